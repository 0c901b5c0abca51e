namespace Torvane.Packages.Ads;

/// <summary>
/// One full-screen format of the mediation SDK (interstitial, or rewarded in <see cref="MediationRewardedAds"/>). Each
/// ad unit holds at most one ad: a load while one is loading or ready does nothing, a show consumes the ready ad.
/// Showing opens the full-screen view over the window and suspends the game until the player closes it.
/// </summary>
public class MediationFullScreenAds
{
    private sealed class Unit
    {
        public bool Loading, WaitingForInit;
        public MediationAdInfo? Ready;
        // The load under way (a unit has at most one) and its completion, made once per unit: a game that asks
        // again after every "no fill" makes no garbage.
        public string Id = "";
        public LoadOutcome Roll;
        public Action? Complete;
        /// <summary>The last error raised, given again while the next failure is the same (errors are immutable).</summary>
        public MediationError? LastError;
    }

    private readonly Dictionary<string, Unit> _units = new(StringComparer.Ordinal);
    private readonly Func<AdFormatBehaviour> _behaviour;

    /// <summary>The format as the ad-information records name it: "INTER" or "REWARDED".</summary>
    public string Format { get; }

    internal MediationFullScreenAds(string format, Func<AdFormatBehaviour> behaviour)
    {
        Format = format;
        _behaviour = behaviour;
    }

    /// <summary>An ad was loaded and is ready to show.</summary>
    public event Action<string, MediationAdInfo>? Loaded;
    /// <summary>A load ended without an ad (no fill, network error, bad unit id).</summary>
    public event Action<string, MediationError>? LoadFailed;
    /// <summary>The ad is on screen.</summary>
    public event Action<string, MediationAdInfo>? Displayed;
    /// <summary>A show request could not put an ad on screen.</summary>
    public event Action<string, MediationError, MediationAdInfo>? DisplayFailed;
    /// <summary>The player pressed the ad's call to action.</summary>
    public event Action<string, MediationAdInfo>? Clicked;
    /// <summary>The ad was closed and the game is back.</summary>
    public event Action<string, MediationAdInfo>? Hidden;
    /// <summary>The impression was paid for (right after <see cref="Displayed"/>).</summary>
    public event Action<string, MediationAdInfo>? RevenuePaid;

    private Unit UnitOf(string id)
    {
        if (!_units.TryGetValue(id, out var u)) _units[id] = u = new Unit();
        return u;
    }

    /// <summary>Asks for an ad for the unit; the answer is <see cref="Loaded"/> or <see cref="LoadFailed"/> after the profile's latency.
    /// Before the SDK is initialised the request waits for it.</summary>
    public void Load(string adUnitId)
    {
        adUnitId ??= "";
        var u = UnitOf(adUnitId);
        if (u.Loading || u.Ready != null) return;
        u.Loading = true;
        if (!MediationSdk.IsInitialized) { u.WaitingForInit = true; return; }
        StartLoad(adUnitId, u);
    }

    internal void StartPending()
    {
        foreach (var (id, u) in _units)
            if (u.WaitingForInit) { u.WaitingForInit = false; StartLoad(id, u); }
    }

    private void StartLoad(string id, Unit u)
    {
        var roll = AdSimulation.RollLoad(_behaviour(), direct: false);
        u.Id = id;
        u.Roll = roll;
        u.Complete ??= CompletionOf(u);
        AdDispatcher.After(string.IsNullOrWhiteSpace(id) ? Math.Max(0.25, roll.Latency) : roll.Latency, u.Complete);
    }

    // Apart from StartLoad, whose every call would otherwise make the lambda's captured state even when the unit has its delegate.
    private Action CompletionOf(Unit u) => () => CompleteLoad(u);

    private void CompleteLoad(Unit u)
    {
        u.Loading = false;
        string id = u.Id;
        var roll = u.Roll;
        if (string.IsNullOrWhiteSpace(id))
        {
            AdDispatcher.Raise(LoadFailed, "load failed", id, ErrorOf(u, -2, "invalid ad unit id: the id is empty"));
            return;
        }
        if (!roll.Filled)
        {
            AdDispatcher.Raise(LoadFailed, "load failed", id, ErrorOf(u, roll.ErrorCode, roll.ErrorMessage));
            return;
        }
        var info = new MediationAdInfo
        {
            NetworkName = roll.Network, AdUnitIdentifier = id, AdFormat = Format, Revenue = roll.Revenue,
            CreativeIdentifier = $"house-{roll.Creative}", HouseAd = roll.Creative,
        };
        u.Ready = info;
        AdDispatcher.Raise(Loaded, "loaded", id, info);
    }

    private static MediationError ErrorOf(Unit u, int code, string message) =>
        u.LastError is { } last && last.Code == code && last.Message == message ? last : u.LastError = new MediationError(code, message);

    /// <summary>True when the unit holds a loaded ad that has not been shown.</summary>
    public bool IsReady(string adUnitId) => MediationSdk.IsInitialized && _units.TryGetValue(adUnitId ?? "", out var u) && u.Ready != null;

    /// <summary>
    /// Shows the unit's ready ad over the whole window, with an optional placement name recorded in its
    /// ad-information record. Without a ready ad, or while another full-screen ad is up, <see cref="DisplayFailed"/>
    /// follows instead. The custom data is accepted and not used by the simulation.
    /// </summary>
    public void Show(string adUnitId, string? placement = null, string? customData = null)
    {
        adUnitId ??= "";
        _units.TryGetValue(adUnitId, out var u);
        var ready = u?.Ready;
        if (ready == null)
        {
            Fail(adUnitId, -24, "no ad is ready for this unit", Stub(adUnitId, placement));
            return;
        }
        var info = ready.WithPlacement(placement);
        if (AdScreen.IsShowing)
        {
            Fail(adUnitId, -25, "another full-screen ad is showing", info);
            return;
        }
        u!.Ready = null;
        if (AdSimulation.RollDisplayFailure(_behaviour(), direct: false))
        {
            Fail(adUnitId, -23, "the ad failed to display: the creative could not be rendered", info);
            return;
        }
        var profile = AdSimulation.Profile;
        bool rewarded = this is MediationRewardedAds;
        FullScreenAdView.Open(new FullScreenAdRequest
        {
            Format = Format,
            Network = info.NetworkName,
            Ad = HouseAds.Get(info.HouseAd),
            CloseAfter = rewarded ? profile.RewardedSkipAfter : profile.InterstitialCloseAfter,
            RewardAfter = rewarded ? profile.RewardedDuration : null,
            Clicked = () => AdDispatcher.Post(() => AdDispatcher.Raise(Clicked, "clicked", h => h(adUnitId, info))),
            RewardEarned = () => AdDispatcher.Post(() => OnRewardEarned(adUnitId, info)),
            Closed = () => AdDispatcher.Post(() => AdDispatcher.Raise(Hidden, "hidden", h => h(adUnitId, info))),
        });
        AdDispatcher.Post(() => AdDispatcher.Raise(Displayed, "displayed", h => h(adUnitId, info)));
        AdDispatcher.Post(() => AdDispatcher.Raise(RevenuePaid, "revenue paid", h => h(adUnitId, info)));
    }

    private MediationAdInfo Stub(string id, string? placement) => new() { NetworkName = "", AdUnitIdentifier = id, AdFormat = Format, Placement = placement ?? "" };

    private void Fail(string id, int code, string message, MediationAdInfo info)
    {
        var err = new MediationError(code, message);
        AdDispatcher.Post(() => AdDispatcher.Raise(DisplayFailed, "display failed", h => h(id, err, info)));
    }

    /// <summary>A rewarded video ran to the end of its countdown (delivered on the main thread, before the close).</summary>
    private protected virtual void OnRewardEarned(string adUnitId, MediationAdInfo info) { }
}

/// <summary>Rewarded videos: an interstitial that grants a reward when it has run to the end of its countdown.</summary>
public sealed class MediationRewardedAds : MediationFullScreenAds
{
    internal MediationRewardedAds() : base("REWARDED", static () => AdSimulation.Profile.Rewarded) { }

    /// <summary>The video ran to its end: the reward is granted. Always before <see cref="MediationFullScreenAds.Hidden"/>.</summary>
    public event Action<string, MediationReward, MediationAdInfo>? RewardReceived;

    private protected override void OnRewardEarned(string adUnitId, MediationAdInfo info)
    {
        var reward = new MediationReward("reward", 1);
        AdDispatcher.Raise(RewardReceived, "reward received", h => h(adUnitId, reward, info));
    }
}
