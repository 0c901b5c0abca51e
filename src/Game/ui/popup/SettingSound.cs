using Ovrin;

/// <summary>The sound-effects on/off toggle.</summary>
public class SettingSound : SettingBase
{
    /// <summary>The toggle's icon.</summary>
    public Image Icon = null!;
    /// <summary>The icon while sound effects are on.</summary>
    public Sprite SpriteOn = null!;
    /// <summary>The icon while sound effects are off.</summary>
    public Sprite SpriteOff = null!;

    /// <summary>The icon shows <see cref="SpriteOn"/> while sound effects are on, else <see cref="SpriteOff"/>.</summary>
    public override void Show() => ShowSwitch(Icon, SpriteOn, SpriteOff, static m => m.IsSoundOn);

    /// <summary>The toggle's click: switches the sound effects off or on and changes the icon with it.</summary>
    public void OnClick() =>
        FlipSwitch(Icon, SpriteOn, SpriteOff, static m => m.IsSoundOn, static m => m.SoundOn(), static m => m.SoundOff());
}
