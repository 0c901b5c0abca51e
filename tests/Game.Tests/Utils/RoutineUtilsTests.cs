/*
 * Checks that RoutineUtils.Run waits in scaled game time and then calls back a single time, in its
 * plain and its indexed form. The constructor loads a scene holding one Host, and the tests start
 * their routines on that behaviour. Nothing advances until a test steps the headless host, so call
 * counts are read between steps.
 */
namespace Torvane.Game.Tests.Utils;

/// <summary>Routines that wait game time and then call back once.</summary>
public sealed class RoutineUtilsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Host _owner;

    private sealed class Host : Behaviour { }

    public RoutineUtilsTests()
    {
        // The scene has to be registered before it is loaded by name; only then does the Host
        // exist to be found.
        SceneManager.Register("test.routines", s => new GameObject("owner", s).AddComponent<Host>());
        _host.LoadFirstScene("test.routines");
        _owner = Object.FindFirstObjectByType<Host>()!;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_callback_runs_once_after_the_wait_in_game_time()
    {
        int calls = 0;
        Time.TimeScale = 0.5f;
        _owner.StartRoutine(RoutineUtils.Run(1f, () => calls++));

        _host.StepSeconds(1.9); // 0.95 s of game time
        Assert.Equal(0, calls);
        // In all 2.1 s have been stepped, which at half speed is 1.05 s of game time, just past
        // the 1 s wait.
        _host.StepSeconds(0.2);
        Assert.Equal(1, calls);
        _host.StepSeconds(2);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_indexed_form_passes_its_index_and_a_missing_callback_is_fine()
    {
        var got = new List<int>();
        _owner.StartRoutine(RoutineUtils.Run(0.5f, 7, got.Add));
        _owner.StartRoutine(RoutineUtils.Run(0.5f, 8, null));
        _owner.StartRoutine(RoutineUtils.Run(0.5f, null));
        _host.StepSeconds(0.6);
        Assert.Equal(new[] { 7 }, got);
    }

    [Fact]
    public void A_routine_stopped_before_its_wait_ends_never_calls_back()
    {
        int calls = 0;
        _owner.StartRoutine("GiftRoutine", RoutineUtils.Run(1f, () => calls++));
        _host.StepSeconds(0.5);
        _owner.StopRoutine("GiftRoutine");
        _host.StepSeconds(1);
        Assert.Equal(0, calls);
    }
}
