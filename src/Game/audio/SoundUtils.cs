using Ovrin;

/// <summary>The gameplay cues by name. Each plays through the scene's sound manager; with none in the scene it does nothing.</summary>
public static class SoundUtils
{
    /// <summary>The background track the game manager starts.</summary>
    public const string MusicName = "mfx_music_0";
    /// <summary>The effect of a reached checkpoint and the return button.</summary>
    public const string CheckPointName = "sfx_checkpoint";

    /// <summary>Switches the music to "mfx_music_0" at the manager's music volume.</summary>
    public static void Music() => SoundManager.Instance?.PlayMusic(MusicName);

    /// <summary>Plays "sfx_checkpoint" once at the manager's effect volume.</summary>
    public static void CheckPoint() => SoundManager.Instance?.PlaySound(CheckPointName);

    /// <summary>The player's own sounds: take-off, landing, a footstep, a refused jump, a fall, a pickup and the finish fanfare.</summary>
    public const string JumpName = "sfx_jump", LandName = "sfx_land", StepName = "sfx_step", RefusedName = "sfx_refused",
        FallName = "sfx_fall", PickupName = "sfx_pickup", FinishName = "sfx_finish";

    /// <summary>The footstep's variants, played in turn so a run of steps does not repeat one sample; the first is <see cref="StepName"/>.</summary>
    public static readonly IReadOnlyList<string> StepNames = [StepName, "sfx_step_2", "sfx_step_3"];

    /// <summary>Plays "sfx_fall" (a short whoosh) once, as a fall begins its return to the start.</summary>
    public static void Fall() => SoundManager.Instance?.PlaySound(FallName);

    /// <summary>Plays "sfx_finish" (the fanfare) once, as the run ends at the finish.</summary>
    public static void Finish() => SoundManager.Instance?.PlaySound(FinishName);

    /// <summary>Plays "sfx_refused" once: a jump or an action that cannot happen now.</summary>
    public static void Refused() => SoundManager.Instance?.PlaySound(RefusedName);

    /// <summary>Plays "sfx_jump" once, at the take-off.</summary>
    public static void Jump() => SoundManager.Instance?.PlaySound(JumpName);

    /// <summary>Plays "sfx_pickup" (a sparkle) once, as an energy pickup is taken.</summary>
    public static void Pickup() => SoundManager.Instance?.PlaySound(PickupName);

    /// <summary>Plays "sfx_land" once at <paramref name="loudness"/> (0–1) of the manager's effect volume: a harder landing is louder.</summary>
    public static void Land(float loudness) => PlayScaled(LandName, loudness);

    /// <summary>Plays footstep variant <paramref name="variant"/> (any integer; it wraps over <see cref="StepNames"/>) at <paramref name="loudness"/> (0–1) of the effect volume.</summary>
    public static void Step(int variant, float loudness)
    {
        int count = StepNames.Count;
        PlayScaled(StepNames[((variant % count) + count) % count], loudness);
    }

    private static void PlayScaled(string name, float loudness)
    {
        var manager = SoundManager.Instance;
        manager?.PlaySound(name, manager.volume * Math.Clamp(loudness, 0f, 1f));
    }
}
