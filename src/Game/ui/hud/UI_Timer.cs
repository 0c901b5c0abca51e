using System.Collections;
using Ovrin;

/// <summary>
/// The run timer of the game scene: whole seconds of game time since the run began, shown as hh:mm:ss. Each second is
/// due on a fixed schedule from <see cref="StartTimer"/>, so late frames never add up to drift; a second that falls
/// while paused is dropped. The count goes on while a popup hides the timer's object: the seconds due while it was
/// inactive are counted when it comes back (or when the pause switch changes first).
/// </summary>
public class UI_Timer : SingletonGame<UI_Timer>
{
    /// <summary>Name of the routine that counts the seconds.</summary>
    public const string RoutineName = "StartTimeRoutine";

    /// <summary>The label that shows the run time; may be left empty, the count goes on without it.</summary>
    public Text TxtTimer = null!;
    /// <summary>Whole seconds counted in this scene; never stored.</summary>
    public int TotalTime { get; set; }
    private bool _isPause;

    /// <summary>True once <see cref="StartTimer"/> has run in this scene.</summary>
    private bool _isStarted;
    /// <summary>Game time (seconds since the host started) at which the next second is due.</summary>
    private double _nextTick;

    /// <summary>True while the timer does not count (the finish popup sets it for good).</summary>
    public bool IsPaused => _isPause;

    /// <summary>True while the run time counts: started in this scene and not paused.</summary>
    public bool IsRunning => _isStarted && !_isPause;

    /// <summary>
    /// True once this run's time stopped being the time of a climb from the ground: a recording tool moved the player,
    /// or the run continued one that was so helped. Such a run sets no best time.
    /// </summary>
    public bool IsAssisted { get; private set; }

    /// <summary>Marks this run as helped (see <see cref="IsAssisted"/>) for the rest of the scene.</summary>
    public void MarkAssisted() => IsAssisted = true;

    /// <summary>
    /// A return to a checkpoint whose climb took <paramref name="seconds"/> (run time when it was reached, perhaps in an
    /// earlier launch): the count is raised to that time when it is below it, never lowered, and shown at once.
    /// </summary>
    public void ResumeFrom(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f) return;
        CatchUp();
        int whole = (int)MathF.Min(seconds, int.MaxValue / 2f);
        if (whole <= TotalTime) return;
        TotalTime = whole;
        ShowTime();
    }

    /// <summary>Shows the current count and (re)starts the one-second schedule from now; the count and the pause switch are kept.</summary>
    public void StartTimer()
    {
        ShowTime();
        _isStarted = true;
        _nextTick = Time.NowPrecise + 1.0;
        StopRoutine(RoutineName);
        if (IsActiveAndEnabled) StartRoutine(RoutineName, StartTimeRoutine());
        GameAnalytic.CheckPointBegin();
    }

    /// <summary>
    /// The run time in seconds with the part of the second under way (for splits in tenths): the whole seconds
    /// counted plus the game time since the last one was due, below one; the whole seconds alone while paused.
    /// </summary>
    public double PreciseSeconds
    {
        get
        {
            CatchUp();
            if (!_isStarted || _isPause) return TotalTime;
            return TotalTime + Math.Clamp(1.0 - (_nextTick - Time.NowPrecise), 0.0, 0.999);
        }
    }

    /// <summary>Stops (true) or resumes (false) the counting; seconds that pass while paused are never made up.</summary>
    public void PauseTime(bool status)
    {
        CatchUp(); // seconds due while the object was inactive belong to the old switch
        _isPause = status;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!_isStarted || IsRoutineRunning(RoutineName)) return;
        CatchUp();
        StartRoutine(RoutineName, StartTimeRoutine());
    }

    /// <summary>Loops while the component lives: waits for the next due second, counts it unless paused, and shows it.</summary>
    private IEnumerator StartTimeRoutine()
    {
        while (true)
        {
            // Frame by frame up to the due second rather than a new wait object each second: counting makes no garbage.
            while (_nextTick > Time.NowPrecise + 1e-5) yield return null;
            CatchUp();
        }
    }

    /// <summary>Counts every second that is due by now (one in steady play, several after the object was inactive).</summary>
    private void CatchUp()
    {
        if (!_isStarted) return;
        bool counted = false;
        while (_nextTick <= Time.NowPrecise + 1e-5)
        {
            _nextTick += 1.0;
            if (_isPause) continue;
            TotalTime++;
            counted = true;
        }
        if (counted) ShowTime();
    }

    private void ShowTime()
    {
        if (TxtTimer != null) TxtTimer.Content = StringUtils.ConvertSecondTo_H_M_S(TotalTime);
    }
}
