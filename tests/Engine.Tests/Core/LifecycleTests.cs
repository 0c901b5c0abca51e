/*
 * Pins down the order and timing of behaviour hooks: waking, enabling, starting, the frame phases,
 * disabling and destruction. Most tests attach Recorder components, act on the objects or step the
 * host, and compare the calls that Journal collected. Taking or clearing the Journal between steps
 * keeps each comparison to one stage. The private behaviours at the end act from inside a chosen
 * hook or frame, to test changes made while the engine is walking its objects.
 */
using Torvane.Engine.Tests.Support;

namespace Torvane.Engine.Tests.Core;

public sealed class LifecycleTests : EngineTest
{
    public LifecycleTests()
    {
        // One fixed step per frame, so FixedUpdate shows up in every frame of the journal.
        Host.FrameDelta = Time.FixedDelta;
    }

    /// <summary>
    /// The parent is switched off before a component is added, so no hook runs while the pair is
    /// being built. Activating it later wakes both in one go, which makes their relative order
    /// visible.
    /// </summary>
    private static (GameObject Parent, GameObject Child) InactiveParentWithChild()
    {
        var parent = new GameObject("P");
        parent.SetActive(false);
        parent.AddComponent<Recorder>();
        var child = new GameObject("C");
        child.Transform.SetParent(parent.Transform, false);
        child.AddComponent<Recorder>();
        return (parent, child);
    }

    [Fact]
    public void Hooks_follow_activation_and_deactivation_of_the_parent()
    {
        var (parent, child) = InactiveParentWithChild();
        Assert.Empty(Journal.Take());

        parent.SetActive(true);
        // Activation finishes one object before it goes down to the next: the parent is both awake
        // and enabled before the child wakes.
        Assert.Equal(new[] { "P.Awake", "P.OnEnable", "C.Awake", "C.OnEnable" }, Journal.Take());

        Host.StepFrame();
        // Frame hooks go phase by phase instead: both Starts come before the first FixedUpdate,
        // and within a phase the parent precedes the child.
        Assert.Equal(new[] { "P.Start", "C.Start", "P.FixedUpdate", "C.FixedUpdate", "P.Update", "C.Update", "P.LateUpdate", "C.LateUpdate" }, Journal.Take());

        parent.SetActive(false);
        Assert.Equal(new[] { "P.OnDisable", "C.OnDisable" }, Journal.Take());
        Host.StepFrame();
        Assert.Empty(Journal.Take());

        // Awake and Start happen once in a life; OnEnable on every activation.
        parent.SetActive(true);
        Assert.Equal(new[] { "P.OnEnable", "C.OnEnable" }, Journal.Take());
        Host.StepFrame();
        Assert.Equal(new[] { "P.FixedUpdate", "C.FixedUpdate", "P.Update", "C.Update", "P.LateUpdate", "C.LateUpdate" }, Journal.Take());

        // A child switched off itself stays off when its parent comes back.
        child.SetActive(false);
        parent.SetActive(false);
        parent.SetActive(true);
        // C logs its own switch-off first. When P then goes off and on, C is already disabled and
        // adds nothing.
        Assert.Equal(new[] { "C.OnDisable", "P.OnDisable", "P.OnEnable" }, Journal.Take());
        Assert.False(child.ActiveInHierarchy);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_then_disables_and_destroys_children_first()
    {
        var (parent, child) = InactiveParentWithChild();
        parent.SetActive(true);
        Host.StepFrame();
        Journal.Clear();

        // Neither the killer nor the witness is a Recorder, so the Journal holds only calls from P
        // and C.
        var killer = new GameObject("K").AddComponent<DestroyInUpdate>();
        killer.Victim = parent;
        var witness = new GameObject("W").AddComponent<AliveWitness>();
        witness.Watched = parent;
        Host.StepFrame(); // Start of the new behaviours only
        Journal.Clear();

        Host.StepFrame();
        var calls = Journal.Take();
        // The victim still ran its whole frame after Destroy was asked for, and a later LateUpdate still saw it alive.
        Assert.Equal(new[] { "P.FixedUpdate", "C.FixedUpdate", "P.Update", "C.Update", "P.LateUpdate", "C.LateUpdate", "P.OnDisable", "C.OnDisable", "C.OnDestroy", "P.OnDestroy" }, calls);
        Assert.True(witness.SawAliveInLateUpdate);

        Assert.True(parent.IsDestroyed);
        // A destroyed object converts to false and compares equal to null, although these
        // references still point to instances. The child is checked as well because destroying the
        // parent must take it along.
        Assert.False(child.Transform);
        Assert.False(parent);
        Assert.True(parent == null);
        Assert.True(child == null);
        Host.StepFrame();
        Assert.Empty(Journal.Take());
    }

    [Fact]
    public void Destroying_a_component_removes_only_that_component()
    {
        var go = new GameObject("P");
        var rec = go.AddComponent<Recorder>();
        var counter = go.AddComponent<UpdateCounter>();
        Host.StepFrame();
        Journal.Clear();

        Object.Destroy(rec);
        // The request alone removes nothing: the component can still be found until the frame
        // ends.
        Assert.Same(rec, go.GetComponent<Recorder>());
        Host.StepFrame();

        Assert.Equal(new[] { "P.FixedUpdate", "P.Update", "P.LateUpdate", "P.OnDisable", "P.OnDestroy" }, Journal.Take());
        Assert.Null(go.GetComponent<Recorder>());
        Assert.True(rec == null);
        Assert.True(go);
        // One update comes from the first frame and one from the frame in which its neighbour was
        // destroyed.
        Assert.Equal(2, counter.Updates);
    }

    [Fact]
    public void A_disabled_behaviour_wakes_but_waits_for_its_enable_to_start()
    {
        var go = new GameObject("P");
        go.SetActive(false);
        var rec = go.AddComponent<Recorder>();
        // Disabled before activation, so that switching the object on has only Awake to run. Done
        // later, OnEnable would already have been called.
        rec.Enabled = false;
        go.SetActive(true);
        Host.StepFrame();
        Assert.Equal(new[] { "P.Awake" }, Journal.Take());

        rec.Enabled = true;
        // OnEnable runs inside the property setter, before another frame is stepped, while Start
        // waits for that frame.
        Assert.Equal(new[] { "P.OnEnable" }, Journal.Take());
        Host.StepFrame();
        Assert.Equal(new[] { "P.Start", "P.FixedUpdate", "P.Update", "P.LateUpdate" }, Journal.Take());
    }

    [Fact]
    public void An_object_made_during_an_update_wakes_at_once_and_starts_on_the_next_frame()
    {
        var spawner = new GameObject("S").AddComponent<SpawnInFirstUpdate>();
        Host.StepFrame();
        // The newcomer was made during Update, yet gets no LateUpdate in that same frame, because
        // it has not started.
        Assert.Equal(new[] { "N.Awake", "N.OnEnable" }, Journal.Take());
        Assert.NotNull(spawner.Spawned);

        Host.StepFrame();
        Assert.Equal(new[] { "N.Start", "N.FixedUpdate", "N.Update", "N.LateUpdate" }, Journal.Take());
    }

    /// <summary>
    /// Each row names the hook that throws and the errors expected over three frames. Awake,
    /// OnEnable and Start run once here and are not retried after a throw, so they give 1. The
    /// frame hooks throw in each frame and give 3, which also shows that a failing behaviour is not
    /// switched off.
    /// </summary>
    [Theory]
    [InlineData("Awake", 1)]
    [InlineData("OnEnable", 1)]
    [InlineData("Start", 1)]
    [InlineData("FixedUpdate", 3)]
    [InlineData("Update", 3)]
    [InlineData("LateUpdate", 3)]
    public void An_exception_in_a_hook_is_logged_with_names_and_the_others_still_run(string hook, int times)
    {
        var before = new GameObject("Before").AddComponent<UpdateCounter>();
        var bad = new GameObject("Bad");
        // Kept inactive until Hook is set. On an active object AddComponent would run Awake and
        // OnEnable while Hook is still empty, and those two rows would log no error.
        bad.SetActive(false);
        bad.AddComponent<Thrower>().Hook = hook;
        var sibling = bad.AddComponent<UpdateCounter>();
        bad.SetActive(true);
        var after = new GameObject("After").AddComponent<UpdateCounter>();

        Host.StepFrames(3);

        // The counters cover an object made earlier, a component on the same object and an object
        // made later, so an exception that cut the loop short would show in one of them.
        Assert.Equal(3, before.Updates);
        Assert.Equal(3, sibling.Updates);
        Assert.Equal(3, after.Updates);
        var errors = Errors.Where(e => e.Contains("thrown on purpose")).ToList();
        Assert.Equal(times, errors.Count);
        Assert.All(errors, e => Assert.StartsWith($"Bad/Thrower.{hook}: InvalidOperationException", e));
    }

    [Fact]
    public void Find_first_object_by_type_skips_inactive_objects_and_destroyed_ones()
    {
        // Three ways to be passed over follow: switched off itself, under a parent that is off,
        // and destroyed.
        var inactiveRoot = new GameObject("A");
        inactiveRoot.AddComponent<UpdateCounter>();
        inactiveRoot.SetActive(false);

        var parent = new GameObject("B");
        parent.SetActive(false);
        var under = new GameObject("B.child");
        under.Transform.SetParent(parent.Transform);
        under.AddComponent<UpdateCounter>();

        var doomed = new GameObject("C").AddComponent<UpdateCounter>();
        Object.DestroyImmediate(doomed.GameObject);

        Assert.Null(Object.FindFirstObjectByType<UpdateCounter>());
        Assert.Equal(0, Object.CountObjectsByType<UpdateCounter>());

        var live = new GameObject("D").AddComponent<UpdateCounter>();
        Assert.Same(live, Object.FindFirstObjectByType<UpdateCounter>());
        parent.SetActive(true);
        // B was made before D but its child woke later, so the first match does not follow the
        // order of enabling. The count is 2 because A is still off.
        Assert.Same(under.GetComponent<UpdateCounter>(), Object.FindFirstObjectByType<UpdateCounter>());
        Assert.Equal(2, Object.FindObjectsByType<UpdateCounter>().Count);
    }

    // Owner has children A and B; one of them meddles with the tree from a hook while Owner is destroyed.
    // Children are disabled after their parent and destroyed before it, so what a hook can still save differs.
    [Theory]
    [InlineData("Owner", "OnDisable", "move children to the pool", "AB")]
    [InlineData("Owner", "OnDestroy", "move children to the pool", "")]
    [InlineData("A", "OnDisable", "move sibling to the pool", "B")]
    [InlineData("A", "OnDestroy", "move sibling to the pool", "B")]
    [InlineData("Owner", "OnDestroy", "destroy children at once", "")]
    [InlineData("Owner", "OnDisable", "add a child", "")]
    public void Hooks_that_change_the_tree_while_it_is_destroyed_leave_a_sound_hierarchy(string who, string hook, string action, string survivors)
    {
        var pool = new GameObject("Pool");
        var owner = new GameObject("Owner");
        var a = new GameObject("A");
        var b = new GameObject("B");
        a.Transform.SetParent(owner.Transform);
        b.Transform.SetParent(owner.Transform);
        // Sibling is B in every row, but only the rows for A use it. When A's OnDestroy runs, B
        // has not been destroyed yet and can still be moved out. The owner's OnDestroy comes after
        // both children are gone, so moving them then saves neither.
        var meddler = (who == "A" ? a : owner).AddComponent<Meddler>();
        (meddler.Hook, meddler.Action, meddler.Pool, meddler.Sibling) = (hook, action, pool.Transform, b.Transform);
        var after = new GameObject("After").AddComponent<UpdateCounter>();
        Host.StepFrame();

        Object.Destroy(owner);
        Host.StepFrame();
        Host.StepFrame();

        // Three frames were stepped, so three updates show that the meddling did not stop the loop
        // for unrelated objects.
        Assert.Equal(3, after.Updates);
        Assert.Empty(Errors);
        Assert.True(owner.IsDestroyed);
        foreach (var (name, go) in new[] { ("A", a), ("B", b) })
        {
            // The expected survivors are letters in one string: "AB" means both, "B" only B, and
            // an empty string neither.
            bool saved = survivors.Contains(name, StringComparison.Ordinal);
            Assert.Equal(saved, (bool)go);
            // The pool is active, so a child moved there while its old parent was being disabled
            // must end up active again.
            Assert.Equal(saved, go.ActiveInHierarchy);
            if (saved) Assert.Same(pool.Transform, go.Transform.Parent);
        }
        // Every transform sits in the children of exactly its own parent.
        foreach (var parent in new[] { pool.Transform, owner.Transform, a.Transform, b.Transform })
            foreach (var child in parent.Children)
                Assert.Same(parent, child.Parent);
        // Each child must be listed by exactly one of the two parents. That holds for destroyed
        // children too, so they may be neither lost from both lists nor left in both.
        foreach (var t in new[] { a.Transform, b.Transform })
            Assert.Single(new[] { pool.Transform, owner.Transform }, p => p.Children.Contains(t));
    }

    [Fact]
    public void Parenting_under_a_destroyed_object_is_refused_clearly()
    {
        var gone = new GameObject("Gone");
        Object.DestroyImmediate(gone);
        var t = new GameObject("T").Transform;
        var e = Assert.Throws<InvalidOperationException>(() => t.SetParent(gone.Transform));
        Assert.Contains("destroyed 'Gone'", e.Message);
        // The refusal must come before anything changes, so the transform is still a root.
        Assert.Null(t.Parent);
    }

    [Fact]
    public void Component_lookups_below_an_inactive_object_find_nothing_unless_asked()
    {
        var parent = new GameObject("P");
        var child = new GameObject("C");
        child.Transform.SetParent(parent.Transform);
        var counter = child.AddComponent<UpdateCounter>();
        parent.SetActive(false);

        // The child's own switch is on, but its parent makes it inactive in the hierarchy. The
        // search therefore finds nothing from either starting point by default.
        Assert.Null(parent.GetComponentInChildren<UpdateCounter>());
        Assert.Null(child.GetComponentInChildren<UpdateCounter>());
        Assert.Same(counter, child.GetComponentInChildren<UpdateCounter>(includeInactive: true));
        Assert.Same(counter, parent.GetComponentInChildren<UpdateCounter>(includeInactive: true));
        Assert.Same(counter, child.GetComponent<UpdateCounter>()); // an object's own components are always there
    }

    /// <summary>
    /// Changes the hierarchy from inside OnDisable or OnDestroy. Its fields are filled after
    /// AddComponent, which is early enough because neither hook runs before the owner is destroyed.
    /// </summary>
    private sealed class Meddler : Behaviour
    {
        public string Hook = "", Action = "";
        public Transform? Pool, Sibling;

        private void Act(string hook)
        {
            if (hook != Hook) return;
            switch (Action)
            {
                // Reparenting takes the child out of this list, so the loop keeps taking index 0.
                // Counting upwards would skip every second child.
                case "move children to the pool":
                    while (Transform.ChildCount > 0) Transform.GetChild(0).SetParent(Pool);
                    break;
                case "move sibling to the pool": Sibling!.SetParent(Pool); break;
                case "destroy children at once":
                    // Counting down keeps the remaining indexes valid if a destroyed child leaves
                    // the list.
                    for (int i = Transform.ChildCount - 1; i >= 0; i--) Object.DestroyImmediate(Transform.GetChild(i).GameObject);
                    break;
                case "add a child": new GameObject("Late").Transform.SetParent(Transform); break;
            }
        }
        protected internal override void OnDisable() => Act(nameof(OnDisable));
        protected internal override void OnDestroy() => Act(nameof(OnDestroy));
    }

    private sealed class DestroyInUpdate : Behaviour
    {
        public GameObject? Victim;
        private int _frames;
        protected internal override void Update()
        {
            // The old value is compared, so it is 0 in the first Update and 1 in the second: the
            // victim is destroyed in the second, and only once. AliveWitness counts the same way,
            // which puts both actions in the same frame when the two start together.
            if (_frames++ == 1) Object.Destroy(Victim);
        }
    }

    private sealed class AliveWitness : Behaviour
    {
        public GameObject? Watched;
        public bool SawAliveInLateUpdate;
        private int _frames;
        protected internal override void LateUpdate()
        {
            // LateUpdate runs after the Update phase, so this looks at the victim after its
            // destruction was requested and before the frame ends.
            if (_frames++ == 1) SawAliveInLateUpdate = Watched != null && Watched.ActiveInHierarchy;
        }
    }

    private sealed class SpawnInFirstUpdate : Behaviour
    {
        public GameObject? Spawned;
        protected internal override void Update()
        {
            // Returning before the Clear matters as much as spawning only once: in the next frame
            // a second Clear would wipe the newcomer's Start and FixedUpdate entries.
            if (Spawned != null) return;
            Journal.Clear(); // only the newcomer's hooks matter
            Spawned = new GameObject("N");
            Spawned.AddComponent<Recorder>();
        }
    }

    private sealed class Thrower : Behaviour
    {
        /// <summary>
        /// Empty matches no hook, so the component throws nothing until a test names one. The names
        /// come from nameof and must equal the strings in the test rows.
        /// </summary>
        public string Hook = "";
        private void Maybe(string hook)
        {
            if (hook == Hook) throw new InvalidOperationException("thrown on purpose");
        }
        protected internal override void Awake() => Maybe(nameof(Awake));
        protected internal override void OnEnable() => Maybe(nameof(OnEnable));
        protected internal override void Start() => Maybe(nameof(Start));
        protected internal override void FixedUpdate() => Maybe(nameof(FixedUpdate));
        protected internal override void Update() => Maybe(nameof(Update));
        protected internal override void LateUpdate() => Maybe(nameof(LateUpdate));
    }
}
