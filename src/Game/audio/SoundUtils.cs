using Ovrin;

/// <summary>The gameplay cues by name. Each plays through the scene's sound manager; with none in the scene it does nothing.</summary>
public static class SoundUtils
{
    /// <summary>The background track the game manager starts.</summary>
    public const string MusicName = "mfx_music_0";
    /// <summary>The effect of a reached checkpoint, a taken energy pickup and the return button.</summary>
    public const string CheckPointName = "sfx_checkpoint";

    /// <summary>Switches the music to "mfx_music_0" at the manager's music volume.</summary>
    public static void Music() => SoundManager.Instance?.PlayMusic(MusicName);

    /// <summary>Plays "sfx_checkpoint" once at the manager's effect volume.</summary>
    public static void CheckPoint() => SoundManager.Instance?.PlaySound(CheckPointName);
}
