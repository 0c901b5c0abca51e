using Ovrin;

namespace Torvane.Game.Tests.Core;

/// <summary>A singleton of the tests' own, in a namespace, so its created object's name shows the full type name.</summary>
public sealed class ProbeSingleton : SingletonGame<ProbeSingleton> { }

/// <summary>A singleton only the test of the made-empty report uses, so no other test has made one before it.</summary>
public sealed class ReportedSingleton : SingletonGame<ReportedSingleton> { }

public class SingletonTests
{
    private static GameObject Holder(string name, bool active = true)
    {
        var go = new GameObject(name);
        go.AddComponent<ProbeSingleton>();
        if (!active) go.SetActive(false);
        return go;
    }

    [Theory]
    // active objects in the scene, inactive ones, which one Instance returns ("new" = a created object)
    [InlineData(0, 0, "new")]
    [InlineData(1, 0, "A")]
    [InlineData(2, 0, "A")]
    [InlineData(0, 1, "new")] // not seen on an inactive object: a bare one is made beside it
    [InlineData(1, 1, "A")]
    public void Instance_is_the_first_active_object_or_a_new_one_and_stays_the_same(int active, int inactive, string expected)
    {
        using var host = new HeadlessHost();
        var made = new List<GameObject>();
        for (int i = 0; i < inactive; i++) made.Add(Holder("hidden" + i, active: false));
        for (int i = 0; i < active; i++) made.Add(Holder(((char)('A' + i)).ToString()));

        var first = ProbeSingleton.Instance;
        host.StepFrames(2);
        var again = ProbeSingleton.Instance;

        Assert.Same(first, again);
        Assert.False(first.IsDestroyed);
        if (expected == "new")
        {
            Assert.Equal("(singleton) Torvane.Game.Tests.Core.ProbeSingleton", first.GameObject.Name);
            Assert.DoesNotContain(first.GameObject, made);
        }
        else
        {
            Assert.Equal(expected, first.GameObject.Name);
        }
        // Nothing the scene held is destroyed or replaced, and only a missing singleton adds an object.
        Assert.All(made, go => Assert.False(go.IsDestroyed));
        Assert.Equal(active + (expected == "new" ? 1 : 0), Object.CountObjectsByType<ProbeSingleton>());
    }

    [Fact]
    public void Making_an_empty_singleton_is_said_once_for_its_type_with_the_type_s_name()
    {
        using var log = new LogCapture();
        using (var host = new HeadlessHost())
        {
            new GameObject("Wired").AddComponent<ProbeSingleton>();
            _ = ProbeSingleton.Instance; // found in the scene: nothing to say
            Assert.DoesNotContain(log.Lines, l => l.Message.Contains(nameof(ProbeSingleton), StringComparison.Ordinal));

            _ = ReportedSingleton.Instance;
            _ = ReportedSingleton.Instance;
        }
        using (var host = new HeadlessHost())
            _ = ReportedSingleton.Instance; // made empty once more, in a new host: already said

        var said = Assert.Single(log.Lines, l => l.Message.Contains(nameof(ReportedSingleton), StringComparison.Ordinal));
        Assert.Contains($"no {nameof(ReportedSingleton)} in the loaded scenes", said.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_created_singleton_of_a_global_class_is_named_by_its_class_name()
    {
        using var host = new HeadlessHost();
        Assert.Equal("(singleton) P_Jump", P_Jump.Instance.GameObject.Name);
        Assert.Equal("(singleton) P_Controller", P_Controller.Instance.GameObject.Name);
    }

    [Fact]
    public void After_a_scene_change_Instance_is_the_new_scenes_object()
    {
        using var host = new HeadlessHost();
        SceneManager.Register("Core.SingletonFirst", _ => Holder("first"));
        SceneManager.Register("Core.SingletonSecond", _ => Holder("second"));
        Assert.True(host.LoadFirstScene("Core.SingletonFirst"));
        var old = ProbeSingleton.Instance;
        Assert.Equal("first", old.GameObject.Name);

        SceneManager.LoadScene("Core.SingletonSecond");
        host.StepFrame();

        var now = ProbeSingleton.Instance;
        Assert.True(old.IsDestroyed);
        Assert.Equal("second", now.GameObject.Name);
        Assert.Equal(1, Object.CountObjectsByType<ProbeSingleton>());
    }
}
