/// <summary>The sound-effects on/off toggle; the switch and its storage belong to the sound manager.</summary>
public class SettingSound : SettingBase
{
    /// <summary>The toggle's icon.</summary>
    public Image Icon = null!;
    /// <summary>The icon while sound effects are on.</summary>
    public Sprite SpriteOn = null!;
    /// <summary>The icon while sound effects are off.</summary>
    public Sprite SpriteOff = null!;

    /// <summary>Shows <see cref="SpriteOn"/> when sound effects are on, else <see cref="SpriteOff"/>.</summary>
    public override void Show()
    {
        var manager = Manager();
        if (manager == null) return;
        Icon.Sprite = manager.IsSoundOn ? SpriteOn : SpriteOff;
    }

    /// <summary>The toggle's click: switches sound effects off or on, and changes the icon with it.</summary>
    public void OnClick()
    {
        var manager = Manager();
        if (manager == null) return;
        if (manager.IsSoundOn)
        {
            Icon.Sprite = SpriteOff;
            manager.SoundOff();
        }
        else
        {
            Icon.Sprite = SpriteOn;
            manager.SoundOn();
        }
    }
}
