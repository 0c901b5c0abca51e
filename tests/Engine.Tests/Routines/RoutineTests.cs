/*
 * Checks when the engine steps its routines, which are iterators that run in slices across frames.
 * The tests start iterators on an Owner component, drive the host a set number of frames, and
 * compare the frame numbers or step names that the iterators wrote into captured lists. Starting a
 * routine runs its first step at once, inside the call, so the lists hold an entry before the host
 * has moved. Waits, named routines, deactivation, nesting and exceptions are told apart by those
 * lists and by the IsRunning flags.
 */
using System.Collections;
using Torvane.Engine.Tests.Support;

namespace Torvane.Engine.Tests.Routines;

public sealed class RoutineTests : EngineTest
{
    private readonly Owner _owner;

    /// <summary>
    /// The object is made in the constructor body because that runs after the base class's
    /// constructor, while a field initialiser would run before it. The expected log texts contain
    /// "H/Owner", so the object's name and the component's type name are part of what the tests
    /// check.
    /// </summary>
    public RoutineTests() { _owner = new GameObject("H").AddComponent<Owner>(); }

    /// <summary>Owns routines; can start one from inside its Update at a chosen frame.</summary>
    private sealed class Owner : Behaviour
    {
        /// <summary>
        /// The frames seen here count from 0, so -1 matches none of them and Update starts nothing.
        /// </summary>
        public int StartInFrame = -1;
        public Func<IEnumerator>? ToStart;
        protected internal override void Update()
        {
            // The test for equality lets this fire in a single frame. The delegate is called at
            // that moment, so the iterator is created inside Update and not when the test sets the
            // field.
            if (Time.FrameCount == StartInFrame && ToStart != null) StartRoutine(ToStart());
        }
    }

    private static IEnumerator Ticker(List<int> frames)
    {
        while (true)
        {
            // The frame is recorded before the yield, so the list gets one entry per step,
            // including the step made by StartRoutine itself. The loop has no end, so a ticker
            // stops when something else stops it.
            frames.Add(Time.FrameCount);
            yield return null;
        }
    }

    // At 60 frames a second frame k ends at (k + 1) / 60 s; a wait resumes on the first frame whose time has reached its end.
    [Theory]
    [InlineData(-1, 0.05f, 2)]   // started before the first frame, at t = 0
    [InlineData(-1, 0.01f, 0)]
    [InlineData(-1, 0f, 0)]
    [InlineData(-1, 1f / 60f, 0)]
    [InlineData(-1, 0.1f, 5)]
    [InlineData(3, 0.05f, 6)]    // started in Update of frame 3, at t = 4/60
    [InlineData(3, 0.01f, 4)]
    public void A_wait_in_seconds_resumes_on_the_first_frame_that_reaches_its_end(int startFrame, float seconds, int expectedFrame)
    {
        // A routine that does not resume within the frames stepped leaves -1 here and fails the
        // frame comparison.
        int resumedFrame = -1;
        double resumedAt = -1, startedAt = -1;
        IEnumerator Wait()
        {
            startedAt = Time.NowPrecise;
            yield return new WaitForSeconds(seconds);
            resumedFrame = Time.FrameCount;
            resumedAt = Time.NowPrecise;
        }
        if (startFrame < 0) _owner.StartRoutine(Wait());
        else { _owner.StartInFrame = startFrame; _owner.ToStart = Wait; }

        Host.StepFrames(12);

        Assert.Equal(expectedFrame, resumedFrame);
        // The tolerance absorbs rounding: 1f / 60f widened to double is about 9e-10 above 1/60, so
        // a wait of one frame that resumes at 1/60 s would miss an exact comparison.
        Assert.True(resumedAt >= startedAt + seconds - 1e-6, $"resumed at {resumedAt} s, before the wait ended");
    }

    [Fact]
    public void A_routine_started_between_frames_steps_in_the_very_next_frame()
    {
        var frames = new List<int>();
        _owner.StartRoutine(Ticker(frames));
        Host.StepFrames(3);
        // The frame count already reads 0 before the first frame has run, which is why 0 appears
        // twice.
        Assert.Equal(new[] { 0, 0, 1, 2 }, frames); // the first step at once, then once in each frame
    }

    [Fact]
    public void A_routine_started_in_update_steps_once_in_that_frame()
    {
        var frames = new List<int>();
        _owner.StartInFrame = 1;
        _owner.ToStart = () => Ticker(frames);
        Host.StepFrames(4);
        // Four frames run, 0 to 3. The step in frame 1 comes from the start itself, and the yield
        // then holds the routine until frame 2, so 1 is not recorded twice.
        Assert.Equal(new[] { 1, 2, 3 }, frames);
    }

    [Fact]
    public void Starting_a_named_routine_again_replaces_the_running_one()
    {
        var first = new List<int>();
        var second = new List<int>();
        var a = _owner.StartRoutine("Pulse", Ticker(first));
        Host.StepFrames(2);
        // Two frames have run and the count reads 2, the number of the coming frame. The second
        // ticker therefore records 2 at its start, then 2 and 3 in the two frames below, while the
        // first stays at its three entries.
        var b = _owner.StartRoutine("Pulse", Ticker(second));
        Host.StepFrames(2);

        Assert.Equal(new[] { 0, 0, 1 }, first);
        Assert.Equal(new[] { 2, 2, 3 }, second);
        // The handle follows its own run and not the name: the first one reports stopped although
        // "Pulse" is still running through the second.
        Assert.False(a.IsRunning);
        Assert.True(b.IsRunning);
        Assert.True(_owner.IsRoutineRunning("Pulse"));
    }

    [Fact]
    public void Stop_by_name_stops_only_that_routine()
    {
        var stopped = new List<int>();
        var kept = new List<int>();
        _owner.StartRoutine("Blink", Ticker(stopped));
        _owner.StartRoutine("Sway", Ticker(kept));
        _owner.StopRoutine("Blink");
        Host.StepFrames(2);

        // The single entry was written by the start, before the stop. The other ticker has that
        // entry plus one for each of the two frames.
        Assert.Single(stopped);
        Assert.Equal(3, kept.Count);
        Assert.False(_owner.IsRoutineRunning("Blink"));
        Assert.True(_owner.IsRoutineRunning("Sway"));
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated_and_do_not_come_back()
    {
        var frames = new List<int>();
        var r = _owner.StartRoutine("Pulse", Ticker(frames));
        Host.StepFrame();
        _owner.GameObject.SetActive(false);
        Host.StepFrames(2);
        _owner.GameObject.SetActive(true);
        Host.StepFrames(2);

        // One entry from the start and one from the frame before deactivation; the two frames run
        // after the object is active again add nothing.
        Assert.Equal(new[] { 0, 0 }, frames);
        Assert.False(r.IsRunning);
        Assert.False(_owner.IsRoutineRunning("Pulse"));
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        _owner.GameObject.SetActive(false);
        var frames = new List<int>();
        // A refused start still gives back a handle, one that is not running. An iterator's body
        // does not run until its first step, so the empty list shows that no step was made.
        var r = _owner.StartRoutine(Ticker(frames));
        Host.StepFrame();
        Assert.False(r.IsRunning);
        Assert.Empty(frames);
        Assert.Contains(Logged.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("H/Owner is inactive"));
    }

    [Fact]
    public void A_nested_routine_runs_to_its_end_before_the_outer_one_resumes()
    {
        var steps = new List<string>();
        IEnumerator Inner()
        {
            steps.Add($"inner start {Time.FrameCount}");
            yield return new WaitForSeconds(0.05f);
            steps.Add($"inner end {Time.FrameCount}");
        }
        IEnumerator Outer()
        {
            // Two ways of nesting are covered: yielding a bare iterator here, and yielding the
            // handle of a separately started routine below.
            yield return Inner();
            steps.Add($"outer after {Time.FrameCount}");
            yield return _owner.StartRoutine(Inner());
            steps.Add($"outer after routine {Time.FrameCount}");
        }
        _owner.StartRoutine(Outer());
        Host.StepFrames(8);
        // The first inner wait begins at t = 0 and ends at 3/60 s, in frame 2. The outer routine
        // goes on in that same frame and starts the second inner one, whose wait ends at 6/60 s,
        // in frame 5.
        Assert.Equal(new[] { "inner start 0", "inner end 2", "outer after 2", "inner start 2", "inner end 5", "outer after routine 5" }, steps);
    }

    [Fact]
    public void An_exception_in_a_routine_is_logged_and_ends_only_that_routine()
    {
        var kept = new List<int>();
        IEnumerator Faulty()
        {
            // This yield moves the throw out of StartRoutine, which runs the first step, and into
            // a step made by the host during a frame.
            yield return null;
            throw new InvalidOperationException("routine broke on purpose");
        }
        _owner.StartRoutine("Faulty", Faulty());
        _owner.StartRoutine(Ticker(kept));
        Host.StepFrames(3);

        // One step at the start and one in each of three frames, so the ticker lost no step in the
        // frame where the other routine threw.
        Assert.Equal(4, kept.Count);
        Assert.False(_owner.IsRoutineRunning("Faulty"));
        var error = Assert.Single(Errors);
        Assert.Contains("H/Owner routine 'Faulty'", error);
        Assert.Contains("routine broke on purpose", error);
    }
}
