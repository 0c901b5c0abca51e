/// <summary>The music on/off toggle; the switch and its storage belong to the sound manager.</summary>
public class SettingMusic : SettingBase
{
    /// <summary>The toggle's icon.</summary>
    public Image Icon = null!;
    /// <summary>The icon while music is on.</summary>
    public Sprite SpriteOn = null!;
    /// <summary>The icon while music is off.</summary>
    public Sprite SpriteOff = null!;

    /// <summary>Shows <see cref="SpriteOn"/> when music is on, else <see cref="SpriteOff"/>.</summary>
    public override void Show()
    {
        var manager = Manager();
        if (manager == null) return;
        Icon.Sprite = manager.IsMusicOn ? SpriteOn : SpriteOff;
    }

    /// <summary>The toggle's click: switches music off (stopping it at once) or on, and changes the icon with it.</summary>
    public void OnClick()
    {
        var manager = Manager();
        if (manager == null) return;
        if (manager.IsMusicOn)
        {
            Icon.Sprite = SpriteOff;
            manager.MusicOff();
        }
        else
        {
            Icon.Sprite = SpriteOn;
            manager.MusicOn();
        }
    }
}
