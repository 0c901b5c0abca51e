/*
 * Runs one theory over a table of typed calls, then covers the two ways such a call can fail. A
 * row holds a delegate and the key of the pool expected to serve it, so the same assertions fit
 * each form. A missing component gives null and a logged error, while an unknown pool throws.
 */
using Ovrin;
using Torvane.Packages.Pooling;

namespace Torvane.Game.Tests.Pooling;

/// <summary>The typed spawn forms: they spawn exactly as the untyped ones and hand back the instance's component.</summary>
public sealed class TypedSpawnTests : IDisposable
{
    /// <summary>
    /// Away from the origin, so an instance left at a default position fails the check. It is
    /// static because the static Forms table uses it.
    /// </summary>
    private static readonly Vector3 At = new(2, 3, -4);
    private readonly PoolScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>A loose template (not one the game's pools were made with) that carries a <see cref="HookCounter"/>.</summary>
    private static Transform CounterTemplate() =>
        Resources.MakeDetached(() =>
        {
            // Each call builds a separate template, so rows never share one and the pool meets it
            // for the first time in that spawn.
            var go = new GameObject("Counter");
            go.AddComponent<HookCounter>();
            return go;
        }).Transform;

    // Each row: the form, the spawn it makes, and the pool that must have handed the instance out.
    public static TheoryData<string, Func<Component?>, string> Forms => new()
    {
        { "Spawn by name", () => PoolUtils.Spawn<BurstEffect>(GamePools.CheckPointTemplate, At, Quaternion.Identity), PoolUtils.POOL_KEY },
        { "Spawn by template", () => PoolUtils.Spawn<HookCounter>(CounterTemplate(), At, Quaternion.Identity), PoolUtils.POOL_KEY },
        { "SpawnByKey by name", () => PoolUtils.SpawnByKey<AudioSource>(PoolUtils.POOL_SOUND_KEY, GamePools.SoundTemplate, At, Quaternion.Identity), PoolUtils.POOL_SOUND_KEY },
        { "SpawnByKey by template", () => PoolUtils.SpawnByKey<HookCounter>(PoolUtils.POOL_SOUND_KEY, CounterTemplate(), At, Quaternion.Identity), PoolUtils.POOL_SOUND_KEY },
        { "SpawnSound by name", () => PoolUtils.SpawnSound<AudioSource>(GamePools.SoundTemplate, At, Quaternion.Identity), PoolUtils.POOL_SOUND_KEY },
        { "SpawnSound by template", () => PoolUtils.SpawnSound<HookCounter>(CounterTemplate(), At, Quaternion.Identity), PoolUtils.POOL_SOUND_KEY },
    };

    /// <summary>
    /// xUnit reads Forms before it creates the test object, when this case's pools do not exist
    /// yet. That is why the rows carry delegates and not finished spawns.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forms))]
    public void Each_typed_form_returns_the_component_of_an_active_instance_spawned_by_its_pool(string form, Func<Component?> spawn, string pool)
    {
        // The pools exist by now, because the _scene field was initialised when the test object
        // was built.
        var component = spawn();

        // Tested through Assert.True so that a failure names the form, which Assert.NotNull would
        // not do.
        Assert.True(component != null, form + " returned no component");
        var t = component!.Transform;
        Assert.True(t.GameObject.ActiveSelf);
        Assert.Equal(At, t.Position);
        Assert.True(PoolManager.Get(pool).IsSpawned(t), $"{form}: not handed out by '{pool}'");
        // Picks the pool that must not own the instance; a row with any key but POOL_KEY is taken
        // to be a sound row.
        var other = pool == PoolUtils.POOL_KEY ? _scene.Sounds : _scene.Effects;
        Assert.False(other.IsSpawned(t));
        Assert.DoesNotContain(_scene.Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void A_typed_spawn_of_a_template_without_the_component_returns_nothing_reports_it_and_leaves_no_instance_out()
    {
        // The check point template carries a BurstEffect but no AudioSource, so the spawn itself
        // succeeds and only the component lookup fails.
        var missing = PoolUtils.Spawn<AudioSource>(GamePools.CheckPointTemplate, At, Quaternion.Identity);

        Assert.Null(missing);
        // The caller gets null and so has nothing to despawn; the typed form must return the
        // instance itself or it would stay out for good.
        Assert.Equal(0, _scene.Effects.CountSpawned(GamePools.CheckPointTemplate));
        // The error has to name both the pool and the component type, since the null result tells
        // the caller neither.
        Assert.Contains(_scene.Log.Lines, l => l.Level == LogLevel.Error
            && l.Message.Contains(PoolUtils.POOL_KEY) && l.Message.Contains(nameof(AudioSource)));

        // The instance went back whole: the next spawn reuses it.
        int created = _scene.Effects.CountCreated(GamePools.CheckPointTemplate);
        Assert.NotNull(PoolUtils.Spawn<BurstEffect>(GamePools.CheckPointTemplate, At, Quaternion.Identity));
        Assert.Equal(created, _scene.Effects.CountCreated(GamePools.CheckPointTemplate));
    }

    [Fact]
    public void An_unknown_pool_is_still_the_pooling_package_s_error()
    {
        // A wrong key is not softened into null and a log line as a missing component is: the
        // exception passes through the typed form.
        Assert.Throws<PoolNotFoundException>(() =>
            PoolUtils.SpawnByKey<AudioSource>("NoSuchPool", GamePools.SoundTemplate, At, Quaternion.Identity));
    }
}
