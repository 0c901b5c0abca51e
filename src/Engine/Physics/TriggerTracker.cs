using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Torvane.Engine;

/// <summary>
/// Trigger overlaps. Triggers take no part in collision; after each step every shape that moves with a rigidbody
/// asks a broad phase of the static triggers (a box tree rebuilt only when a trigger comes, goes or moves) which of
/// them its world bounding box meets, keeps those whose layers collide with its own and that truly overlap it (an
/// exact narrow-phase test, skipped when the shape's box lies wholly inside an unturned box trigger), and each
/// trigger compares the set with the last step's: new ones enter, kept ones stay, missing ones exit. A shape whose
/// body has not moved since the last step keeps its last answers without any test, so a body that falls asleep
/// inside stays inside and one that rests apart costs nothing. A trigger that moves with a rigidbody asks the
/// library's broad-phase tree instead. A pair counts only when one of the two colliders moves with a rigidbody (two
/// static colliders never report each other), and a trigger never reports the colliders of its own rigidbody.
/// </summary>
/// <remarks>
/// The step leaves the caches cold, so the boxes every step compares are kept in small arrays (the static triggers'
/// with their tree, refreshed only when one changes, and the moving shapes', gathered once per step), and a static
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
        /// <summary>The trigger is an unturned box: a shape whose box lies inside <see cref="Box"/> surely overlaps it.</summary>
        public bool Upright;
        /// <summary>Something was inside after the last step (so an exit may be due).</summary>
        public bool Occupied;
        /// <summary>The step that last cleared this trigger's next set.</summary>
        public long Met;
    }

    private struct MovingShape
    {
        public JBoundingBox Box;
        public RigidBodyShape Shape;
        public Collider Collider;
        public PhysicsBody Body;
        /// <summary>The body's pose when <see cref="Hits"/> was found; a body still there keeps its answers.</summary>
        public JVector Position;
        public JQuaternion Orientation;
        public int Layer;
        public bool Known;
        /// <summary>The static triggers (indices) that held this shape after the last step.</summary>
        public List<int> Hits;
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
    private readonly TriggerBoxTree _boxes = new();
    private JBoundingBox[] _boxScratch = new JBoundingBox[16];
    private MovingShape[] _shapes = new MovingShape[16];
    private int _shapeCount;
    private bool _dirty = true, _shapesDirty = true, _moved;
    private int _layerVersion = -1;
    /// <summary>Layers of the static triggers, one bit each: a shape whose layer collides with none of them asks nothing.</summary>
    private int _triggerLayers;
    private long _pass;
    // Static triggers met or occupied in this pass, and the ones occupied after the last.
    private readonly List<int> _touched = new(16), _occupied = new(16);

    public TriggerTracker(DynamicTree tree, List<PhysicsBody> triggers, List<PhysicsBody> moving)
    {
        _tree = tree;
        _triggers = triggers;
        _moving = moving;
    }

    /// <summary>A trigger was added, removed, moved or rebuilt: the cached boxes are made again before the next pass.</summary>
    public void MarkDirty() => _dirty = true;

    /// <summary>A static trigger moved (none came or went): the boxes are read again and the tree refitted before the next pass.</summary>
    public void MarkMoved() => _moved = true;

    /// <summary>A collider joined or left a rigidbody: the list of moving shapes is made again before the next pass.</summary>
    public void MarkShapesDirty() => _shapesDirty = true;

    private void Refresh()
    {
        _dirty = false;
        _moved = false;
        _staticCount = 0;
        _attachedTriggers.Clear();
        _occupied.Clear();
        for (int i = 0; i < _triggers.Count; i++)
        {
            var pb = _triggers[i];
            if (pb.Solo!._attached != null) { _attachedTriggers.Add(pb); continue; }
            if (_staticCount == _static.Length) Array.Resize(ref _static, _static.Length * 2);
            var shape = pb.Solo._shape!;
            bool upright = shape is BoxShape && pb.Solo.Transform.Rotation == Quaternion.Identity;
            bool occupied = pb.Inside!.Count > 0;
            if (occupied) _occupied.Add(_staticCount);
            _static[_staticCount++] = new StaticTrigger { Box = shape.WorldBoundingBox, Body = pb, Upright = upright, Occupied = occupied, Met = -1 };
        }
        if (_boxScratch.Length < _staticCount) _boxScratch = new JBoundingBox[_static.Length];
        for (int i = 0; i < _staticCount; i++) _boxScratch[i] = _static[i].Box;
        _boxes.Build(_boxScratch, _staticCount);
        RefreshLayers();
        // Indices changed: every shape asks afresh.
        for (int k = 0; k < _shapeCount; k++) _shapes[k].Known = false;
    }

    /// <summary>Static triggers moved: their boxes are read again and the tree refitted; every shape asks afresh.</summary>
    private void Refit()
    {
        _moved = false;
        for (int i = 0; i < _staticCount; i++)
        {
            ref var st = ref _static[i];
            st.Box = st.Body.Solo!._shape!.WorldBoundingBox;
            st.Upright = st.Body.Solo._shape is BoxShape && st.Body.Solo.Transform.Rotation == Quaternion.Identity;
            _boxScratch[i] = st.Box;
        }
        _boxes.Refit();
        for (int k = 0; k < _shapeCount; k++) _shapes[k].Known = false;
    }

    private void RefreshLayers()
    {
        _layerVersion = Physics.LayerVersion;
        _triggerLayers = 0;
        for (int i = 0; i < _staticCount; i++) _triggerLayers |= 1 << (_static[i].Body.Solo!.GameObject.Layer & 31);
        for (int k = 0; k < _shapeCount; k++)
        {
            ref var ms = ref _shapes[k];
            ms.Known = false;
            ms.Layer = ms.Collider.GameObject.Layer & 31;
        }
    }

    private void GatherMovingShapes()
    {
        if (!_shapesDirty) return;
        _shapesDirty = false;
        var spare = new Stack<List<int>>();
        for (int k = 0; k < _shapeCount; k++) if (_shapes[k].Hits is { } h) { h.Clear(); spare.Push(h); }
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
                _shapes[_shapeCount++] = new MovingShape
                {
                    Shape = s, Collider = cols[k], Body = mover, Layer = cols[k].GameObject.Layer & 31,
                    Hits = spare.Count > 0 ? spare.Pop() : new List<int>(2),
                };
            }
        }
    }

    /// <summary>Finds this step's overlaps of every trigger and queues the enter, stay and exit events.</summary>
    public void Detect()
    {
        if (_dirty) Refresh();
        else if (_moved) Refit();
        GatherMovingShapes();
        var settings = EngineWorld.Current.PhysicsSettings;
        if (_layerVersion != settings.LayerVersion) RefreshLayers();
        var masks = settings.LayerMasks;
        _pass++;
        _touched.Clear();

        for (int k = 0; k < _shapeCount; k++)
        {
            ref var ms = ref _shapes[k];
            // A shape whose layer meets no trigger's (a moving platform among zones) asks nothing at all.
            int meets = masks[ms.Layer & 31];
            if ((meets & _triggerLayers) == 0) continue;
            var body = ms.Body.Body;
            if (ms.Known && body.Position == ms.Position && body.Orientation == ms.Orientation)
            {
                // Not moved since the last step, nor has any trigger: the same answers, with no test at all.
                for (int h = 0; h < ms.Hits.Count; h++) Hold(ms.Hits[h], ms.Collider);
                continue;
            }
            ms.Known = true;
            ms.Position = body.Position;
            ms.Orientation = body.Orientation;
            ms.Hits.Clear();
            ms.Box = ms.Shape.WorldBoundingBox;
            var found = _boxes.Query(in ms.Box);
            for (int f = 0; f < found.Count; f++)
            {
                int i = found[f];
                ref var st = ref _static[i];
                if ((meets & (1 << (st.Body.Solo!.GameObject.Layer & 31))) == 0) continue;
                bool inside = st.Upright && Within(in ms.Box, in st.Box);
                if (!inside && !Overlaps(st.Body, ms.Body, ms.Collider)) continue;
                ms.Hits.Add(i);
                Hold(i, ms.Collider);
            }
        }

        // Exits of triggers that held something and met nothing now.
        for (int o = 0; o < _occupied.Count; o++)
        {
            int i = _occupied[o];
            if (_static[i].Met == _pass) continue;
            _static[i].Body.Next!.Clear();
            _static[i].Met = _pass;
            _touched.Add(i);
        }
        // In trigger order, as a pass over every trigger would raise them.
        _touched.Sort();
        _occupied.Clear();
        for (int t = 0; t < _touched.Count; t++)
        {
            int i = _touched[t];
            ref var st = ref _static[i];
            st.Occupied = Diff(st.Body);
            if (st.Occupied) _occupied.Add(i);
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
            int meets = masks[trigger.GameObject.Layer & 31];
            for (int k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not RigidBodyShape s || ReferenceEquals(s, shape)) continue;
                if (s.RigidBody?.Tag is not PhysicsBody other || other.IsTrigger) continue;
                var c = other.ColliderOf(s);
                if (c == null || ReferenceEquals(c._attached, trigger._attached)) continue;
                if ((meets & (1 << (c.GameObject.Layer & 31))) == 0) continue;
                if (Overlaps(pb, other, c)) AddOnce(pb, c);
            }
            Diff(pb);
        }
    }

    /// <summary>Static trigger <paramref name="i"/> holds <paramref name="c"/> this step (its set is cleared the first time it is met).</summary>
    private void Hold(int i, Collider c)
    {
        ref var st = ref _static[i];
        if (st.Met != _pass)
        {
            st.Met = _pass;
            st.Body.Next!.Clear();
            _touched.Add(i);
        }
        AddOnce(st.Body, c);
    }

    private static void AddOnce(PhysicsBody trigger, Collider c)
    {
        var next = trigger.Next!;
        if (!next.Contains(c)) next.Add(c);
    }

    /// <summary>True when box <paramref name="inner"/> lies wholly inside <paramref name="outer"/>.</summary>
    private static bool Within(in JBoundingBox inner, in JBoundingBox outer) =>
        inner.Min.X >= outer.Min.X && inner.Max.X <= outer.Max.X && inner.Min.Y >= outer.Min.Y && inner.Max.Y <= outer.Max.Y
        && inner.Min.Z >= outer.Min.Z && inner.Max.Z <= outer.Max.Z;

    /// <summary>The exact test of a candidate: true when the collider's shape overlaps the trigger's.</summary>
    private static bool Overlaps(PhysicsBody trigger, PhysicsBody other, Collider c)
    {
        var shape = trigger.Solo!._shape!;
        var s = c._inner ?? c._shape!;
        JQuaternion ori = trigger.Body.Orientation;
        JVector pos = trigger.Body.Position;
        Quaternion bodyRot = other.Body.Orientation;
        JQuaternion oOri = c._turn == Quaternion.Identity ? bodyRot : bodyRot * c._turn;
        JVector oPos = c._offset == Vector3.Zero ? other.Body.Position : (Vector3)other.Body.Position + Vector3.Transform(c._offset, bodyRot);
        return NarrowPhase.Overlap(in shape, in s, in ori, in oOri, in pos, in oPos);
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
        _touched.Clear();
        _occupied.Clear();
        _dirty = true;
        _shapesDirty = true;
    }
}
