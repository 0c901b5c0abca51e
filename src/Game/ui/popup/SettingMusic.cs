using Ovrin;

/// <summary>The music on/off toggle; switching music off stops it at once.</summary>
public class SettingMusic : SettingBase
{
    protected override bool IsOn(SoundManager manager) => manager.IsMusicOn;

    protected override void Switch(SoundManager manager, bool on)
    {
        if (on) manager.MusicOn();
        else manager.MusicOff();
    }
}
