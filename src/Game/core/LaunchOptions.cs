using Torvane.Engine;

/// <summary>
/// How this run was launched: set by the desktop app from its command line before the first scene loads,
/// read by the scene builders. Defaults are those of a desktop player who passed no option.
/// </summary>
/// <remarks>
/// Kept per engine world: the app sets them before its host exists (the flow's first world hands them to the host's
/// world), and two games in one process (tests side by side) each keep their own.
/// </remarks>
public static class LaunchOptions
{
    private sealed class State
    {
        public GameEnum.ControllerType ControllerType = GameEnum.ControllerType.Keyboard;
        public string AdsProfile = "real";
        public int AdsSeed = 1;
        public bool Trailer;
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    /// <summary>The controller type the game scenes give the player anchor (the desktop plays with keyboard and mouse).</summary>
    public static GameEnum.ControllerType ControllerType { get => S.Value.ControllerType; set => S.Value.ControllerType = value; }

    /// <summary>The behaviour profile of the simulated ad networks: "always", "never", "flaky" or "real".</summary>
    public static string AdsProfile { get => S.Value.AdsProfile; set => S.Value.AdsProfile = value; }

    /// <summary>Seed of the simulated ad networks' randomness.</summary>
    public static int AdsSeed { get => S.Value.AdsSeed; set => S.Value.AdsSeed = value; }

    /// <summary>
    /// Started for trailer recording (--trailer): the recording keys (H hides the HUD, J moves to the next checkpoint)
    /// work only then, and a run moved along by J sets no best time.
    /// </summary>
    public static bool Trailer { get => S.Value.Trailer; set => S.Value.Trailer = value; }
}
