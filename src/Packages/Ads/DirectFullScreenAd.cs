namespace Torvane.Packages.Ads;

/// <summary>
/// A loaded full-screen ad of the second network. It shows once: after it has closed it can no longer be shown. A
/// failure to open leaves it showable (unless it was destroyed). Notifications arrive on the main thread at a frame
/// after their cause; a destroyed ad sends none.
/// </summary>
public abstract class DirectFullScreenAd
{
    private sealed class State
    {
        public int NextResponse = 1;
    }

    // Response ids count from 1 in each game.
    private static readonly WorldLocal<State> S = new(() => new State());

    private bool _used, _destroyed, _onScreen;
    private readonly string _format;
    private readonly HouseAd _ad;
    private readonly double _revenue;
    private readonly DirectResponseInfo _response;

    private protected DirectFullScreenAd(string format, string adUnitId, LoadOutcome roll)
    {
        _format = format;
        AdUnitId = adUnitId;
        _ad = HouseAds.Get(roll.Creative);
        _revenue = roll.Revenue;
        _response = new DirectResponseInfo { ResponseId = $"sim-{S.Value.NextResponse++:D6}", AdSource = "Direct house ads" };
    }

    public string AdUnitId { get; }

    /// <summary>The impression was paid for.</summary>
    public event Action<DirectAdValue>? Paid;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    /// <summary>The ad covers the window.</summary>
    public event Action? FullScreenContentOpened;
    /// <summary>The player closed the ad.</summary>
    public event Action? FullScreenContentClosed;
    /// <summary>A show request could not put the ad on screen.</summary>
    public event Action<DirectAdError>? FullScreenContentFailed;

    /// <summary>True when the ad is loaded, not destroyed and has not been shown to its end.</summary>
    public bool CanShowAd() => !_used && !_destroyed && !_onScreen;

    /// <summary>The request that produced the ad.</summary>
    public DirectResponseInfo GetResponseInfo() => _response;

    /// <summary>Releases the ad; it sends nothing more and cannot be shown.</summary>
    public void Destroy() => _destroyed = true;

    public bool IsDestroyed => _destroyed;

    private protected abstract AdFormatBehaviour FormatBehaviour { get; }
    private protected abstract double CloseAfter { get; }

    /// <summary>Shows the ad over the whole window and suspends the game until it is closed; a failure is reported by
    /// <see cref="FullScreenContentFailed"/>.</summary>
    public void Show()
    {
        if (_destroyed || _used) { Fail(6, _destroyed ? "The ad has been destroyed." : "The ad has already been shown."); return; }
        if (_onScreen) return;
        if (AdScreen.IsShowing) { Fail(5, "Another full-screen ad is already showing."); return; }
        if (AdSimulation.RollDisplayFailure(FormatBehaviour, direct: true)) { Fail(7, "The ad failed to present full-screen content."); return; }
        _onScreen = true;
        FullScreenAdView.Open(new FullScreenAdRequest
        {
            Format = _format,
            Network = _response.AdSource,
            Ad = _ad,
            CloseAfter = CloseAfter,
            Clicked = () => Notify(() => Raise(Clicked, "clicked")),
            Closed = () =>
            {
                _onScreen = false;
                _used = true;
                Notify(() => Raise(FullScreenContentClosed, "closed"));
            },
        });
        var value = new DirectAdValue { Value = (long)Math.Round(_revenue * 1_000_000), CurrencyCode = "USD" };
        Notify(() => Raise(FullScreenContentOpened, "opened"));
        Notify(() => Raise(ImpressionRecorded, "impression recorded"));
        Notify(() => AdDispatcher.Raise(Paid, "paid", h => h(value)));
    }

    private void Fail(int code, string message)
    {
        var err = new DirectAdError(code, message);
        Notify(() => AdDispatcher.Raise(FullScreenContentFailed, "failed", h => h(err)));
    }

    private void Notify(Action raise) => AdDispatcher.Post(() => { if (!_destroyed) raise(); });

    private static void Raise(Action? handlers, string what) => AdDispatcher.Raise(handlers, what, h => h());

    /// <summary>Loads an ad of a format: the completion gets the ad, or an error, on the main thread after the latency.</summary>
    private protected static void LoadInto<T>(string adUnitId, AdFormatBehaviour behaviour, Func<string, LoadOutcome, T> make, Action<T?, DirectAdError?> completed) where T : DirectFullScreenAd
    {
        ArgumentNullException.ThrowIfNull(completed);
        DirectAds.WhenInitialized(() =>
        {
            var roll = AdSimulation.RollLoad(behaviour, direct: true);
            AdDispatcher.After(roll.Latency, () =>
            {
                if (string.IsNullOrWhiteSpace(adUnitId)) { completed(null, new DirectAdError(1, "Invalid request: the ad unit id is empty.")); return; }
                if (roll.ErrorCode == 204) { completed(null, new DirectAdError(3, "No fill.")); return; }
                if (!roll.Filled) { completed(null, new DirectAdError(2, roll.ErrorMessage)); return; }
                completed(make(adUnitId, roll), null);
            });
        });
    }

    public override string ToString() => $"{GetType().Name}({AdUnitId}, {_response.ResponseId})";
}

/// <summary>An app-open ad: shown when the game starts or returns to the foreground; closable after the profile's short countdown.</summary>
public sealed class DirectAppOpenAd : DirectFullScreenAd
{
    private DirectAppOpenAd(string id, LoadOutcome roll) : base("APP OPEN", id, roll) { }

    private protected override AdFormatBehaviour FormatBehaviour => AdSimulation.Profile.AppOpen;
    private protected override double CloseAfter => AdSimulation.Profile.AppOpenCloseAfter;

    /// <summary>Asks for an app-open ad for the unit and orientation; <paramref name="completed"/> gets the ad or an error.</summary>
    public static void Load(string adUnitId, DirectOrientation orientation, DirectAdRequest request, Action<DirectAppOpenAd?, DirectAdError?> completed)
        => LoadInto(adUnitId ?? "", AdSimulation.Profile.AppOpen, static (id, roll) => new DirectAppOpenAd(id, roll), completed);
}

/// <summary>An interstitial of the second network.</summary>
public sealed class DirectInterstitialAd : DirectFullScreenAd
{
    private DirectInterstitialAd(string id, LoadOutcome roll) : base("INTERSTITIAL", id, roll) { }

    private protected override AdFormatBehaviour FormatBehaviour => AdSimulation.Profile.DirectInterstitial;
    private protected override double CloseAfter => AdSimulation.Profile.InterstitialCloseAfter;

    /// <summary>Asks for an interstitial for the unit; <paramref name="completed"/> gets the ad or an error.</summary>
    public static void Load(string adUnitId, DirectAdRequest request, Action<DirectInterstitialAd?, DirectAdError?> completed)
        => LoadInto(adUnitId ?? "", AdSimulation.Profile.DirectInterstitial, static (id, roll) => new DirectInterstitialAd(id, roll), completed);
}
