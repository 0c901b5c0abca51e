/*
 * Follows instances from spawn to return through PoolUtils, with time moving only when a test
 * steps the host. The pool's IsSpawned tells whether an instance was really returned, while
 * ActiveSelf tells only whether it is switched on, and several tests depend on the two
 * disagreeing. The captured log shows whether a path stayed quiet. Each case has its own
 * PoolScene, which preloads two instances per template.
 */
using Ovrin;

namespace Torvane.Game.Tests.Pooling;

/// <summary>Guarded and delayed despawns through the game's pool facade.</summary>
public sealed class DespawnTests : IDisposable
{
    private readonly PoolScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_delayed_despawn_returns_the_instance_about_two_seconds_later_for_reuse()
    {
        var fx = _scene.SpawnCheckPoint(new Vector3(1, 2, 3));
        Assert.True(fx.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), fx.Position);

        PoolUtils.Despawn(fx, 2f);
        // The two steps bracket the delay: still out at 1.9 seconds, returned by 2.1.
        _scene.Host.StepSeconds(1.9);
        Assert.True(_scene.Effects.IsSpawned(fx));
        _scene.Host.StepSeconds(0.2);
        Assert.False(_scene.Effects.IsSpawned(fx));
        Assert.False(fx.GameObject.ActiveSelf);

        // The other preloaded instance is free as well, so getting this one back also shows that
        // the last one returned is handed out first.
        Assert.Same(fx, _scene.SpawnCheckPoint());
        Assert.DoesNotContain(_scene.Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void The_delayed_despawn_runs_on_the_pool_so_it_outlives_a_caller_that_switches_itself_off()
    {
        var caller = new GameObject("energy pickup");
        var fx = _scene.SpawnCheckPoint();
        PoolUtils.Despawn(fx, 2f);
        caller.SetActive(false);
        // The caller is both switched off and destroyed before the delay ends, so the wait cannot
        // depend on it.
        Object.Destroy(caller);

        _scene.Host.StepSeconds(2.1);
        Assert.False(_scene.Effects.IsSpawned(fx));
    }

    [Fact]
    public void A_delayed_despawn_ends_without_despawning_when_something_else_switches_the_instance_off_meanwhile()
    {
        var fx = _scene.SpawnCheckPoint();
        PoolUtils.Despawn(fx, 2f);

        _scene.Host.StepSeconds(1.0);
        fx.GameObject.SetActive(false); // something else switches it off…
        // A frame has to run while the instance is off, so that the pending wait meets the
        // inactive state before it is undone.
        _scene.Host.StepFrame();
        fx.GameObject.SetActive(true);  // …and on again: the wait has already ended

        _scene.Host.StepSeconds(2.0);
        Assert.True(fx.GameObject.ActiveSelf);
        // Switching an instance off does not return it: the pool still counts it as spawned.
        Assert.True(_scene.Effects.IsSpawned(fx));
        Assert.DoesNotContain(_scene.Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void A_delayed_despawn_leaves_alone_an_instance_that_was_returned_and_handed_out_again_in_one_frame()
    {
        var fx = _scene.SpawnCheckPoint();
        PoolUtils.Despawn(fx, 2f);
        _scene.Host.StepSeconds(1.0);

        // No frame runs between this return and the next spawn, so a check of the active flag
        // alone would see an instance that never went off.
        PoolUtils.Despawn(fx);
        var again = _scene.SpawnCheckPoint();
        Assert.Same(fx, again);

        // The clock is now 2.5 seconds past the delayed call; the old wait must not take the
        // instance from its new user.
        _scene.Host.StepSeconds(1.5); // past the first despawn's two seconds
        Assert.True(_scene.Effects.IsSpawned(again));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_delay_of_zero_or_less_despawns_at_once_without_a_frame(float delay)
    {
        var fx = _scene.SpawnCheckPoint();
        // Comparing frame counts proves that the return happened inside the call and not in a
        // routine that needs a frame.
        int frame = Time.FrameCount;

        PoolUtils.Despawn(fx, delay);

        Assert.Equal(frame, Time.FrameCount);
        Assert.False(_scene.Effects.IsSpawned(fx));
        Assert.False(fx.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Despawning_an_instance_that_is_already_switched_off_does_nothing_and_reports_nothing(bool delayed)
    {
        var fx = _scene.SpawnCheckPoint();
        fx.GameObject.SetActive(false);

        if (delayed) PoolUtils.Despawn(fx, 0.5f);
        else PoolUtils.Despawn(fx);
        // One second outlasts the half-second delay, so a late return or log line would show up
        // here.
        _scene.Host.StepSeconds(1.0);

        Assert.True(_scene.Effects.IsSpawned(fx)); // the pool was never asked
        // Stricter than the checks that let Info lines pass: here no line at all may be logged.
        Assert.Empty(_scene.Log.Lines);
    }

    [Fact]
    public void Only_the_instance_s_own_flag_guards_a_despawn_not_its_parent_s()
    {
        var fx = _scene.SpawnCheckPoint();
        var parent = new GameObject("switched-off holder");
        parent.SetActive(false);
        // The instance's own flag stays true under the inactive parent, and only ActiveInHierarchy
        // turns false.
        fx.SetParent(parent.Transform);
        Assert.False(fx.GameObject.ActiveInHierarchy);

        PoolUtils.Despawn(fx);

        Assert.False(_scene.Effects.IsSpawned(fx));
    }

    [Fact]
    public void ClearTemp_returns_every_listed_active_instance_skips_the_switched_off_one_and_empties_the_list()
    {
        PoolUtils.ClearTemp(); // empty: nothing happens
        var a = _scene.SpawnCheckPoint();
        var b = _scene.SpawnCheckPoint();
        var off = _scene.SpawnCheckPoint();
        off.GameObject.SetActive(false);
        PoolUtils.AddTemp(a);
        // The switched-off instance sits between two active ones, so skipping it must not end the
        // pass over the list.
        PoolUtils.AddTemp(off);
        PoolUtils.AddTemp(b);
        PoolUtils.AddTemp(a); // listed twice: the second time it is already switched off

        PoolUtils.ClearTemp();

        Assert.False(_scene.Effects.IsSpawned(a));
        Assert.False(_scene.Effects.IsSpawned(b));
        // It is dropped from the list without being returned, so the pool still counts it as
        // spawned.
        Assert.True(_scene.Effects.IsSpawned(off));
        Assert.Empty(PoolUtils.PoolSpawnTempList);
        Assert.Empty(_scene.Log.Lines);
    }

    [Fact]
    public void Sound_sources_come_from_and_go_back_to_their_own_pool()
    {
        var src = PoolUtils.SpawnSound(GamePools.SoundTemplate, Vector3.Zero, Quaternion.Identity);
        Assert.NotNull(src.GetComponent<AudioSource>());
        Assert.True(_scene.Sounds.IsSpawned(src));

        PoolUtils.DespawnSound(src, 0.5f);
        _scene.Host.StepSeconds(0.6);
        Assert.False(_scene.Sounds.IsSpawned(src));
        // The effects pool holds no template of this name and answers 0.
        Assert.Equal(0, _scene.Effects.CountSpawned(GamePools.SoundTemplate));
    }
}
