using Ovrin;

/// <summary>The music on/off toggle; switching music off stops it at once.</summary>
public class SettingMusic : SettingBase
{
    /// <summary>The toggle's icon.</summary>
    public Image Icon = null!;
    /// <summary>The icon while music is on.</summary>
    public Sprite SpriteOn = null!;
    /// <summary>The icon while music is off.</summary>
    public Sprite SpriteOff = null!;

    /// <summary>The icon shows <see cref="SpriteOn"/> while music is on, else <see cref="SpriteOff"/>.</summary>
    public override void Show() => ShowSwitch(Icon, SpriteOn, SpriteOff, static m => m.IsMusicOn);

    /// <summary>The toggle's click: switches music off or on and changes the icon with it.</summary>
    public void OnClick() =>
        FlipSwitch(Icon, SpriteOn, SpriteOff, static m => m.IsMusicOn, static m => m.MusicOn(), static m => m.MusicOff());
}
