/*
 * Checks how Object.Instantiate copies a template and how it refuses a destroyed one. The main
 * test builds a detached template whose Effect refers to objects inside and outside its own
 * hierarchy, then copies it into the active scene. Recorder, the base of Effect, writes hook calls
 * to the Journal, which shows when the copy wakes and starts. Journal.Take must empty the log at
 * each stage, or later comparisons would see earlier calls.
 */
using System.Numerics;
using Torvane.Engine.Tests.Support;

namespace Torvane.Engine.Tests.Core;

public sealed class InstantiateTests : EngineTest
{
    /// <summary>A part that refers to its own child and keeps lists, as a pooled effect would.</summary>
    private sealed class Effect : Recorder
    {
        /// <summary>
        /// Spark lies inside the template, so a copy must point to its own child instead. Outside
        /// lies beyond it and must keep its target.
        /// </summary>
        public Transform? Spark;
        public GameObject? Outside;
        public List<Transform> Parts = new();
        public List<int> Counts = new();
    }

    [Fact]
    public void A_copy_of_a_template_wakes_in_the_scene_with_its_references_pointing_into_the_copy()
    {
        Host.FrameDelta = Time.FixedDelta; // one fixed step a frame
        var outside = new GameObject("World");
        var template = Resources.MakeDetached(() =>
        {
            var root = new GameObject("Burst");
            var spark = new GameObject("Spark");
            spark.Transform.SetParent(root.Transform, false);
            spark.Transform.LocalPosition = new Vector3(0, 1, 0);
            var fx = root.AddComponent<Effect>();
            fx.Spark = spark.Transform;
            fx.Outside = outside;
            fx.Parts.Add(spark.Transform);
            fx.Counts.Add(1);
            return root;
        });
        Host.StepFrame();
        Assert.Empty(Journal.Take()); // a template never runs

        // Passing the component copies its whole object and returns the matching component on the
        // copy.
        var copy = Object.Instantiate(template.GetComponent<Effect>()!, new Vector3(5, 0, 0), MathX.Yaw(90));
        Assert.Equal(new[] { "Burst(Clone).Awake", "Burst(Clone).OnEnable" }, Journal.Take());

        var copiedSpark = copy.Transform.GetChild(0);
        Assert.Same(copiedSpark, copy.Spark);
        Assert.Same(copiedSpark, copy.Parts.Single());
        Assert.Same(outside, copy.Outside);
        Assert.NotSame(template.GetComponent<Effect>()!.Parts, copy.Parts);
        // The spark's offset (0, 1, 0) lies along the yaw axis, so the 90 degree turn leaves it
        // alone: (5, 0, 0) + (0, 1, 0) = (5, 1, 0).
        Assert.True(Vector3.Distance(new Vector3(5, 1, 0), copiedSpark.Position) < 1e-5f);
        Assert.Contains(copy.GameObject, SceneManager.ActiveScene!.RootObjects);

        // Lists of plain values are the copy's own too: a change to one must not show in the other.
        copy.Counts.Add(2);
        Assert.Single(template.GetComponent<Effect>()!.Counts);

        Host.StepFrame();
        Assert.Equal(new[] { "Burst(Clone).Start", "Burst(Clone).FixedUpdate", "Burst(Clone).Update", "Burst(Clone).LateUpdate" }, Journal.Take());
    }

    [Fact]
    public void Copying_a_destroyed_template_is_refused_clearly()
    {
        var go = new GameObject("Gone");
        Object.DestroyImmediate(go);
        // A destroyed object is refused as a null argument although the reference itself is not
        // null, so the message has to name the real cause.
        var e = Assert.Throws<ArgumentNullException>(() => Object.Instantiate(go));
        Assert.Contains("destroyed", e.Message);
    }
}
