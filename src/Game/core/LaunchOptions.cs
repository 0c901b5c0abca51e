/// <summary>
/// How this run was launched: set by the desktop app from its command line before the first scene loads,
/// read by the scene builders. Defaults are those of a desktop player who passed no option.
/// </summary>
/// <remarks>
/// The same for every world: these are the process's command line, set before any host exists, so they stay
/// process-wide rather than belonging to one host.
/// </remarks>
public static class LaunchOptions
{
    /// <summary>The controller type the game scenes give the player anchor (the desktop plays with keyboard and mouse).</summary>
    public static GameEnum.ControllerType ControllerType = GameEnum.ControllerType.Keyboard;

    /// <summary>The behaviour profile of the simulated ad networks: "always", "never", "flaky" or "real".</summary>
    public static string AdsProfile = "real";

    /// <summary>Seed of the simulated ad networks' randomness.</summary>
    public static int AdsSeed = 1;

    /// <summary>
    /// Started for trailer recording (--trailer): the recording keys (H hides the HUD, J moves to the next checkpoint)
    /// work only then, and a run moved along by J sets no best time.
    /// </summary>
    public static bool Trailer;
}
