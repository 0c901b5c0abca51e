using System.Globalization;
using Torvane.Packages.Ads;
using Torvane.Packages.Analytics;

/// <summary>
/// The ads demo's controls and read-outs: one button (and one key, 1 to 8) per request, and a panel with the capping
/// gate, the ready states, the last reward callback and the last ten events (analytics and attribution records and
/// the ad components' log lines). The references are set by the demo scene's builder.
/// </summary>
public sealed class AdsDemoPanel : Behaviour
{
    /// <summary>One request of the demo: its key, its caption and what it does.</summary>
    public sealed record Request(KeyCode Key, string Caption, Action Run);

    /// <summary>Reward id the rewarded request is made with.</summary>
    public const int DemoRewardId = AdsRewardID.CheckPoint;

    public AdsManager Ads = null!;
    public InterBackfill Backfill = null!;
    public AdsAppOpenAds AppOpen = null!;
    public UI_LoadingAds LoadingAds = null!;
    public Text Status = null!;
    public Text Events = null!;

    private readonly List<string> _events = new();
    private FeedSink? _sink;
    private string _lastReward = "none yet";
    private float _refreshIn;

    /// <summary>The demo's requests, in key order; they act on the references set by the builder at the time they run.</summary>
    public IReadOnlyList<Request> Requests { get; }

    /// <summary>Lines the panel shows, newest last (tests read them too).</summary>
    public IReadOnlyList<string> RecentEvents => _events;

    public AdsDemoPanel()
    {
        Requests = new Request[]
        {
            new(KeyCode.One, "Interstitial (ShowInter)", () => Ads.ShowInter()),
            new(KeyCode.Two, "Rewarded video, reward id 1", () => Ads.ShowRewardVideo(DemoRewardId, OnReward)),
            new(KeyCode.Three, "Banner show / hide", ToggleBanner),
            new(KeyCode.Four, "Medium rectangle show / hide", ToggleMRec),
            new(KeyCode.Five, "App-open ad (ShowAdIfAvailable)", () => AppOpen.ShowAdIfAvailable()),
            new(KeyCode.Six, "Backfill interstitial (ShowAd)", () => Backfill.ShowAd()),
            new(KeyCode.Seven, "Countdown to an interstitial (Show)", () => LoadingAds.Show()),
            new(KeyCode.Eight, "Cancel countdown (ShowAdsWhenDie)", () => LoadingAds.ShowAdsWhenDie()),
        };
    }

    protected override void Awake()
    {
        SdkEventLog.Recorded += OnRecorded;
        _sink = new FeedSink(this);
        Log.AddSink(_sink);
    }

    protected override void OnDestroy()
    {
        SdkEventLog.Recorded -= OnRecorded;
        if (_sink != null) Log.RemoveSink(_sink);
    }

    private void OnReward(int id) => _lastReward = string.Create(CultureInfo.InvariantCulture, $"id {id} at {Time.Now:0.0} s (game time)");

    private void ToggleBanner()
    {
        if (MediationSdk.Banners.IsShowing(Ads.AdBannerId)) Ads.DestroyBanner();
        else Ads.ShowBanner();
    }

    private void ToggleMRec()
    {
        if (MediationSdk.MRecs.IsShowing(Ads.AdMRecId)) Ads.HideMRect();
        else Ads.ShowMRect();
    }

    protected override void Update()
    {
        // The game's own input: nothing arrives here while a full-screen ad suspends the game.
        foreach (var r in Requests)
            if (Input.GetKeyDown(r.Key) || Input.GetKeyDown(r.Key - KeyCode.Zero + KeyCode.Kp0)) r.Run();
        _refreshIn -= Time.UnscaledDelta;
        if (_refreshIn > 0) return;
        _refreshIn = 0.1f;
        Status.Content = StatusText();
        Events.Content = string.Join("\n", _events);
    }

    private string StatusText()
    {
        static string YesNo(bool b) => b ? "yes" : "no";
        var countdown = LoadingAds.PanelAds != null && LoadingAds.PanelAds.ActiveInHierarchy ? $"Ads in {LoadingAds.SecondsLeft}"
            : LoadingAds.Loading != null && LoadingAds.Loading.ActiveInHierarchy ? "loading face" : "idle";
        return string.Join("\n",
            $"Profile: {AdSimulation.Profile}",
            $"Mediation SDK: {(MediationSdk.IsInitialized ? "initialised" : "starting")}    second network: {(DirectAds.IsInitialized ? "initialised" : "starting")}",
            $"Capping gate (IsCanShowInter): {(AdsCapping.IsCanShowInter ? "OPEN" : "closed")}",
            $"Interstitial ready: {YesNo(Ads.IsInterAvailable())}    rewarded ready: {YesNo(Ads.IsVideoAvailable())}",
            $"App-open available: {YesNo(AppOpen.IsAdAvailable)}    guard: {(AppOpen.IsMediationGuardUp ? "up" : "down")}    capping: {YesNo(AppOpen.IsCapping)}",
            $"Backfill held: {YesNo(Backfill.HasAd)}",
            $"Banner shown: {YesNo(MediationSdk.Banners.IsShowing(Ads.AdBannerId))}    MREC shown: {YesNo(MediationSdk.MRecs.IsShowing(Ads.AdMRecId))}",
            $"Countdown: {countdown}",
            $"Last reward callback: {_lastReward}");
    }

    private void OnRecorded(SdkEvent e) => AddEvent($"{e.Sdk}: {e.Name}{Brief(e)}");

    private static string Brief(SdkEvent e)
    {
        if (e.Parameters.Count == 0) return "";
        var shown = e.Parameters.Take(3).Select(p => p.ToString());
        return " {" + string.Join(", ", shown) + (e.Parameters.Count > 3 ? ", …" : "") + "}";
    }

    /// <summary>Characters of one feed line that fit the panel's width.</summary>
    private const int LineLength = 64;

    private void AddEvent(string line)
    {
        if (line.Length > LineLength) line = line[..(LineLength - 1)] + "…";
        _events.Add(string.Create(CultureInfo.InvariantCulture, $"{Time.UnscaledNow,6:0.0}s  {line}"));
        while (_events.Count > 10) _events.RemoveAt(0);
        _refreshIn = 0;
    }

    /// <summary>Passes the ad components' log lines (and the simulated SDKs' own) to the panel's feed.</summary>
    private sealed class FeedSink : ILogSink
    {
        private static readonly string[] Marks = { " ad", "App State", "mediation:", "ads:", "attribution:", "Banner ad", "AppflyersError" };
        private readonly AdsDemoPanel _panel;
        public FeedSink(AdsDemoPanel panel) { _panel = panel; }

        public void Write(LogLevel level, string message)
        {
            foreach (var m in Marks)
                if (message.Contains(m, StringComparison.Ordinal))
                {
                    var first = message.Split('\n')[0];
                    _panel.AddEvent((level == LogLevel.Error ? "error: " : "log: ") + first);
                    return;
                }
        }
    }
}
