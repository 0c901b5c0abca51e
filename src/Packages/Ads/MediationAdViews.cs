namespace Torvane.Packages.Ads;

/// <summary>
/// Banners or medium rectangles of the mediation SDK: created on a unit at a position of the window, they load at once
/// and draw in place while shown. A creative that has been on screen for the profile's refresh time is replaced by a
/// fresh load; each creative is paid for once, when it first shows. A failed load is tried again after the refresh time.
/// </summary>
public sealed class MediationAdViews
{
    private sealed class Unit
    {
        public required string Id;
        public AdViewPosition Position;
        public Color Background = Color.Clear;
        public bool Visible, Loading, Created, WaitingForInit, Paid;
        public MediationAdInfo? Creative;
        public double RefreshAt = double.MaxValue;
        public InlineAdView? View;
        // The load under way and its completion, made once per unit: retries after "no fill" make no garbage.
        public LoadOutcome Roll;
        public Action? Complete;
        /// <summary>The last error raised, given again while the next failure is the same (errors are immutable).</summary>
        public MediationError? LastError;
    }

    private readonly Dictionary<string, Unit> _units = new(StringComparer.Ordinal);
    private readonly Func<AdFormatBehaviour> _behaviour;
    private bool _ticking;

    /// <summary>"BANNER" or "MREC".</summary>
    public string Format { get; }

    internal MediationAdViews(string format, Func<AdFormatBehaviour> behaviour)
    {
        Format = format;
        _behaviour = behaviour;
    }

    public event Action<string, MediationAdInfo>? Loaded;
    public event Action<string, MediationError>? LoadFailed;
    public event Action<string, MediationAdInfo>? Clicked;
    /// <summary>A creative was paid for: it came on screen for the first time.</summary>
    public event Action<string, MediationAdInfo>? RevenuePaid;
    /// <summary>The ad opened its expanded content (after a click).</summary>
    public event Action<string, MediationAdInfo>? Expanded;
    /// <summary>The expanded content closed again.</summary>
    public event Action<string, MediationAdInfo>? Collapsed;

    /// <summary>Creates the view on a unit at a position and starts loading; hidden until <see cref="Show"/>. Creating it again moves it.
    /// Before the SDK is initialised the creation waits for it.</summary>
    public void Create(string adUnitId, AdViewPosition position)
    {
        adUnitId ??= "";
        if (!_units.TryGetValue(adUnitId, out var u)) _units[adUnitId] = u = new Unit { Id = adUnitId };
        u.Position = position;
        if (u.View != null) u.View.Place(position);
        if (u.Created || u.WaitingForInit) return;
        if (!MediationSdk.IsInitialized) { u.WaitingForInit = true; return; }
        Materialise(u);
    }

    internal void StartPending()
    {
        foreach (var u in _units.Values)
            if (u.WaitingForInit) { u.WaitingForInit = false; Materialise(u); }
    }

    private void Materialise(Unit u)
    {
        u.Created = true;
        u.View = InlineAdView.Create(Format, u.Position, u.Background, () => OnViewClicked(u));
        u.View.SetVisible(u.Visible);
        if (!_ticking) { _ticking = true; AdDispatcher.EveryFrame(Tick); }
        StartLoad(u);
    }

    /// <summary>Colours the strip behind the creative (a banner spans the window's width).</summary>
    public void SetBackgroundColor(string adUnitId, Color color)
    {
        if (!_units.TryGetValue(adUnitId ?? "", out var u)) { Missing("colour", adUnitId); return; }
        u.Background = color;
        u.View?.SetBackground(color);
    }

    /// <summary>Shows the view in place; a loaded creative draws at once (and is paid for the first time it shows).</summary>
    public void Show(string adUnitId)
    {
        if (!_units.TryGetValue(adUnitId ?? "", out var u)) { Missing("show", adUnitId); return; }
        if (u.Visible) return;
        u.Visible = true;
        u.View?.SetVisible(true);
        if (u.Creative != null) OnCreativeVisible(u);
    }

    /// <summary>Hides the view; it keeps its creative and its unit.</summary>
    public void Hide(string adUnitId)
    {
        if (!_units.TryGetValue(adUnitId ?? "", out var u)) { Missing("hide", adUnitId); return; }
        u.Visible = false;
        u.RefreshAt = double.MaxValue;
        u.View?.SetVisible(false);
    }

    /// <summary>Removes the view and forgets the unit.</summary>
    public void Destroy(string adUnitId)
    {
        if (!_units.Remove(adUnitId ?? "", out var u)) return;
        if (u.View != null) Object.Destroy(u.View.GameObject);
        u.View = null;
    }

    /// <summary>True while the unit's view is shown (whether or not a creative has loaded).</summary>
    public bool IsShowing(string adUnitId) => _units.TryGetValue(adUnitId ?? "", out var u) && u.Visible;

    /// <summary>True while the unit holds a loaded creative.</summary>
    public bool IsLoaded(string adUnitId) => _units.TryGetValue(adUnitId ?? "", out var u) && u.Creative != null;

    private void Missing(string what, string? id) => Log.Warning($"mediation: {Format.ToLowerInvariant()} '{id}' has not been created ({what} ignored)");

    private void StartLoad(Unit u)
    {
        u.Loading = true;
        u.Roll = AdSimulation.RollLoad(_behaviour(), direct: false);
        u.Complete ??= CompletionOf(u);
        AdDispatcher.After(!string.IsNullOrWhiteSpace(u.Id) ? u.Roll.Latency : Math.Max(0.25, u.Roll.Latency), u.Complete);
    }

    // Apart from StartLoad, whose every call would otherwise make the lambda's captured state even when the unit has its delegate.
    private Action CompletionOf(Unit u) => () => CompleteLoad(u);

    private void CompleteLoad(Unit u)
    {
        string id = u.Id;
        if (!ReferenceEquals(_units.GetValueOrDefault(id), u)) return; // destroyed meanwhile
        u.Loading = false;
        var roll = u.Roll;
        bool validId = !string.IsNullOrWhiteSpace(id);
        if (!validId || !roll.Filled)
        {
            var err = validId ? ErrorOf(u, roll.ErrorCode, roll.ErrorMessage) : ErrorOf(u, -2, "invalid ad unit id: the id is empty");
            AdDispatcher.Raise(LoadFailed, "load failed", id, err);
            if (validId) u.RefreshAt = Time.UnscaledNowPrecise + AdSimulation.Profile.InlineRefreshSeconds;
            return;
        }
        var info = new MediationAdInfo
        {
            NetworkName = roll.Network, AdUnitIdentifier = id, AdFormat = Format, Revenue = roll.Revenue,
            CreativeIdentifier = $"house-{roll.Creative}", HouseAd = roll.Creative,
        };
        u.Creative = info;
        u.Paid = false;
        u.View?.SetCreative(HouseAds.Get(info.HouseAd), info.NetworkName);
        AdDispatcher.Raise(Loaded, "loaded", id, info);
        if (u.Visible) OnCreativeVisible(u);
    }

    private static MediationError ErrorOf(Unit u, int code, string message) =>
        u.LastError is { } last && last.Code == code && last.Message == message ? last : u.LastError = new MediationError(code, message);

    private void OnCreativeVisible(Unit u)
    {
        var info = u.Creative!;
        u.RefreshAt = Time.UnscaledNowPrecise + AdSimulation.Profile.InlineRefreshSeconds;
        if (u.Paid) return;
        u.Paid = true;
        AdDispatcher.Post(() => AdDispatcher.Raise(RevenuePaid, "revenue paid", h => h(u.Id, info)));
    }

    /// <summary>Every frame: a failed unit retries, a shown creative past its refresh time is replaced.</summary>
    private void Tick()
    {
        double now = Time.UnscaledNowPrecise;
        foreach (var u in _units.Values)
        {
            if (!u.Created || u.Loading || now < u.RefreshAt) continue;
            if (u.Creative != null && !u.Visible) continue;
            u.RefreshAt = double.MaxValue;
            StartLoad(u);
        }
    }

    private void OnViewClicked(Unit u)
    {
        var info = u.Creative;
        if (info == null || !u.Visible) return;
        AdDispatcher.Post(() =>
        {
            AdDispatcher.Raise(Clicked, "clicked", h => h(u.Id, info));
            AdDispatcher.Raise(Expanded, "expanded", h => h(u.Id, info));
        });
        AdDispatcher.After(0.5, () => AdDispatcher.Raise(Collapsed, "collapsed", h => h(u.Id, info)));
    }
}
