namespace Torvane.Packages.Ads;

/// <summary>What a network asks the full-screen view to show, and whom to tell what happened.</summary>
internal sealed class FullScreenAdRequest
{
    /// <summary>Shown under the label, e.g. "INTER" or "APP OPEN".</summary>
    public required string Format { get; init; }
    public required string Network { get; init; }
    public required HouseAd Ad { get; init; }
    /// <summary>Seconds (unscaled) before the close control shows; for a rewarded video, before it can be skipped.</summary>
    public required double CloseAfter { get; init; }
    /// <summary>Seconds (unscaled) the video must run to earn its reward; null for an ad without reward.</summary>
    public double? RewardAfter { get; init; }
    public Action? Clicked { get; init; }
    public Action? RewardEarned { get; init; }
    /// <summary>Called once when the ad closes.</summary>
    public required Action Closed { get; init; }
}

/// <summary>
/// The full-screen ad over the whole window: a canvas above every other in the persistent scene, labelled
/// "Advertisement", with a house ad, a countdown and then a close control. While it is open the game is suspended
/// (game time stands still, the game reads no input). Its countdown runs on the host's unscaled clock and it reads
/// the raw devices: a click on the close control, or Escape or the back key once the control shows, closes it.
/// </summary>
internal sealed class FullScreenAdView : Behaviour
{
    /// <summary>Above the game's canvases, the loading overlays and the simulated banners.</summary>
    internal const int SortOrder = 30000;

    private sealed class State
    {
        public FullScreenAdView? Open;
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    /// <summary>The full-screen ad open in this game, or null.</summary>
    internal static FullScreenAdView? Current => S.Value.Open;

    /// <summary>The game this view was opened in: its close clears that game's open ad, whatever game is current then.</summary>
    private State _owner = null!;

    private FullScreenAdRequest _request = null!;
    private IDisposable? _suspension;
    private double _openedAt;
    private bool _rewardEarned, _closed, _pressClose, _pressCta;
    private Text _countText = null!, _countCaption = null!, _closeLabel = null!, _hint = null!;
    private Image _countFill = null!;
    private RectTransform _countNode = null!, _closeNode = null!, _ctaNode = null!;

    /// <summary>Opens the view at once and suspends the game; false (nothing shown) when another full-screen ad is open.</summary>
    internal static bool Open(FullScreenAdRequest request)
    {
        var s = S.Value;
        if (s.Open != null) return false;
        var canvas = AdUi.PersistentCanvas("(ads) full-screen " + request.Format, SortOrder);
        var view = canvas.GameObject.AddComponent<FullScreenAdView>();
        view._request = request;
        view._owner = s;
        view._openedAt = Time.UnscaledNowPrecise;
        view.Build();
        s.Open = view;
        view._suspension = Application.Suspend();
        return true;
    }

    /// <summary>Seconds (unscaled) since the ad opened.</summary>
    internal double SecondsShown => Time.UnscaledNowPrecise - _openedAt;
    internal bool RewardEarnedSoFar => _rewardEarned;
    internal bool IsRewarded => _request.RewardAfter != null;
    internal string Format => _request.Format;
    internal string Network => _request.Network;
    internal string Product => _request.Ad.Product;

    /// <summary>True once the close (or skip) control shows.</summary>
    internal bool CanClose => SecondsShown >= _request.CloseAfter - 1e-6 || _rewardEarned;

    private void Build()
    {
        var ad = _request.Ad;
        var root = Transform;
        var backdrop = AdUi.Fill(root, "backdrop").GameObject.AddComponent<Image>();
        backdrop.Color = ad.Background;
        AdUi.Box(root, "top band", new Vector2(0.5f, 0), new Vector2(6000, 120), Vector2.Zero, new Color(0, 0, 0, 0.28f)).Rect.Pivot = new Vector2(0.5f, 0);

        var pill = AdUi.Node(root, "label", new Vector2(0, 0), new Vector2(330, 68), new Vector2(32, 26));
        var pillImg = pill.GameObject.AddComponent<Image>();
        pillImg.Color = new Color(0, 0, 0, 0.6f);
        pillImg.CornerRadius = 34;
        pillImg.RaycastTarget = false;
        AdUi.Label(pill.Transform, "text", "Advertisement", new Vector2(0.5f, 0.5f), new Vector2(330, 68), Vector2.Zero, 34, Color.White, bold: true);
        AdUi.Label(root, "served by", $"{_request.Network} · {_request.Format}", new Vector2(0, 0), new Vector2(800, 68), new Vector2(384, 26), 28,
            new Color(1, 1, 1, 0.85f), align: TextAlign.Left).Rect.Pivot = new Vector2(0, 0);

        // Countdown: a ring that empties, the seconds inside, a caption to its left.
        _countNode = AdUi.Node(root, "countdown", new Vector2(1, 0), new Vector2(84, 84), new Vector2(-32, 18));
        var ring = _countNode.GameObject.AddComponent<Image>();
        ring.Color = new Color(0, 0, 0, 0.6f);
        ring.Ellipse = true;
        ring.RaycastTarget = false;
        _countFill = AdUi.Box(_countNode.Transform, "fill", new Vector2(0.5f, 0.5f), new Vector2(84, 84), Vector2.Zero, ad.Accent, ellipse: true);
        _countFill.FillMethod = FillMethod.Radial360;
        _countFill.OutlineWidth = 8;
        _countText = AdUi.Label(_countNode.Transform, "seconds", "", new Vector2(0.5f, 0.5f), new Vector2(84, 84), Vector2.Zero, 38, Color.White, bold: true);
        _countCaption = AdUi.Label(root, "caption", "", new Vector2(1, 0), new Vector2(480, 84), new Vector2(-136, 18), 32, Color.White, align: TextAlign.Right);
        _countCaption.Rect.Pivot = new Vector2(1, 0);

        _closeNode = AdUi.Node(root, "close", new Vector2(1, 0), new Vector2(220, 84), new Vector2(-32, 18));
        var closeImg = _closeNode.GameObject.AddComponent<Image>();
        closeImg.Color = new Color(1, 1, 1, 0.94f);
        closeImg.CornerRadius = 42;
        _closeNode.GameObject.AddComponent<Button>().OnClick.Add(() => Close());
        _closeLabel = AdUi.Label(_closeNode.Transform, "text", "Close", new Vector2(0.5f, 0.5f), new Vector2(220, 84), Vector2.Zero, 36, Color.FromHex("#1A1A2E"), bold: true);
        _closeLabel.Rect.Stretch();
        _closeNode.GameObject.SetActive(false);

        // The house ad itself.
        var art = AdUi.Node(root, "art", new Vector2(0.5f, 0.5f), new Vector2(780, 520), new Vector2(0, -150));
        ad.Draw(art.Transform, 1.3f);
        AdUi.Label(root, "product", ad.Product, new Vector2(0.5f, 0.5f), new Vector2(1700, 110), new Vector2(0, 190), 92, ad.Ink, bold: true);
        AdUi.Label(root, "slogan", ad.Slogan, new Vector2(0.5f, 0.5f), new Vector2(1700, 70), new Vector2(0, 275), 50, ad.Ink.WithAlpha(0.85f));
        _ctaNode = AdUi.Node(root, "call to action", new Vector2(0.5f, 0.5f), new Vector2(560, 96), new Vector2(0, 375));
        var cta = _ctaNode.GameObject.AddComponent<Image>();
        cta.Color = ad.Accent;
        cta.CornerRadius = 48;
        _ctaNode.GameObject.AddComponent<Button>().OnClick.Add(() => Click());
        AdUi.Label(_ctaNode.Transform, "text", ad.CallToAction, new Vector2(0.5f, 0.5f), new Vector2(560, 96), Vector2.Zero, 40, Color.FromHex("#1A1A2E"), bold: true).Rect.Stretch();

        _hint = AdUi.Label(root, "hint", "", new Vector2(0.5f, 1), new Vector2(1700, 56), new Vector2(0, -20), 34, ad.Ink.WithAlpha(0.9f));
        _hint.Rect.Pivot = new Vector2(0.5f, 1);
        Refresh();
    }

    protected override void Update()
    {
        if (_closed) return;
        Refresh();
        var raw = Input.Raw;
        if (CanClose && (raw.GetKeyDown(KeyCode.Escape) || raw.GetKeyDown(KeyCode.Back))) { Close(); return; }
        if (_closeNode.GameObject.ActiveSelf && AdUi.RawClicked(_closeNode, ref _pressClose)) { Close(); return; }
        if (AdUi.RawClicked(_ctaNode, ref _pressCta)) Click();
    }

    /// <summary>Grants a due reward and brings the countdown, the close control and the hint up to date.</summary>
    private void Refresh()
    {
        double shown = SecondsShown;
        if (_request.RewardAfter is double need && !_rewardEarned && shown >= need - 1e-6)
        {
            _rewardEarned = true;
            _request.RewardEarned?.Invoke();
        }
        // The countdown leads to the reward for a rewarded video, to the close control otherwise.
        double target = _request.RewardAfter ?? _request.CloseAfter;
        double left = Math.Max(0, target - shown);
        bool closeShows = CanClose;
        bool skip = IsRewarded && !_rewardEarned;
        bool countShows = IsRewarded ? !_rewardEarned : !closeShows;
        string seconds = ((int)Math.Ceiling(left - 1e-6)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        _countText.Content = seconds;
        _countFill.FillAmount = target > 0 ? (float)(left / target) : 0;
        _countCaption.Content = !countShows ? "" : IsRewarded ? $"Reward in {seconds} s" : $"Close in {seconds} s";
        _hint.Content = !IsRewarded ? "" : _rewardEarned ? "Reward earned! You can close the ad." : "Watch to the end to earn your reward";

        if (closeShows != _closeNode.GameObject.ActiveSelf) _closeNode.GameObject.SetActive(closeShows);
        float closeWidth = skip ? 340 : 220;
        if (closeShows)
        {
            _closeLabel.Content = skip ? "Skip (no reward)" : "Close";
            _closeNode.SizeDelta = new Vector2(closeWidth, 84);
        }
        if (countShows != _countNode.GameObject.ActiveSelf) _countNode.GameObject.SetActive(countShows);
        // While a rewarded video can be skipped, its countdown sits to the left of the skip control.
        float countX = closeShows ? -(32 + closeWidth + 20) : -32;
        _countNode.AnchoredPosition = new Vector2(countX, 18);
        _countCaption.Rect.AnchoredPosition = new Vector2(countX - 104, 18);
    }

    /// <summary>The close control: closes the ad once the control shows; false before then or when already closed.</summary>
    internal bool Close()
    {
        if (_closed) return false;
        Refresh(); // a reward that fell due since the last frame is granted before the close
        if (!CanClose) return false;
        _closed = true;
        if (_owner.Open == this) _owner.Open = null;
        _suspension?.Dispose();
        _suspension = null;
        Destroy(GameObject);
        _request.Closed();
        return true;
    }

    /// <summary>The call to action: tells the network the ad was clicked; the ad stays open.</summary>
    internal void Click()
    {
        if (!_closed) _request.Clicked?.Invoke();
    }

    protected override void OnDestroy()
    {
        // Torn down without a close (its scene or host went away): lift the suspension, tell nobody.
        if (_owner != null && _owner.Open == this) _owner.Open = null;
        _suspension?.Dispose();
        _suspension = null;
    }
}
