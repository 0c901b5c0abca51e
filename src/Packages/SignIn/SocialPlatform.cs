namespace Torvane.Packages.SignIn;

/// <summary>The social platform as the game sees it: the local player and its sign-in.</summary>
public static class SocialPlatform
{
    private static LocalPlayer _local = new();

    static SocialPlatform() => EngineState.ResetHooks += () => _local = new LocalPlayer();

    /// <summary>The player of this computer's local account.</summary>
    public static LocalPlayer LocalUser => _local;
}
