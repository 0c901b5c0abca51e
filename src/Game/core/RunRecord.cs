/// <summary>
/// What the store remembers about the run in progress beside the progress record: the run time at the saved checkpoint,
/// whether that run was helped by a recording tool, and whether it has been finished. Each value has a key of its own,
/// so the text under "kivConfig" keeps its form. A continued run takes its time from here, so a best time is always
/// the time of a climb from the ground.
/// </summary>
public static class RunRecord
{
    /// <summary>Store key of the run time, in seconds (float), the run had when its saved checkpoint was reached.</summary>
    public const string TimeKey = "run_time_at_checkpoint";
    /// <summary>Store key of the flag (1) set when the run that saved the checkpoint was moved along by a recording tool.</summary>
    public const string AssistedKey = "run_assisted";
    /// <summary>Store key of the flag (1) set when the run of the saved checkpoint reached the finish; the next run starts from the ground.</summary>
    public const string FinishedKey = "run_finished";

    /// <summary>The saved checkpoint a new game scene may offer to continue from: the stored id, or 0 when none is saved or its run is finished.</summary>
    public static int ContinueCheckPointId => IsFinished ? 0 : GameModels.GetData.CheckPointId;

    /// <summary>True when the run of the saved checkpoint reached the finish (stored as exactly 1).</summary>
    public static bool IsFinished => PlayerPrefs.GetInt(FinishedKey, 0) == 1;

    /// <summary>
    /// True when a continued run could not be a record: its saved run was helped by a recording tool, or the checkpoint
    /// was saved before run times were stored with it (the climb's time is unknown).
    /// </summary>
    public static bool IsAssisted => PlayerPrefs.GetInt(AssistedKey, 0) == 1 || !PlayerPrefs.HasKey(TimeKey);

    /// <summary>Run time in seconds the run had at the saved checkpoint (0 when none is stored; never negative).</summary>
    public static float TimeAtCheckPoint
    {
        get
        {
            float v = PlayerPrefs.GetFloat(TimeKey, 0f);
            return float.IsFinite(v) && v > 0f ? v : 0f;
        }
    }

    /// <summary>
    /// Saves a reached checkpoint with the run's time (seconds) and whether the run was helped. The time is written
    /// before the id, and the finished mark cleared after it, so a stop between two writes can only leave a time that
    /// is too long or a run that is not offered again, never a shorter climb.
    /// </summary>
    public static void SaveCheckPoint(int id, float runSeconds, bool assisted)
    {
        PlayerPrefs.SetFloat(TimeKey, float.IsFinite(runSeconds) ? MathF.Max(0f, runSeconds) : 0f);
        PlayerPrefs.SetInt(AssistedKey, assisted ? 1 : 0);
        GameModels.SetCheckPoint(id);
        if (PlayerPrefs.HasKey(FinishedKey)) PlayerPrefs.SetInt(FinishedKey, 0);
    }

    /// <summary>Marks the run finished: the saved checkpoint stays stored (the record never resets it) but is not offered again.</summary>
    public static void MarkFinished() => PlayerPrefs.SetInt(FinishedKey, 1);
}
