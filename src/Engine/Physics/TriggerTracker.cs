using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Torvane.Engine;

/// <summary>
/// Trigger overlaps. Triggers take no part in collision; after each step every trigger finds the shapes whose
/// world bounding boxes meet its own (a static trigger among the rigidbodies' shapes, a moving one by asking the
/// broad-phase tree), keeps those that truly overlap it (an exact narrow-phase test), and compares the set with
/// the last step's: new ones enter, kept ones stay, missing ones exit. Because the shapes are tested directly
/// rather than through the broad phase's pairs, a body that falls asleep inside stays inside. A pair counts only
/// when one of the two colliders moves with a rigidbody (two static colliders never report each other), and a
/// trigger never reports the colliders of its own rigidbody.
/// </summary>
internal sealed class TriggerTracker
{
    private enum Kind : byte { Enter, Stay, Exit }

    private readonly struct Event
    {
        public readonly Kind Kind;
        public readonly Collider Trigger, Other;
        public Event(Kind kind, Collider trigger, Collider other) { Kind = kind; Trigger = trigger; Other = other; }
    }

    private struct ListSink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> Items;
        public void Add(in IDynamicTreeProxy item) => Items.Add(item);
    }

    private readonly DynamicTree _tree;
    private readonly List<PhysicsBody> _triggers, _moving;
    private readonly List<IDynamicTreeProxy> _candidates = new(16);
    private readonly List<Event> _events = new(16);

    public TriggerTracker(DynamicTree tree, List<PhysicsBody> triggers, List<PhysicsBody> moving)
    {
        _tree = tree;
        _triggers = triggers;
        _moving = moving;
    }

    /// <summary>Finds this step's overlaps of every trigger and queues the enter, stay and exit events.</summary>
    public void Detect()
    {
        for (int i = 0; i < _triggers.Count; i++)
        {
            var pb = _triggers[i];
            var trigger = pb.Solo!;
            var shape = trigger._shape!;
            var next = pb.Next!;
            next.Clear();
            var box = shape.WorldBoundingBox;
            JQuaternion ori = pb.Body.Orientation;
            JVector pos = pb.Body.Position;
            var ownBody = trigger._attached;
            if (ownBody == null)
            {
                // A static trigger reports only colliders that move with a rigidbody: test those directly, which is
                // far cheaper than asking the tree (whose answer would be mostly static neighbours to skip).
                for (int m = 0; m < _moving.Count; m++)
                {
                    var mover = _moving[m];
                    var cols = mover.Colliders;
                    for (int k = 0; k < cols.Count; k++)
                    {
                        var s = cols[k]._shape;
                        if (s == null) continue;
                        var other = s.WorldBoundingBox;
                        if (JBoundingBox.Disjoint(in box, in other)) continue;
                        Test(shape, s, ori, pos, mover, cols[k], next);
                    }
                }
            }
            else
            {
                _candidates.Clear();
                var sink = new ListSink { Items = _candidates };
                _tree.Query(ref sink, in box);
                for (int k = 0; k < _candidates.Count; k++)
                {
                    if (_candidates[k] is not RigidBodyShape s || ReferenceEquals(s, shape)) continue;
                    if (s.RigidBody?.Tag is not PhysicsBody other || other.IsTrigger) continue;
                    var c = other.ColliderOf(s);
                    if (c == null || ReferenceEquals(c._attached, ownBody)) continue;
                    Test(shape, s, ori, pos, other, c, next);
                }
            }

            var inside = pb.Inside!;
            for (int k = 0; k < next.Count; k++)
                _events.Add(new Event(inside.Contains(next[k]) ? Kind.Stay : Kind.Enter, trigger, next[k]));
            for (int k = 0; k < inside.Count; k++)
                if (!next.Contains(inside[k])) _events.Add(new Event(Kind.Exit, trigger, inside[k]));
            pb.Inside = next;
            pb.Next = inside;
        }
    }

    /// <summary>The exact test of a candidate; an overlapping collider joins this step's set once.</summary>
    public static long Tests; public static System.Diagnostics.Stopwatch TestTime = new();
    private static void Test(RigidBodyShape trigger, RigidBodyShape s, JQuaternion ori, JVector pos, PhysicsBody other, Collider c, List<Collider> next)
    {
        Tests++;
        JQuaternion oOri = other.Body.Orientation;
        JVector oPos = other.Body.Position;
        TestTime.Start();
        bool o = NarrowPhase.Overlap(in trigger, in s, in ori, in oOri, in pos, in oPos);
        TestTime.Stop();
        if (!o) return;
        if (!next.Contains(c)) next.Add(c);
    }

    /// <summary>Raises the queued events on both objects; an event whose collider left the world meanwhile is dropped.</summary>
    public void Dispatch()
    {
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (!e.Trigger.IsInWorld) continue;
            if (e.Kind != Kind.Exit && !e.Other.IsInWorld) continue;
            switch (e.Kind)
            {
                case Kind.Enter:
                    PhysicsHooks.TriggerEnter(e.Trigger, e.Other);
                    if (e.Other.IsInWorld && e.Trigger.IsInWorld) PhysicsHooks.TriggerEnter(e.Other, e.Trigger);
                    break;
                case Kind.Stay:
                    PhysicsHooks.TriggerStay(e.Trigger, e.Other);
                    if (e.Other.IsInWorld && e.Trigger.IsInWorld) PhysicsHooks.TriggerStay(e.Other, e.Trigger);
                    break;
                case Kind.Exit:
                    PhysicsHooks.TriggerExit(e.Trigger, e.Other);
                    PhysicsHooks.TriggerExit(e.Other, e.Trigger);
                    break;
            }
        }
        _events.Clear();
    }

    /// <summary>A collider left the world: it is forgotten by every trigger without an exit.</summary>
    public void Purge(Collider c)
    {
        for (int i = 0; i < _triggers.Count; i++)
        {
            var pb = _triggers[i];
            if (ReferenceEquals(pb.Solo, c)) { pb.Inside!.Clear(); continue; }
            pb.Inside!.Remove(c);
        }
    }

    public void Clear()
    {
        _events.Clear();
        _candidates.Clear();
    }
}
