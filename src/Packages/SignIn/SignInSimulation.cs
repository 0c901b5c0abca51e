namespace Torvane.Packages.SignIn;

/// <summary>How the local sign-in behaves: its delay, a forced failure, whether it shows its banner, and where the name comes from.</summary>
public static class SignInSimulation
{
    private sealed class State
    {
        public float Seconds = 0.6f;
        public string? FailWith;
        public bool ShowBanner = true;
        public Func<string?> UserNameSource = FromEnvironment;
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    /// <summary>Seconds (unscaled) a sign-in takes.</summary>
    public static float Seconds { get => S.Value.Seconds; set => S.Value.Seconds = value; }

    /// <summary>When set, sign-ins fail with this message (tests and the app's tools); null signs in normally.</summary>
    public static string? FailWith { get => S.Value.FailWith; set => S.Value.FailWith = value; }

    /// <summary>Whether the outcome is shown in the game's toast.</summary>
    public static bool ShowBanner { get => S.Value.ShowBanner; set => S.Value.ShowBanner = value; }

    /// <summary>Reads the local account's raw user name; the environment by default, replaceable by tests.</summary>
    public static Func<string?> UserNameSource { get => S.Value.UserNameSource; set => S.Value.UserNameSource = value; }

    /// <summary>The user name of the local account as the environment gives it, or null.</summary>
    public static string? FromEnvironment()
    {
        foreach (var key in new[] { "USER", "USERNAME", "LOGNAME" })
        {
            var v = Environment.GetEnvironmentVariable(key);
            if (!string.IsNullOrWhiteSpace(v)) return v;
        }
        try { return Environment.UserName; }
        catch (Exception) { return null; } // no passwd entry for this user: no name
    }

    /// <summary>The source's name, sanitised: control characters removed, trimmed, cut to <see cref="LocalPlayer.MaxNameLength"/>; "" when none.</summary>
    internal static string ReadUserName()
    {
        string? raw;
        try { raw = UserNameSource(); }
        catch (Exception e) { Log.Exception(e, "sign-in user name"); raw = null; }
        if (raw == null) return "";
        var clean = new string(raw.Where(c => !char.IsControl(c)).ToArray()).Trim();
        if (clean.Length > LocalPlayer.MaxNameLength) clean = clean[..LocalPlayer.MaxNameLength].TrimEnd();
        return clean;
    }
}
