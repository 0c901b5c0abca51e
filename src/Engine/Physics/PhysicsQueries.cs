using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Torvane.Engine;

/// <summary>Whether a query sees triggers.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>As <see cref="Physics.QueriesHitTriggers"/> says (true unless changed).</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>What a ray or sweep hit: world-space point and surface normal, distance along the query in metres, and the collider.</summary>
public readonly struct RaycastHit
{
    public Vector3 Point { get; }
    /// <summary>The surface normal at the hit, pointing out of the hit collider (unit length).</summary>
    public Vector3 Normal { get; }
    /// <summary>Metres from the query's origin along its direction.</summary>
    public float Distance { get; }
    public Collider Collider { get; }
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public Transform Transform => Collider.Transform;
    public GameObject GameObject => Collider.GameObject;

    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point; Normal = normal; Distance = distance; Collider = collider;
    }

    public override string ToString() => $"hit {Collider?.Name} at {Point} (normal {Normal}, {Distance:0.###} m)";
}

public sealed partial class PhysicsWorld
{
    // The query's settings live in fields read by cached filter delegates, so a query allocates nothing.
    private int _qMask;
    private bool _qTriggers;
    private Predicate<Collider>? _qFilter;
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.RayCastFilterPost _rayPost = null!;
    private DynamicTree.SweepCastFilterPre _sweepPre = null!;
    private DynamicTree.SweepCastFilterPost _sweepPost = null!;
    private readonly SphereShape _probe = new(1f);
    private readonly List<IDynamicTreeProxy> _overlapCandidates = new();

    private struct ProxySink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> Items;
        public void Add(in IDynamicTreeProxy item) => Items.Add(item);
    }

    private void InitQueries()
    {
        _rayPre = proxy => Accept(proxy) != null;
        // A ray that starts inside a shape reports it at distance 0 with no normal; the usual engines skip such a shape.
        _rayPost = result => !(result.Lambda <= 0f && result.Normal.LengthSquared() < 1e-12f);
        _sweepPre = proxy => Accept(proxy) != null;
        // A sweep that starts overlapping a shape reports it at 0; as with rays, the shape is skipped.
        _sweepPost = result => result.Lambda > 0f;
    }

    private Collider? Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || s.RigidBody?.Tag is not PhysicsBody pb) return null;
        if (pb.IsTrigger && !_qTriggers) return null;
        var c = pb.ColliderOf(s);
        if (c == null) return null;
        if ((_qMask & (1 << (c.GameObject.Layer & 31))) == 0) return null;
        if (_qFilter != null && !_qFilter(c)) return null;
        return c;
    }

    private static bool TriggersFor(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => Physics.QueriesHitTriggers,
    };

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> (world space, any length) up to
    /// <paramref name="maxDistance"/> metres and reports the nearest collider it hits that passes the layer mask,
    /// the trigger setting and <paramref name="filter"/>. Colliders the ray starts inside are skipped.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal,
        Predicate<Collider>? filter = null)
    {
        hit = default;
        if (_disposed || !Usable(origin, direction, maxDistance, out var dir)) return false;
        var saved = (_qMask, _qTriggers, _qFilter);
        _qMask = layerMask; _qTriggers = TriggersFor(triggers); _qFilter = filter;
        try
        {
            JVector o = origin, d = dir;
            bool found = float.IsPositiveInfinity(maxDistance)
                ? _world.DynamicTree.RayCast(o, d, _rayPre, _rayPost, out var proxy, out var normal, out var lambda)
                : _world.DynamicTree.RayCast(o, d, maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
            if (!found || Accept(proxy!) is not { } c) return false;
            hit = new RaycastHit(origin + dir * lambda, Vector3.Normalize(normal), lambda, c);
            return true;
        }
        finally { (_qMask, _qTriggers, _qFilter) = saved; }
    }

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> metres from <paramref name="origin"/> along <paramref name="direction"/>
    /// up to <paramref name="maxDistance"/> and reports the first collider it touches: the point touched on it, its
    /// surface normal there, and how far the sphere's centre travelled. Colliders the sphere starts in are skipped.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal,
        Predicate<Collider>? filter = null)
    {
        hit = default;
        if (_disposed || !(radius > 0) || !float.IsFinite(radius) || !Usable(origin, direction, maxDistance, out var dir)) return false;
        var saved = (_qMask, _qTriggers, _qFilter);
        _qMask = layerMask; _qTriggers = TriggersFor(triggers); _qFilter = filter;
        try
        {
            JVector o = origin, d = dir;
            float limit = float.IsPositiveInfinity(maxDistance) ? 1e6f : maxDistance;
            if (!_world.DynamicTree.SweepCastSphere(radius, in o, in d, limit, _sweepPre, _sweepPost, out var proxy, out _, out var onHit, out var normal, out var lambda))
                return false;
            if (Accept(proxy!) is not { } c) return false;
            // The library's normal points along the sweep into the hit shape; the surface normal is its opposite.
            Vector3 n = -(Vector3)normal;
            hit = new RaycastHit(onHit, n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -dir, lambda, c);
            return true;
        }
        finally { (_qMask, _qTriggers, _qFilter) = saved; }
    }

    /// <summary>Fills <paramref name="results"/> with the colliders that overlap a sphere (world space, metres); returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, Predicate<Collider>? filter = null)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (_disposed || !(radius > 0) || !float.IsFinite(radius) || !float.IsFinite(center.X + center.Y + center.Z)) return 0;
        var saved = (_qMask, _qTriggers, _qFilter);
        _qMask = layerMask; _qTriggers = TriggersFor(triggers); _qFilter = filter;
        try
        {
            _probe.Radius = radius;
            JVector pc = center;
            var box = new JBoundingBox(pc - new JVector(radius), pc + new JVector(radius));
            _overlapCandidates.Clear();
            var sink = new ProxySink { Items = _overlapCandidates };
            _world.DynamicTree.Query(ref sink, in box);
            var identity = JQuaternion.Identity;
            foreach (var proxy in _overlapCandidates)
            {
                if (Accept(proxy) is not { } c || proxy is not RigidBodyShape s) continue;
                JQuaternion ori = s.RigidBody.Orientation;
                JVector pos = s.RigidBody.Position;
                var probe = _probe;
                if (NarrowPhase.Overlap(in probe, in s, in identity, in ori, in pc, in pos) && !results.Contains(c)) results.Add(c);
            }
            return results.Count;
        }
        finally { (_qMask, _qTriggers, _qFilter) = saved; }
    }

    private static bool Usable(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir)
    {
        dir = default;
        if (!float.IsFinite(origin.X + origin.Y + origin.Z) || !float.IsFinite(direction.X + direction.Y + direction.Z)) return false;
        if (!(maxDistance > 0) || float.IsNaN(maxDistance)) return false;
        float len = direction.Length();
        if (len < 1e-12f) return false;
        dir = direction / len;
        return true;
    }
}
