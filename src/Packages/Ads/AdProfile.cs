namespace Torvane.Packages.Ads;

/// <summary>
/// How one ad format behaves in the simulation: how long a load takes, how often it fills, how often it fails,
/// and what an impression earns.
/// </summary>
/// <param name="MinLatency">Shortest load, in seconds of the host's unscaled clock.</param>
/// <param name="MaxLatency">Longest load, in seconds of the host's unscaled clock.</param>
/// <param name="FillRate">Chance (0 to 1) that a load that reached the network comes back with an ad.</param>
/// <param name="LoadErrorRate">Chance (0 to 1) that a load fails with a network error before any fill decision.</param>
/// <param name="DisplayFailRate">Chance (0 to 1) that showing a ready ad fails to display.</param>
/// <param name="EcpmUsd">Mean earnings per thousand impressions, in US dollars.</param>
public sealed record AdFormatBehaviour(double MinLatency, double MaxLatency, double FillRate, double LoadErrorRate, double DisplayFailRate, double EcpmUsd)
{
    /// <summary>Throws with the field's name when a value is out of range (negative latency, a rate outside 0..1).</summary>
    public void Validate(string format)
    {
        if (MinLatency < 0 || MaxLatency < MinLatency) throw new ArgumentException($"ad profile format '{format}': latency {MinLatency}..{MaxLatency} s is not a range of non-negative seconds");
        Rate(format, nameof(FillRate), FillRate);
        Rate(format, nameof(LoadErrorRate), LoadErrorRate);
        Rate(format, nameof(DisplayFailRate), DisplayFailRate);
        if (EcpmUsd < 0) throw new ArgumentException($"ad profile format '{format}': eCPM {EcpmUsd} is negative");
    }

    private static void Rate(string format, string field, double v)
    {
        if (!(v >= 0 && v <= 1)) throw new ArgumentException($"ad profile format '{format}': {field} {v} is not between 0 and 1");
    }
}

/// <summary>
/// The behaviour of both simulated ad networks for one run: per-format latency, fill and failure, the SDKs' start-up
/// time, and the lengths of the full-screen ads' countdowns. The seed makes every roll repeatable.
/// </summary>
public sealed record AdProfile
{
    /// <summary>The names <see cref="FromName"/> knows.</summary>
    public static readonly IReadOnlyList<string> Names = new[] { "always", "never", "flaky", "real" };

    public required string Name { get; init; }
    /// <summary>Seed of the networks' random rolls.</summary>
    public int Seed { get; init; }
    /// <summary>Seconds (unscaled) from an initialise request to the initialised notification.</summary>
    public double InitLatency { get; init; }

    public required AdFormatBehaviour Interstitial { get; init; }
    public required AdFormatBehaviour Rewarded { get; init; }
    public required AdFormatBehaviour Banner { get; init; }
    public required AdFormatBehaviour MRec { get; init; }
    /// <summary>The second network's app-open ads.</summary>
    public required AdFormatBehaviour AppOpen { get; init; }
    /// <summary>The second network's interstitials.</summary>
    public required AdFormatBehaviour DirectInterstitial { get; init; }

    /// <summary>Seconds (unscaled) before an interstitial's close control shows.</summary>
    public double InterstitialCloseAfter { get; init; } = 5;
    /// <summary>Seconds (unscaled) a rewarded video must run to earn its reward.</summary>
    public double RewardedDuration { get; init; } = 10;
    /// <summary>Seconds (unscaled) before a rewarded video can be skipped (without reward).</summary>
    public double RewardedSkipAfter { get; init; } = 3;
    /// <summary>Seconds (unscaled) before an app-open ad's close control shows.</summary>
    public double AppOpenCloseAfter { get; init; } = 3;
    /// <summary>Seconds (unscaled) a banner or medium rectangle stays on screen before it loads a fresh creative.</summary>
    public double InlineRefreshSeconds { get; init; } = 30;

    /// <summary>The named profile with a seed; an unknown name raises an error that lists the known ones.</summary>
    public static AdProfile FromName(string name, int seed)
    {
        if (TryFromName(name, seed, out var p)) return p;
        throw new ArgumentException($"unknown ads profile '{name}'; known profiles: {string.Join(", ", Names)}");
    }

    public static bool TryFromName(string? name, int seed, out AdProfile profile)
    {
        switch (name?.Trim().ToLowerInvariant())
        {
            case "always": profile = Always(seed); return true;
            case "never": profile = Never(seed); return true;
            case "flaky": profile = Flaky(seed); return true;
            case "real": profile = Real(seed); return true;
            default: profile = null!; return false;
        }
    }

    /// <summary>Every load fills at once (next frame), nothing fails.</summary>
    public static AdProfile Always(int seed = 1)
    {
        var f = new AdFormatBehaviour(0, 0, 1, 0, 0, 10);
        return new AdProfile
        {
            Name = "always", Seed = seed, InitLatency = 0,
            Interstitial = f with { EcpmUsd = 8 }, Rewarded = f with { EcpmUsd = 15 }, Banner = f with { EcpmUsd = 0.6 },
            MRec = f with { EcpmUsd = 1.5 }, AppOpen = f with { EcpmUsd = 6 }, DirectInterstitial = f with { EcpmUsd = 5 },
        };
    }

    /// <summary>The networks answer, but never with an ad.</summary>
    public static AdProfile Never(int seed = 1)
    {
        var f = new AdFormatBehaviour(0.3, 1.0, 0, 0, 0, 0);
        return new AdProfile
        {
            Name = "never", Seed = seed, InitLatency = 0.5,
            Interstitial = f, Rewarded = f, Banner = f, MRec = f, AppOpen = f, DirectInterstitial = f,
        };
    }

    /// <summary>Slow loads, frequent errors, half the requests unfilled, displays that fail.</summary>
    public static AdProfile Flaky(int seed = 1)
    {
        var f = new AdFormatBehaviour(2, 8, 0.5, 0.25, 0.3, 6);
        return new AdProfile
        {
            Name = "flaky", Seed = seed, InitLatency = 3,
            Interstitial = f with { EcpmUsd = 5 }, Rewarded = f with { EcpmUsd = 9 }, Banner = f with { EcpmUsd = 0.3, DisplayFailRate = 0 },
            MRec = f with { EcpmUsd = 0.8, DisplayFailRate = 0 }, AppOpen = f with { EcpmUsd = 4 }, DirectInterstitial = f with { EcpmUsd = 3 },
            InlineRefreshSeconds = 15,
        };
    }

    /// <summary>What a phone on a good connection sees: loads of a second or two, most requests filled, rare failures.</summary>
    public static AdProfile Real(int seed = 1) => new()
    {
        Name = "real", Seed = seed, InitLatency = 1.0,
        Interstitial = new(0.8, 3.0, 0.92, 0.03, 0.02, 8),
        Rewarded = new(1.0, 4.0, 0.95, 0.03, 0.02, 15),
        Banner = new(0.4, 1.5, 0.98, 0.01, 0, 0.6),
        MRec = new(0.5, 2.0, 0.96, 0.01, 0, 1.5),
        AppOpen = new(0.8, 2.5, 0.85, 0.03, 0.02, 6),
        DirectInterstitial = new(1.0, 3.0, 0.8, 0.04, 0.02, 5),
    };

    /// <summary>Throws with the format and field when a value is out of range.</summary>
    public void Validate()
    {
        if (InitLatency < 0) throw new ArgumentException($"ad profile '{Name}': InitLatency {InitLatency} is negative");
        Interstitial.Validate(nameof(Interstitial));
        Rewarded.Validate(nameof(Rewarded));
        Banner.Validate(nameof(Banner));
        MRec.Validate(nameof(MRec));
        AppOpen.Validate(nameof(AppOpen));
        DirectInterstitial.Validate(nameof(DirectInterstitial));
        if (InterstitialCloseAfter < 0 || RewardedDuration < 0 || RewardedSkipAfter < 0 || AppOpenCloseAfter < 0 || InlineRefreshSeconds <= 0)
            throw new ArgumentException($"ad profile '{Name}': countdowns must be non-negative seconds and the refresh positive");
    }

    public override string ToString() => $"{Name} (seed {Seed})";
}
