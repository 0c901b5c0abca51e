using Torvane.Packages.Ads;

/// <summary>What every ad component reads before it acts: the stored remove-ads flag and the simulated networks' profile.</summary>
public static class AdsEnvironment
{
    /// <summary>
    /// The stored remove-ads flag of the saved record (read from the store on first use if nothing loaded it), or
    /// true while <see cref="NobodyWatching"/>: every gate that honours the flag then shows no ad.
    /// </summary>
    public static bool IsRemoveAds => NobodyWatching || KivSave.KivConfig.IsRemoveAds;

    /// <summary>
    /// True while the game plays itself with no player in front of it (the menu's demo): no banner, interstitial or
    /// app-open ad is shown then, since an impression nobody sees is one a network must not be billed for.
    /// </summary>
    public static bool NobodyWatching { get => S.Value.NobodyWatching; set => S.Value.NobodyWatching = value; }

    /// <summary>This world's flag; a new world starts with a player watching.</summary>
    private sealed class State
    {
        public bool NobodyWatching;
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    /// <summary>
    /// Gives the simulated networks the profile of this launch (<see cref="LaunchOptions.AdsProfile"/> and
    /// <see cref="LaunchOptions.AdsSeed"/>) unless one was chosen already. An unknown name is logged with the known
    /// ones and "real" is used.
    /// </summary>
    public static void EnsureProfile()
    {
        if (AdSimulation.IsConfigured) return;
        if (!AdProfile.TryFromName(LaunchOptions.AdsProfile, LaunchOptions.AdsSeed, out var profile))
        {
            Log.Error($"ads: unknown ads profile '{LaunchOptions.AdsProfile}' (known: {string.Join(", ", AdProfile.Names)}); using 'real'");
            profile = AdProfile.Real(LaunchOptions.AdsSeed);
        }
        AdSimulation.Use(profile);
        Log.Info($"ads: simulated networks use the profile {profile}");
    }
}
