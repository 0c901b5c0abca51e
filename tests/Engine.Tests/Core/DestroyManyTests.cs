/*
 * Exercises deferred destruction: the tests build objects, step the host so they are started,
 * request destruction with Object.Destroy, step again and inspect what is left. They check sibling
 * order, draw order, the number of OnDestroy calls, tweens, repeating invocations and trigger
 * contacts. Counter is the probe for OnDestroy and also a plain behaviour to hang invocations on.
 * Stepping after the request matters, because an object stays alive until the end of the frame.
 */
using System.Numerics;
using Torvane.Engine.Tests.Simulation;
using Torvane.Engine.Tests.Support;

namespace Torvane.Engine.Tests.Core;

/// <summary>Many objects destroyed in one frame: the survivors keep their order everywhere an order shows.</summary>
public sealed class DestroyManyTests : EngineTest
{
    private sealed class Counter : Behaviour
    {
        /// <summary>
        /// A plain field, so the count can still be read after the component has been destroyed.
        /// </summary>
        public int Destroyed;
        protected internal override void OnDestroy() => Destroyed++;
    }

    [Theory]
    [InlineData("roots")]
    [InlineData("children")]
    public void Destroying_every_other_object_keeps_the_survivors_in_order(string where)
    {
        var parent = new GameObject("Parent").Transform;
        var made = new List<GameObject>();
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("o" + i);
            if (where == "children") go.Transform.SetParent(parent, false);
            var r = go.AddComponent<MeshRenderer>();
            // The red channel i / 200 differs for each object (o1 gets 0.005, o199 gets 0.995), so
            // a colour is enough to identify an object in the draw list.
            r.Material = new Material(new Color(i / 200f, 0, 0));
            made.Add(go);
        }
        Host.StepFrame();
        // Even indexes go, which leaves 100 objects. Survivors have to close up without swapping:
        // o1 moves from place 1 to 0, o199 from 199 to 99.
        for (int i = 0; i < made.Count; i += 2) Object.Destroy(made[i]);
        Host.StepFrames(2);

        var survivors = made.Where((_, i) => i % 2 == 1).ToList();
        IReadOnlyList<GameObject> listed = where == "children"
            ? parent.Children.Select(t => t.GameObject).ToList()
            : SceneManager.ActiveScene!.RootObjects.Where(g => g.Name != "Parent").ToList();
        Assert.Equal(survivors.Select(g => g.Name), listed.Select(g => g.Name));
        // Among the roots, Parent was made first and still holds index 0, so o1 is at 0 in the
        // filtered list but has sibling index 1. Under the parent there is no such offset.
        Assert.All(survivors, g => Assert.Equal(listed.ToList().IndexOf(g), g.Transform.SiblingIndex - (where == "roots" ? 1 : 0)));
        // The draw order is the enabling order of what is left.
        Assert.Equal(survivors.Select(g => g.GetComponent<MeshRenderer>()!.Material.Color), Host.Frame.Dynamic.Select(d => d.Color));
    }

    [Fact]
    public void An_object_asked_to_go_several_ways_in_one_frame_is_destroyed_once()
    {
        var go = new GameObject("Twice");
        var counter = go.AddComponent<Counter>();
        Host.StepFrame();
        Object.Destroy(go);
        Object.Destroy(go);
        // The delayed request is a third route to the same destruction. The frames stepped
        // afterwards show that it does not run OnDestroy again.
        Object.Destroy(go, 0.001f);
        Host.StepFrames(3);
        Assert.True(go.IsDestroyed);
        Assert.Equal(1, counter.Destroyed);
    }

    [Fact]
    public void A_copy_of_an_object_waiting_for_destruction_lives_until_it_is_destroyed_itself()
    {
        var go = new GameObject("Original");
        go.AddComponent<Counter>();
        Host.StepFrame();
        Object.Destroy(go);
        // The copy is taken while the original is marked but still alive, so the pending
        // destruction must not be carried over with the rest of its state.
        var copy = Object.Instantiate(go);
        Host.StepFrame();
        Assert.True(go.IsDestroyed);
        Assert.False(copy.IsDestroyed);
        Object.Destroy(copy);
        Host.StepFrame();
        Assert.True(copy.IsDestroyed);
        // A destroyed object no longer returns its component, and the conditional turns that null
        // into the expected 1.
        Assert.Equal(1, copy.GetComponent<Counter>() is null ? 1 : 0);
    }

    [Fact]
    public void Tweens_and_invocations_of_a_destroyed_object_stop_and_the_survivors_run_on()
    {
        var doomed = new GameObject("Doomed").AddComponent<Counter>();
        var kept = new GameObject("Kept").AddComponent<Counter>();
        int doomedCalls = 0, keptCalls = 0;
        doomed.InvokeRepeating("tick", () => doomedCalls++, 0f, 0.05f);
        kept.InvokeRepeating("tick", () => keptCalls++, 0f, 0.05f);
        doomed.Transform.TweenLocalMove(new Vector3(10, 0, 0), 1f);
        kept.Transform.TweenLocalMove(new Vector3(10, 0, 0), 1f);
        Host.StepSeconds(0.2);
        Object.Destroy(doomed.GameObject);
        Host.StepFrame();
        // The counts are read after the destroying frame, because destruction waits for its end
        // and an invocation may still run during it.
        int doomedAtDeath = doomedCalls, keptBefore = keptCalls;
        var doomedAt = doomed.Transform.LocalPosition;
        Host.StepSeconds(0.5);
        Assert.Equal(doomedAtDeath, doomedCalls);
        Assert.Equal(doomedAt, doomed.Transform.LocalPosition);
        Assert.True(keptCalls > keptBefore, "the survivor's invocation goes on");
        // More than 1.2 s have now passed, longer than the 1 s tween, so the survivor must stand
        // exactly on its target and no tween may remain active.
        Host.StepSeconds(0.5);
        Assert.Equal(new Vector3(10, 0, 0), kept.Transform.LocalPosition);
        Assert.Equal(0, Torvane.Engine.Tweens.ActiveCount);
    }

    [Fact]
    public void A_body_destroyed_inside_a_trigger_gets_no_exit_and_the_trigger_keeps_working()
    {
        var trigger = Build.Trigger(new Vector3(0, 1, 0), new Vector3(2, 2, 2), "Gate");
        var log = trigger.GameObject.AddComponent<ContactLog>();
        var first = Build.DynamicSphere(new Vector3(0, 1, 0), 0.3f, "First");
        // Without gravity the sphere stays where it was put, so no exit can come from it falling
        // out of the trigger.
        first.UseGravity = false;
        Host.StepSeconds(0.2);
        Assert.Equal(1, log.Count("TriggerEnter:First"));
        Object.Destroy(first.GameObject);
        Host.StepSeconds(0.2);
        Assert.Equal(0, log.Count("TriggerExit:First"));

        var second = Build.DynamicSphere(new Vector3(0, 1, 0.2f), 0.3f, "Second");
        second.UseGravity = false;
        Host.StepSeconds(0.2);
        second.GameObject.SetActive(false);
        Host.StepSeconds(0.1);
        second.GameObject.SetActive(true);
        Host.StepSeconds(0.2);
        // One entry comes from appearing inside the trigger and one from being switched back on,
        // since reactivation counts as a new entry.
        Assert.Equal(2, log.Count("TriggerEnter:Second"));
        Assert.Equal(0, log.Count("TriggerExit:First"));
    }
}
