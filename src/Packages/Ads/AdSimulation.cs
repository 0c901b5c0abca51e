namespace Torvane.Packages.Ads;

/// <summary>What a simulated load came back with.</summary>
internal readonly record struct LoadOutcome(bool Filled, double Latency, int ErrorCode, string ErrorMessage, double Revenue, string Network, int Creative);

/// <summary>
/// The profile both simulated networks follow and their random rolls. Each network has its own random stream made from
/// the profile's seed, so the rolls of one never shift the other's. Reset with every engine host.
/// </summary>
public static class AdSimulation
{
    private static AdProfile _profile = AdProfile.Real(1);
    private static Random _mediationRng = new(1), _directRng = new(1);

    /// <summary>Invented demand sources the simulated impressions are credited to.</summary>
    internal static readonly string[] MediatedNetworks = { "Pinecone Ads", "Lanternfish Exchange", "Quillmark Media", "Tidepool Network" };

    static AdSimulation() => EngineState.ResetHooks += Reset;

    /// <summary>The profile in force; "real" with seed 1 until <see cref="Use"/> is called.</summary>
    public static AdProfile Profile => _profile;

    /// <summary>True once <see cref="Use"/> has chosen a profile since the last engine reset.</summary>
    public static bool IsConfigured { get; private set; }

    /// <summary>Chooses the profile (validated) and restarts both random streams from its seed.</summary>
    public static void Use(AdProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        profile.Validate();
        _profile = profile;
        _mediationRng = new Random(profile.Seed);
        _directRng = new Random(unchecked(profile.Seed * 7919 + 17));
        IsConfigured = true;
    }

    internal static void Reset()
    {
        _profile = AdProfile.Real(1);
        _mediationRng = new Random(1);
        _directRng = new Random(7936);
        IsConfigured = false;
    }

    internal static Random Rng(bool direct) => direct ? _directRng : _mediationRng;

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
