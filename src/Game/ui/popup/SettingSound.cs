using Ovrin;

/// <summary>The sound-effects on/off toggle.</summary>
public class SettingSound : SettingBase
{
    protected override bool IsOn(SoundManager manager) => manager.IsSoundOn;

    protected override void Switch(SoundManager manager, bool on)
    {
        if (on) manager.SoundOn();
        else manager.SoundOff();
    }
}
