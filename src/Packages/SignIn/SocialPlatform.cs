namespace Torvane.Packages.SignIn;

/// <summary>The social platform as the game sees it: the local player and its sign-in.</summary>
public static class SocialPlatform
{
    // One local player per game: a new host starts signed out.
    private static readonly WorldLocal<LocalPlayer> S = new(() => new LocalPlayer());

    /// <summary>The player of this computer's local account.</summary>
    public static LocalPlayer LocalUser => S.Value;
}
