using Ovrin;

/// <summary>Click sounds: each handler is bound to a button's click in the scene and plays its cue at the sound manager's effect volume.</summary>
public sealed class Qx_ButtonSound : MonoBase
{
    /// <summary>Plays "sfx_button_low".</summary>
    public void OnSoundClickLow() => Qx_SoundUtils.ClickButtonLow();

    /// <summary>Plays "sfx_button_high".</summary>
    public void OnSoundClickHigh() => Qx_SoundUtils.ClickButtonHigh();

    /// <summary>Plays "sfx_purchase".</summary>
    public void OnSoundClickPurchase() => Qx_SoundUtils.ClickButtonPurchase();
}
