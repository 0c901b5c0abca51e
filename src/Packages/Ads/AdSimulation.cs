namespace Torvane.Packages.Ads;

/// <summary>What a simulated load came back with.</summary>
internal readonly record struct LoadOutcome(bool Filled, double Latency, int ErrorCode, string ErrorMessage, double Revenue, string Network, int Creative);

/// <summary>
/// The profile both simulated networks follow and their random rolls. Each network has its own random stream made from
/// the profile's seed, so the rolls of one never shift the other's. Each game (engine world) starts from "real", seed 1.
/// </summary>
public static class AdSimulation
{
    private sealed class State
    {
        public AdProfile Profile = AdProfile.Real(1);
        public Random MediationRng = new(1), DirectRng = new(DirectSeed(1));
        public bool Configured;
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    /// <summary>Invented demand sources the simulated impressions are credited to.</summary>
    internal static readonly string[] MediatedNetworks = { "Pinecone Ads", "Lanternfish Exchange", "Quillmark Media", "Tidepool Network" };

    /// <summary>The profile in force; "real" with seed 1 until <see cref="Use"/> is called.</summary>
    public static AdProfile Profile => S.Value.Profile;

    /// <summary>True once <see cref="Use"/> has chosen a profile in this game.</summary>
    public static bool IsConfigured => S.Value.Configured;

    /// <summary>Chooses the profile (validated) and restarts both random streams from its seed.</summary>
    public static void Use(AdProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        profile.Validate();
        var s = S.Value;
        s.Profile = profile;
        s.MediationRng = new Random(profile.Seed);
        s.DirectRng = new Random(DirectSeed(profile.Seed));
        s.Configured = true;
    }

    // The second network's stream: another seed from the same profile seed, so its rolls never follow the first's.
    private static int DirectSeed(int seed) => unchecked(seed * 7919 + 17);

    internal static Random Rng(bool direct)
    {
        var s = S.Value;
        return direct ? s.DirectRng : s.MediationRng;
    }

    /// <summary>Rolls one load of a format: its latency, whether it fills, the error when it does not, and the impression's worth.</summary>
    internal static LoadOutcome RollLoad(AdFormatBehaviour f, bool direct)
    {
        var rng = Rng(direct);
        double latency = f.MinLatency + rng.NextDouble() * (f.MaxLatency - f.MinLatency);
        double errorRoll = rng.NextDouble(), fillRoll = rng.NextDouble(), valueRoll = rng.NextDouble();
        int network = rng.Next(MediatedNetworks.Length), creative = rng.Next(HouseAds.Count);
        // Revenue per impression: the eCPM spread ±40 %, kept to a micro-dollar as networks report it.
        double revenue = Math.Round(f.EcpmUsd / 1000.0 * (0.6 + 0.8 * valueRoll), 6);
        string name = direct ? "Direct" : MediatedNetworks[network];
        if (errorRoll < f.LoadErrorRate) return new LoadOutcome(false, latency, -1009, "Network error: the request timed out", 0, name, creative);
        if (fillRoll >= f.FillRate) return new LoadOutcome(false, latency, 204, "No fill", 0, name, creative);
        return new LoadOutcome(true, latency, 0, "", revenue, name, creative);
    }

    /// <summary>True when showing a ready ad of this format should fail to display.</summary>
    internal static bool RollDisplayFailure(AdFormatBehaviour f, bool direct) => Rng(direct).NextDouble() < f.DisplayFailRate;
}
