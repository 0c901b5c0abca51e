/*
 * Exercises SpawnPool and PoolManager mostly through the PoolUtils calls that the game uses. Each
 * test builds its own PoolScene, because one of them needs an extra pool made while the scene
 * loads. Lookup failures surface as exceptions, whereas returning an instance to the wrong pool is
 * only logged.
 */
using Ovrin;
using Torvane.Packages.Pooling;

namespace Torvane.Game.Tests.Pooling;

/// <summary>The pooling package itself: registry errors, preloading, reuse, and the game's pool set-up.</summary>
public sealed class PoolPackageTests : IDisposable
{
    /// <summary>
    /// Null until a test builds its scene, hence the null-conditional call in Dispose, which also
    /// covers a test that fails before that point.
    /// </summary>
    private PoolScene? _scene;

    public void Dispose() => _scene?.Dispose();

    [Fact]
    public void An_unknown_pool_name_is_a_clear_error_that_names_it_and_the_known_pools()
    {
        _scene = new PoolScene();
        var e = Assert.Throws<PoolNotFoundException>(() => PoolUtils.SpawnByKey("Pool_Fx", "x", Vector3.Zero, Quaternion.Identity));
        Assert.Equal("Pool_Fx", e.PoolName);
        // The message must list the pools that do exist, so a mistyped key can be corrected from
        // the error alone.
        Assert.Contains("'Pools'", e.Message);
        Assert.Contains("'Pool_Sound'", e.Message);
    }

    [Fact]
    public void An_unknown_template_name_is_a_clear_error_of_its_pool()
    {
        _scene = new PoolScene();
        var e = Assert.Throws<ArgumentException>(() => PoolUtils.Spawn("Pool_Coin", Vector3.Zero, Quaternion.Identity));
        Assert.Contains("Pool_Coin", e.Message);
        Assert.Contains("Pool_CheckPoint", e.Message);
    }

    [Fact]
    public void The_game_pools_hold_their_templates_preloaded_and_leave_the_registry_with_their_scene()
    {
        _scene = new PoolScene();
        Assert.Equal(new[] { "Pool_CheckPoint", "Pool_Energy" }, _scene.Effects.TemplateNames);
        Assert.Equal(new[] { "sound_pool" }, _scene.Sounds.TemplateNames);
        // Two is the effectPreload value PoolScene passes, and none has been spawned yet.
        Assert.Equal(2, _scene.Effects.CountFree("Pool_Energy"));
        Assert.Same(_scene.Sounds, PoolManager.Get("Pool_Sound"));

        SceneManager.Register("test.pools.empty", _ => { });
        // Loading another scene unloads the pools' scene, and their names must leave the registry
        // with it.
        SceneManager.LoadScene("test.pools.empty");
        Assert.False(PoolManager.TryGet("Pools", out _));
    }

    [Fact]
    public void Preloaded_instances_run_no_hook_before_their_first_spawn_and_one_is_reused_after_despawn()
    {
        // Filled in by the callback below, which runs while the PoolScene constructor loads the
        // scene, so it is set before the first assertion.
        SpawnPool pool = null!;
        _scene = new PoolScene(s =>
        {
            pool = new GameObject("Counters", s).AddComponent<SpawnPool>();
            pool.AddTemplate(Resources.MakeDetached(() =>
            {
                var go = new GameObject("Counter");
                go.AddComponent<HookCounter>();
                return go;
            }), preloadAmount: 3);
        });
        Assert.Equal(3, pool.CountFree("Counter"));
        // The free copies are children of the pool's own transform, which is how the test reaches
        // them without spawning.
        foreach (var c in pool.Transform.Children) Assert.Equal(0, c.GetComponent<HookCounter>()!.Awakes);

        var t = PoolUtils.SpawnByKey("Counters", "Counter", new Vector3(0, 5, 0), Quaternion.Identity);
        var counter = t.GetComponent<HookCounter>()!;
        // Awake is put off until the first spawn, where it runs once along with OnEnable.
        Assert.Equal((1, 1), (counter.Awakes, counter.Enables));
        Assert.Equal(new Vector3(0, 5, 0), t.Position);

        PoolUtils.DespawnByKey("Counters", t);
        var again = PoolUtils.SpawnByKey("Counters", "Counter", Vector3.Zero, Quaternion.Identity);
        Assert.Same(t, again);
        // Reuse runs OnEnable again but not Awake, so state that must be fresh on each spawn
        // cannot rely on Awake.
        Assert.Equal((1, 2, 1), (counter.Awakes, counter.Enables, counter.Disables));
        // Still the three preloaded copies: neither spawn had to make a new one.
        Assert.Equal(3, pool.CountCreated("Counter"));
    }

    [Fact]
    public void A_pool_makes_more_instances_when_all_are_out_and_spawns_by_template_reference()
    {
        _scene = new PoolScene();
        // Two instances are preloaded, so five spawns without a return force three more;
        // CountCreated includes the preloaded ones, giving 2 + 3 = 5.
        var spawned = Enumerable.Range(0, 5).Select(_ => _scene.SpawnCheckPoint()).ToList();
        Assert.Equal(5, spawned.Distinct().Count());
        Assert.Equal(5, _scene.Effects.CountCreated(GamePools.CheckPointTemplate));

        var template = Resources.MakeDetached(() => new GameObject("Loose"));
        // No pool was given this template beforehand. Spawning by its transform works all the
        // same, and a later spawn with the same reference finds the returned copy.
        var a = PoolUtils.Spawn(template.Transform, Vector3.One, Quaternion.Identity);
        PoolUtils.Despawn(a);
        Assert.Same(a, PoolUtils.Spawn(template.Transform, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void Despawning_an_instance_of_another_pool_is_reported_and_changes_nothing()
    {
        _scene = new PoolScene();
        var fx = _scene.SpawnCheckPoint();
        PoolUtils.DespawnSound(fx);
        // The call does not throw; the instance stays active and the mistake appears only in the
        // log.
        Assert.True(fx.GameObject.ActiveSelf);
        Assert.Contains(_scene.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("not spawned by this pool"));
    }
}
