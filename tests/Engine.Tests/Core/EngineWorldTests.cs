using Torvane.Engine;

namespace Torvane.Engine.Tests.Core;

public class EngineWorldTests
{
    private sealed class Counter { public int Value; }
    private sealed class Owned : IDisposable { public bool Disposed; public void Dispose() => Disposed = true; }

    private static readonly WorldLocal<Counter> Count = new(() => new Counter());
    private static readonly WorldLocal<Owned> Resource = new(() => new Owned());

    [Fact]
    public void Each_world_has_its_own_value_and_entering_switches_between_them()
    {
        using var a = new EngineWorld("a");
        using var b = new EngineWorld("b");
        a.Enter();
        Count.Value.Value = 3;
        b.Enter();
        Assert.False(Count.IsMade);
        Assert.Equal(0, Count.Value.Value);
        Count.Value.Value = 7;
        a.Enter();
        Assert.Equal(3, Count.Value.Value);
        Assert.Equal(7, Count.In(b).Value);
        Assert.Same(a, EngineWorld.Current);
    }

    [Fact]
    public void Disposing_a_world_disposes_the_state_that_owns_resources()
    {
        var world = new EngineWorld();
        world.Enter();
        var owned = Resource.Value;
        world.Dispose();
        Assert.True(owned.Disposed);
        Assert.True(world.IsDisposed);
    }

    [Fact]
    public void Parallel_flows_each_see_the_world_they_entered()
    {
        // Two hosts on two threads at once: each thread's frames and reads stay in its own world, also in work the
        // thread hands to the thread pool.
        using var start = new Barrier(2);
        int[] seen = new int[2];
        int[] seenByWorker = new int[2];
        var threads = new Thread[2];
        for (int t = 0; t < 2; t++)
        {
            int me = t;
            threads[t] = new Thread(() =>
            {
                using var host = new HeadlessHost();
                start.SignalAndWait();
                Count.Value.Value = 100 + me;
                host.StepFrames(3);
                start.SignalAndWait();
                seen[me] = Count.Value.Value + (EngineWorld.Current == host.World ? 3000 : 0);
                seenByWorker[me] = Task.Run(() => Count.Value.Value).Result;
            });
            threads[t].Start();
        }
        foreach (var th in threads) th.Join();
        Assert.Equal(new[] { 3100, 3101 }, seen);
        Assert.Equal(new[] { 100, 101 }, seenByWorker);
        Assert.True(EngineWorld.FlowsHaveOwnWorlds);
    }

    /// <summary>Logs one line a frame, named after its object, so a world's log shows whose frames ran in it.</summary>
    private sealed class Ticker : Behaviour
    {
        public int Updates;
        protected internal override void Update()
        {
            Updates++;
            Log.Info($"tick {Name}");
        }
    }

    private sealed record Seen(int FrameCount, string? Scene, bool FoundOwn, bool FoundOther, int Ticks, int OwnLines, int OtherLines,
        int Errors, int Stored, int Routines);

    [Fact]
    public void Two_hosts_stepping_frames_on_two_threads_keep_their_own_clock_scenes_objects_log_and_store()
    {
        // Both threads step in lockstep rounds (a barrier between rounds), so every round the two worlds run at once;
        // they step different numbers of frames and use the same scene name, key and error text.
        string[] names = { "red", "blue" };
        int[] frames = { 40, 55 };
        var seen = new Seen[2];
        var failures = new Exception?[2];
        using var round = new Barrier(2);
        var threads = new Thread[2];
        for (int t = 0; t < 2; t++)
        {
            int me = t;
            threads[t] = new Thread(() =>
            {
                try
                {
                    string own = names[me], other = names[1 - me];
                    using var host = new HeadlessHost();
                    var lines = new CaptureLogSink();
                    Log.AddSink(lines);
                    SceneManager.Register("arena", _ => new GameObject(own).AddComponent<Ticker>());
                    Assert.True(host.LoadFirstScene("arena"));
                    PlayerPrefs.SetInt("best", 100 + me);
                    for (int i = 0; i < me + 1; i++) Log.Error("same text in both worlds");
                    var ticker = SceneManager.FindByName(own)!.GetComponent<Ticker>()!;
                    ticker.StartRoutine(Forever());
                    for (int f = 0; f < 60; f++)
                    {
                        round.SignalAndWait();
                        if (f < frames[me]) host.StepFrame();
                    }
                    round.SignalAndWait();
                    seen[me] = new Seen(Time.FrameCount, SceneManager.ActiveScene?.Name + ":" + SceneManager.ActiveScene?.RootObjects[0].Name,
                        SceneManager.FindByName(own) != null, SceneManager.FindByName(other) != null, ticker.Updates,
                        lines.Count($"tick {own}"), lines.Count($"tick {other}"), Log.ErrorCount, PlayerPrefs.GetInt("best"),
                        global::Torvane.Engine.Routines.Count);
                }
                catch (Exception e)
                {
                    failures[me] = e;
                    round.RemoveParticipant();
                }
            });
            threads[t].Start();
        }
        foreach (var th in threads) th.Join();
        Assert.Null(failures[0]);
        Assert.Null(failures[1]);
        Assert.Equal(new Seen(40, "arena:red", true, false, 40, 40, 0, 1, 100, 1), seen[0]);
        Assert.Equal(new Seen(55, "arena:blue", true, false, 55, 55, 0, 2, 101, 1), seen[1]);
    }

    private static System.Collections.IEnumerator Forever()
    {
        while (true) yield return null;
    }

    [Fact]
    public void What_a_flow_set_up_before_its_host_existed_carries_over_to_the_host()
    {
        // A log capture, a scene, a wall clock and a layer's state set up before the host (a test's fields, the game's start-up) belong
        // to the host's world once it is made, as do workers started meanwhile; the lines logged before it stay among
        // the recent lines.
        RunOnThread(() =>
        {
            var early = new CaptureLogSink();
            Log.AddSink(early);
            Log.Info("before the host");
            SceneManager.Register("early", _ => new GameObject("early object"));
            _ = new ManualWallClock(new DateTime(2030, 1, 2, 3, 4, 5));
            Count.Value.Value = 42;
            // A worker started now sees this flow's first world; it logs once the host exists.
            using var hostMade = new ManualResetEventSlim();
            var worker = Task.Run(() => { hostMade.Wait(); Log.Info("from the worker"); });
            using var host = new HeadlessHost();
            hostMade.Set();
            Assert.True(worker.Wait(TimeSpan.FromSeconds(30)), "the worker never logged");
            Assert.True(early.Contains("from the worker"));
            Log.Info("after the host");
            Assert.True(host.LoadFirstScene("early"));
            Assert.NotNull(SceneManager.FindByName("early object"));
            Assert.True(early.Contains("after the host"));
            Assert.Contains(Log.RecentLines(), l => l.EndsWith("before the host", StringComparison.Ordinal));
            Assert.Equal(new DateTime(2030, 1, 2, 3, 4, 5), WallClock.Now);
            Assert.Equal(42, Count.In(host.World).Value);
        });
    }

    [Fact]
    public void A_host_disposed_from_another_flow_ends_its_own_scenes_and_not_the_other_flows()
    {
        // xunit may dispose a test class on another flow than the one that ran it: the host still ends its own world.
        HeadlessHost? host = null;
        Ticker? ticker = null;
        RunOnThread(() =>
        {
            host = new HeadlessHost();
            SceneManager.Register("mine", _ => ticker = new GameObject("mine").AddComponent<Ticker>());
            Assert.True(host.LoadFirstScene("mine"));
            host.StepFrames(2);
        });
        using var bystander = new HeadlessHost();
        var keep = new GameObject("bystander's");
        RunOnThread(() => host!.Dispose());
        Assert.True(ticker!.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        Assert.Same(bystander.World, EngineWorld.Current);
    }

    private static void RunOnThread(Action body)
    {
        Exception? failure = null;
        var thread = new Thread(() => { try { body(); } catch (Exception e) { failure = e; } });
        thread.Start();
        thread.Join();
        if (failure != null) throw new Xunit.Sdk.XunitException("the thread failed: " + failure);
    }

}
