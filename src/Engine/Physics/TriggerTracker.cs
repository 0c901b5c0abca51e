using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Torvane.Engine;

/// <summary>
/// Trigger overlaps. Triggers take no part in collision; after each step every trigger finds the shapes whose
/// world bounding boxes meet its own (a static trigger among the rigidbodies' shapes, a trigger that moves with a
/// rigidbody by asking the broad-phase tree), keeps those that truly overlap it (an exact narrow-phase test), and
/// compares the set with the last step's: new ones enter, kept ones stay, missing ones exit. Because the shapes are
/// tested directly rather than through the broad phase's pairs, a body that falls asleep inside stays inside. A pair
/// counts only when one of the two colliders moves with a rigidbody (two static colliders never report each other),
/// and a trigger never reports the colliders of its own rigidbody.
/// </summary>
/// <remarks>
/// The step leaves the caches cold, so the boxes that every step compares are kept in two small arrays (the static
/// triggers', refreshed only when one changes, and the moving shapes', gathered once per step), and a static
/// trigger's own objects are touched only when something meets it or was inside it.
/// </remarks>
internal sealed class TriggerTracker
{
    private enum Kind : byte { Enter, Stay, Exit }

    private readonly struct Event
    {
        public readonly Kind Kind;
        public readonly Collider Trigger, Other;
        public Event(Kind kind, Collider trigger, Collider other) { Kind = kind; Trigger = trigger; Other = other; }
    }

    private struct StaticTrigger
    {
        public JBoundingBox Box;
        public PhysicsBody Body;
        /// <summary>Something was inside after the last step (so an exit may be due).</summary>
        public bool Occupied;
    }

    private struct MovingShape
    {
        public JBoundingBox Box;
        public RigidBodyShape Shape;
        public Collider Collider;
        public PhysicsBody Body;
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
    private readonly List<PhysicsBody> _attachedTriggers = new();
    private StaticTrigger[] _static = new StaticTrigger[16];
    private int _staticCount;
    private MovingShape[] _shapes = new MovingShape[16];
    private int _shapeCount;
    private bool _dirty = true, _shapesDirty = true;

    public TriggerTracker(DynamicTree tree, List<PhysicsBody> triggers, List<PhysicsBody> moving)
    {
        _tree = tree;
        _triggers = triggers;
        _moving = moving;
    }

    /// <summary>A trigger was added, removed, moved or rebuilt: the cached boxes are made again before the next pass.</summary>
    public void MarkDirty() => _dirty = true;

    /// <summary>A collider joined or left a rigidbody: the list of moving shapes is made again before the next pass.</summary>
    public void MarkShapesDirty() => _shapesDirty = true;

    private void Refresh()
    {
        _dirty = false;
        _staticCount = 0;
        _attachedTriggers.Clear();
        for (int i = 0; i < _triggers.Count; i++)
        {
            var pb = _triggers[i];
            if (pb.Solo!._attached != null) { _attachedTriggers.Add(pb); continue; }
            if (_staticCount == _static.Length) Array.Resize(ref _static, _static.Length * 2);
            _static[_staticCount++] = new StaticTrigger { Box = pb.Solo._shape!.WorldBoundingBox, Body = pb, Occupied = pb.Inside!.Count > 0 };
        }
    }

    private void GatherMovingShapes()
    {
        if (!_shapesDirty)
        {
            // Only the boxes change from step to step.
            for (int k = 0; k < _shapeCount; k++) _shapes[k].Box = _shapes[k].Shape.WorldBoundingBox;
            return;
        }
        _shapesDirty = false;
        Array.Clear(_shapes, 0, _shapeCount);
        _shapeCount = 0;
        for (int m = 0; m < _moving.Count; m++)
        {
            var mover = _moving[m];
            var cols = mover.Colliders;
            for (int k = 0; k < cols.Count; k++)
            {
                var s = cols[k]._shape;
                if (s == null) continue;
                if (_shapeCount == _shapes.Length) Array.Resize(ref _shapes, _shapes.Length * 2);
                _shapes[_shapeCount++] = new MovingShape { Box = s.WorldBoundingBox, Shape = s, Collider = cols[k], Body = mover };
            }
        }
    }

    /// <summary>Finds this step's overlaps of every trigger and queues the enter, stay and exit events.</summary>
    public void Detect()
    {
        if (_dirty) Refresh();
        GatherMovingShapes();

        for (int i = 0; i < _staticCount; i++)
        {
            ref var st = ref _static[i];
            bool met = false;
            for (int k = 0; k < _shapeCount; k++)
            {
                ref var ms = ref _shapes[k];
                if (Apart(in st.Box, in ms.Box)) continue;
                if (!met) { st.Body.Next!.Clear(); met = true; }
                Test(st.Body, ms.Body, ms.Collider);
            }
            if (!met && !st.Occupied) continue;
            if (!met) st.Body.Next!.Clear();
            st.Occupied = Diff(st.Body);
        }

        for (int i = 0; i < _attachedTriggers.Count; i++)
        {
            var pb = _attachedTriggers[i];
            var trigger = pb.Solo!;
            var shape = trigger._shape!;
            pb.Next!.Clear();
            var box = shape.WorldBoundingBox;
            _candidates.Clear();
            var sink = new ListSink { Items = _candidates };
            _tree.Query(ref sink, in box);
            for (int k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not RigidBodyShape s || ReferenceEquals(s, shape)) continue;
                if (s.RigidBody?.Tag is not PhysicsBody other || other.IsTrigger) continue;
                var c = other.ColliderOf(s);
                if (c == null || ReferenceEquals(c._attached, trigger._attached)) continue;
                Test(pb, other, c);
            }
            Diff(pb);
        }
    }

    /// <summary>True when two boxes do not meet (written out: the library's test is not inlined, and this runs triggers × shapes times a step).</summary>
    private static bool Apart(in JBoundingBox a, in JBoundingBox b) =>
        a.Max.X < b.Min.X || a.Min.X > b.Max.X || a.Max.Z < b.Min.Z || a.Min.Z > b.Max.Z || a.Max.Y < b.Min.Y || a.Min.Y > b.Max.Y;

    /// <summary>The exact test of a candidate; an overlapping collider joins this step's set once.</summary>
    private static void Test(PhysicsBody trigger, PhysicsBody other, Collider c)
    {
        var shape = trigger.Solo!._shape!;
        var s = c._inner ?? c._shape!;
        JQuaternion ori = trigger.Body.Orientation;
        JVector pos = trigger.Body.Position;
        Quaternion bodyRot = other.Body.Orientation;
        JQuaternion oOri = c._turn == Quaternion.Identity ? bodyRot : bodyRot * c._turn;
        JVector oPos = c._offset == Vector3.Zero ? other.Body.Position : (Vector3)other.Body.Position + Vector3.Transform(c._offset, bodyRot);
        if (!NarrowPhase.Overlap(in shape, in s, in ori, in oOri, in pos, in oPos)) return;
        var next = trigger.Next!;
        if (!next.Contains(c)) next.Add(c);
    }

    /// <summary>Compares this step's set with the last one's and queues the events; true when something is inside now.</summary>
    private bool Diff(PhysicsBody pb)
    {
        var trigger = pb.Solo!;
        var next = pb.Next!;
        var inside = pb.Inside!;
        for (int k = 0; k < next.Count; k++)
        {
            bool stays = inside.Contains(next[k]);
            if (!stays) next[k]._insideCount++;
            _events.Add(new Event(stays ? Kind.Stay : Kind.Enter, trigger, next[k]));
        }
        for (int k = 0; k < inside.Count; k++)
            if (!next.Contains(inside[k]))
            {
                inside[k]._insideCount--;
                _events.Add(new Event(Kind.Exit, trigger, inside[k]));
            }
        pb.Inside = next;
        pb.Next = inside;
        return next.Count > 0;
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
        if (c.IsTrigger)
        {
            _dirty = true;
            if (c._body is { IsTrigger: true, Inside: { } inside } own && ReferenceEquals(own.Solo, c)) Forget(inside);
        }
        // Most colliders that leave (static scenery, a crowd being destroyed) are inside no trigger: no pass at all.
        if (c._insideCount <= 0) return;
        for (int i = 0; i < _triggers.Count && c._insideCount > 0; i++)
        {
            var pb = _triggers[i];
            if (ReferenceEquals(pb.Solo, c)) { Forget(pb.Inside!); continue; }
            if (pb.Inside!.Remove(c)) c._insideCount--;
        }
    }

    private static void Forget(List<Collider> inside)
    {
        for (int k = 0; k < inside.Count; k++) inside[k]._insideCount--;
        inside.Clear();
    }


    public void Clear()
    {
        _events.Clear();
        _candidates.Clear();
        _attachedTriggers.Clear();
        Array.Clear(_static);
        Array.Clear(_shapes);
        _staticCount = 0;
        _shapeCount = 0;
        _dirty = true;
        _shapesDirty = true;
    }
}
