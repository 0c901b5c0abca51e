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

    /// <summary>The player's own sounds: take-off, landing, a footstep, a refused jump, a fall, a pickup and the finish fanfare.</summary>
    public const string JumpName = "sfx_jump", LandName = "sfx_land", StepName = "sfx_step", RefusedName = "sfx_refused",
        FallName = "sfx_fall", PickupName = "sfx_pickup", FinishName = "sfx_finish";

    /// <summary>Plays "sfx_fall" (a short whoosh) once, as a fall begins its return to the start.</summary>
    public static void Fall() => SoundManager.Instance?.PlaySound(FallName);

    /// <summary>Plays "sfx_finish" (the fanfare) once, as the run ends at the finish.</summary>
    public static void Finish() => SoundManager.Instance?.PlaySound(FinishName);

    /// <summary>Plays "sfx_refused" once: a jump or an action that cannot happen now.</summary>
    public static void Refused() => SoundManager.Instance?.PlaySound(RefusedName);
}
