/*
 * Covers copies that no pool tracks, so nothing here is returned or reused. The constructor loads
 * an empty scene and registers a template under a path; the tests then copy it by that path or by
 * reference and check the copy's name, place and lifetime. PoolScene is not needed, only a
 * HeadlessHost to supply the scene and the clock.
 */
using Ovrin;

namespace Torvane.Game.Tests.Pooling;

/// <summary>Template copies outside the pools: PrefapUtils.LoadPrefab and PoolUtils.SpawnInstantiate.</summary>
public sealed class TemplateCopyTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public TemplateCopyTests()
    {
        SceneManager.Register("test.pools.copies", _ => { });
        _host.LoadFirstScene("test.pools.copies");
        // The object's own name differs from the last piece of the path, so a copy called "Spark"
        // can only have taken its name from the path.
        Resources.RegisterTemplate("TestFx/Spark", () =>
        {
            var go = new GameObject("spark template");
            go.AddComponent<HookCounter>();
            return go;
        });
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Empty pieces left by a trailing or doubled slash are passed over, and a path without a slash
    /// is used whole.
    /// </summary>
    [Theory]
    [InlineData("TestFx/Spark", "Spark")]
    [InlineData("TestFx/Spark/", "Spark")]
    [InlineData("TestFx//Spark", "Spark")]
    [InlineData("TestFxSpark", "TestFxSpark")]
    public void LoadPrefab_names_the_copy_after_the_last_piece_of_the_path(string path, string name)
    {
        // The first row registers a path the constructor has already used, so registering it again
        // has to be accepted.
        Resources.RegisterTemplate(path, () => new GameObject("template"));
        Assert.Equal(name, PrefapUtils.LoadPrefab(path, true, null)!.Name);
    }

    [Fact]
    public void LoadPrefab_makes_a_switched_off_copy_under_the_parent()
    {
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);

        var copy = PrefapUtils.LoadPrefab("TestFx/Spark", false, parent.Transform)!;

        Assert.Equal("Spark", copy.Name);
        Assert.False(copy.ActiveSelf);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // LoadTemplate hands out the template itself; changing that object instead of a copy would
        // affect later copies.
        Assert.NotSame(Resources.LoadTemplate("TestFx/Spark"), copy);
    }

    [Fact]
    public void The_five_argument_form_sets_the_scale_and_the_world_position()
    {
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);

        var copy = PrefapUtils.LoadPrefab("TestFx/Spark", true, parent.Transform, 2.5f, new Vector3(1, 2, 3))!;

        Assert.Equal(new Vector3(2.5f), copy.Transform.LocalScale);
        // The parent sits at (10, 0, 0), so a position applied as local would come out as (11, 2,
        // 3); the copy's local position has to be (-9, 2, 3).
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.True(copy.ActiveInHierarchy);
    }

    [Fact]
    public void A_path_with_no_template_gives_nothing_untyped_and_a_clear_error_typed()
    {
        int roots = SceneManager.ActiveScene!.RootCount;
        Assert.Null(PrefapUtils.LoadPrefab("TestFx/Missing", true, null));
        Assert.Null(PrefapUtils.LoadPrefab("TestFx/Missing", true, null, 1f, Vector3.Zero));
        // An unchanged root count shows that the failed loads left no stray object in the scene.
        Assert.Equal(roots, SceneManager.ActiveScene!.RootCount);

        // The typed form throws where the untyped one returns null, so callers of the two must
        // handle a missing template differently.
        Assert.Throws<ArgumentException>(() => PrefapUtils.LoadPrefab<HookCounter>("TestFx/Missing", true, null));
        Assert.NotNull(PrefapUtils.LoadPrefab<HookCounter>("TestFx/Spark", true, null));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void SpawnInstantiate_without_a_positive_duration_never_destroys_the_copy(float duration)
    {
        var template = Resources.LoadTemplate("TestFx/Spark")!;
        var copy = PoolUtils.SpawnInstantiate(template, new Vector3(4, 5, 6), Quaternion.CreateFromYawPitchRoll(1f, 0, 0), duration);
        // Leaving the duration out must behave like zero: the copy stays until someone destroys
        // it.
        var plain = PoolUtils.SpawnInstantiate(template, Vector3.Zero, Quaternion.Identity);

        _host.StepSeconds(10);

        // The object converts to bool and reads false once destroyed, although the C# reference is
        // still not null; a null assertion might miss that.
        Assert.True(copy);
        Assert.True(plain);
        Assert.Equal(new Vector3(4, 5, 6), copy.Transform.Position);
    }

    [Fact]
    public void SpawnInstantiate_with_a_duration_destroys_the_copy_that_many_seconds_later()
    {
        var copy = PoolUtils.SpawnInstantiate(Resources.LoadTemplate("TestFx/Spark")!, Vector3.Zero, Quaternion.Identity, 1.5f);
        // The two steps bracket the duration: alive at 1.4 seconds, gone by 1.6.
        _host.StepSeconds(1.4);
        Assert.True(copy);
        _host.StepSeconds(0.2);
        Assert.False(copy);
    }
}
