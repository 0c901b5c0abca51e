using Ovrin;

/// <summary>
/// The run report's "run" section for the climb played in this game scene: whether it reached the finish, its run
/// time in seconds (to the hundredth, as the timer stood when the finish was crossed), the falls back to the start in
/// this scene, and the splits in checkpoint order (seconds of run time).
/// </summary>
public sealed class RunReportSection : MonoBase
{
    /// <summary>The report section's key.</summary>
    public const string Key = "run";

    private int _fallsBefore;
    private double _seconds;
    private bool _finished;

    protected override void Start()
    {
        _fallsBefore = RunStats.Falls;
        RunReport.AddSection(Key, Report);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        RunReport.RemoveSection(Key);
    }

    /// <summary>Each frame until the finish: the run time so far (the finish pauses the timer on its whole second).</summary>
    protected override void Update()
    {
        if (_finished) return;
        if (PopupFinish.HasInstance && PopupFinish.Instance.IsFinished) { _finished = true; return; }
        if (UI_Timer.HasInstance) _seconds = UI_Timer.Instance.PreciseSeconds;
    }

    private object Report()
    {
        var splits = new List<double>();
        foreach (var (_, seconds) in RunSplits.Current()) splits.Add(Math.Round(seconds, 2));
        bool finished = _finished || (PopupFinish.HasInstance && PopupFinish.Instance.IsFinished);
        return new Dictionary<string, object>
        {
            ["finished"] = finished,
            ["seconds"] = Math.Round(_seconds, 2),
            ["falls"] = Math.Max(0, RunStats.Falls - _fallsBefore),
            ["splits"] = splits,
        };
    }
}
