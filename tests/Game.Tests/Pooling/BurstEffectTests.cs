/*
 * Spawns bursts from the game's effects pool, steps the headless host's clock and reads ring and
 * spark state straight off the BurstEffect component. xUnit builds a new test class object for
 * each case, so each one starts with its own PoolScene and disposes it at the end.
 */
using Ovrin;

namespace Torvane.Game.Tests.Pooling;

/// <summary>The pooled bursts are visible, grow and fade over their time, and replay on every spawn.</summary>
public sealed class BurstEffectTests : IDisposable
{
    private readonly PoolScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData(GamePools.CheckPointTemplate)]
    [InlineData(GamePools.EnergyTemplate)]
    public void A_burst_draws_growing_fading_rings_and_rising_sparks_then_nothing(string template)
    {
        var fx = PoolUtils.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var burst = fx.GetComponent<BurstEffect>()!;
        var ring = burst.Rings[0];
        var spark = burst.Sparks[0];
        Assert.True(ring.Enabled && spark.Enabled);
        float radius0 = ring.Transform.LocalScale.X, alpha0 = ring.Material.Color.A;

        _scene.Host.StepSeconds(0.5);
        Assert.True(ring.Transform.LocalScale.X > radius0);
        Assert.True(ring.Material.Color.A < alpha0);
        Assert.True(spark.Transform.LocalPosition.Y > 0.5f);

        // Steps add up, so this check is made about 1.6 seconds after the spawn.
        _scene.Host.StepSeconds(1.1);
        Assert.True(burst.IsFinished);
        Assert.All(burst.Rings, r => Assert.False(r.Enabled));
        Assert.All(burst.Sparks, s => Assert.False(s.Enabled));
    }

    [Fact]
    public void Each_instance_fades_its_own_materials_and_replays_when_spawned_again()
    {
        var a = _scene.SpawnCheckPoint();
        _scene.Host.StepSeconds(0.5);
        // b starts half a second behind a, so its ring must still be the more opaque one; a shared
        // material would show one alpha for both.
        var b = _scene.SpawnCheckPoint();
        var ringA = a.GetComponent<BurstEffect>()!.Rings[0];
        var ringB = b.GetComponent<BurstEffect>()!.Rings[0];
        Assert.NotSame(ringA.Material, ringB.Material);
        Assert.True(ringB.Material.Color.A > ringA.Material.Color.A);

        PoolUtils.Despawn(a);
        var again = _scene.SpawnCheckPoint();
        // Both preloaded instances were out, so the returned one is the only free one to hand out.
        Assert.Same(a, again);
        Assert.Equal(0f, again.GetComponent<BurstEffect>()!.Elapsed);
        Assert.True(ringA.Enabled);
    }
}
