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
}
