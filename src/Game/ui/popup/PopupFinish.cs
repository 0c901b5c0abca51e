using Ovrin;

/// <summary>
/// The end-of-course popup with the run's time, the best time from before this run (a dash when there was none),
/// "NEW BEST!" when this run's time is a new best, and a replay button. Opening it stops the run timer for good, plays
/// the finish fanfare, records the run's time if it is a new best (a run a recording tool helped records none) and
/// marks the run finished, so the next run starts from the ground; the HUD controls of <see cref="HideList"/> stay
/// hidden until the scene is left.
/// </summary>
public class PopupFinish : SingletonGame<PopupFinish>, IHudPopup
{
    PopupBase IHudPopup.PopupBase { get => PopupBase; set => PopupBase = value; }
    List<GameObject> IHudPopup.HideList => HideList;

    /// <summary>Shown on <see cref="TxtNote"/> when a recording tool moved this run along.</summary>
    public const string AssistedNote = "Trailer run: no best time";

    /// <summary>The panel's opener.</summary>
    public PopupBase PopupBase = null!;
    /// <summary>Shows the best time stored before this run, as hh:mm:ss, or a dash when none was.</summary>
    public Text TxtBestTime = null!;
    /// <summary>Shows this run's time, as hh:mm:ss.</summary>
    public Text TxtCurrentTime = null!;
    /// <summary>The "NEW BEST!" badge, shown only when this run set the best time; may be left empty.</summary>
    public GameObject? NewBest;
    /// <summary>A line under the times for a run that records no best; may be left empty.</summary>
    public Text? TxtNote;
    /// <summary>Lists this run's splits with their differences to the best run's before it; may be left empty.</summary>
    public Text? TxtSplits;
    /// <summary>HUD objects deactivated while the popup is open; never shown again from here.</summary>
    public List<GameObject> HideList = new();

    private bool _finished;

    /// <summary>True once the run has ended at the finish line.</summary>
    public bool IsFinished => _finished;

    /// <summary>True once this run's time was recorded as the best.</summary>
    public bool IsNewBest { get; private set; }

    /// <summary>
    /// Opens the popup at the finish line (the finish trigger has recorded the day already). The finish line fires on
    /// every entry; the run ends once, so a second entry changes nothing.
    /// </summary>
    public void Show()
    {
        if (_finished) return;
        _finished = true;
        PopupBase.Show();
        var timer = UI_Timer.Instance;
        timer.PauseTime(true);
        int before = GameModels.GetData.BestTime;
        int run = timer.TotalTime;
        TxtBestTime.Content = UI_PanelBestTime.Format(before);
        TxtCurrentTime.Content = StringUtils.ConvertSecondTo_H_M_S(run);
        bool counts = !timer.IsAssisted && run > 0;
        IsNewBest = counts && (before == 0 || run < before);
        if (counts) GameModels.SetBestTime(run);
        if (NewBest != null) NewBest.SetActive(IsNewBest);
        if (TxtNote != null) TxtNote.Content = timer.IsAssisted ? AssistedNote : "";
        if (TxtSplits != null) TxtSplits.Content = SplitsLine();
        // The splits of a new best become the best run's; those of a run that counts also when none are stored yet.
        bool bestRun = IsNewBest || (counts && run <= before && RunSplits.Best().Count == 0);
        RunSplits.Finish(bestRun);
        BestGhost.Finish(bestRun); // the ghost always belongs to the run of the best splits
        RunStats.CountFinish();
        RunRecord.MarkFinished();
        SoundUtils.Finish();
        foreach (var go in HideList)
            if (go != null) go.SetActive(false);
    }

    /// <summary>
    /// This run's splits in one compact text, three to a line: "CP1 0:20.3 -0.5" (the difference to the best run's
    /// split before this run, when there is one); "" when the run passed no checkpoint.
    /// </summary>
    public static string SplitsLine()
    {
        var parts = new List<string>();
        foreach (var (id, seconds) in RunSplits.Current())
        {
            var delta = SplitDelta.Of(seconds, RunSplits.BestSplit(id));
            parts.Add(delta.Standing == SplitStanding.NoBest ? $"CP{id} {RunSplits.FormatSplit(seconds)}" : $"CP{id} {RunSplits.FormatSplit(seconds)} {delta.Text}");
        }
        var lines = new List<string>();
        for (int i = 0; i < parts.Count; i += 3) lines.Add(string.Join("   ", parts.Skip(i).Take(3)));
        return string.Join("\n", lines);
    }

    /// <summary>The replay button: asks for an interstitial, then loads the loading scene, which loads the game scene again.</summary>
    public void OnClickReplay()
    {
        AdsManager.Instance.ShowInter();
        SceneManager.LoadScene(Constants.LoadingScene);
    }
}
