using System.Numerics;
using Jitter2.Dynamics;

namespace Torvane.Engine;

/// <summary>
/// Collision enter and exit. The physics library reports a contact pair beginning and ending from inside its step;
/// this keeps them in a queue (game code must not run while the library steps), sets the pair's friction and
/// restitution from the two colliders, and after the step raises OnCollisionEnter/Exit on both objects once per pair.
/// A pair's record and its two <see cref="Collision"/> objects go back to a pool when it ends and serve a later pair,
/// so steady play makes no garbage however often the player lands.
/// </summary>
internal sealed class ContactTracker
{
    private struct Pending
    {
        public bool Begin;
        public Collider A, B;
        public Vector3 Point, NormalToB, VelocityOfBRelativeToA;
    }

    private sealed class Pair
    {
        public Collider? A, B;
        /// <summary>The contact as each side sees it; made once, refilled each time the record is reused.</summary>
        public Collision? ForA, ForB;
    }

    private readonly List<Pending> _pending = new();
    private readonly Dictionary<long, Pair> _active = new();
    private readonly List<long> _scratch = new();
    private readonly Stack<Pair> _pool = new();
    /// <summary>
    /// Pairs that ended, waiting to go back to the pool at the next dispatch's start: a pair purged from inside a hook
    /// may still be in the middle of being raised, so its objects must not be refilled before that dispatch ends.
    /// </summary>
    private readonly List<Pair> _ended = new();

    /// <summary>Contact pairs currently touching.</summary>
    public int ActiveCount => _active.Count;

    /// <summary>Listens to a rigidbody's body; static bodies need no listener, as every contact has a moving body in it.</summary>
    public void Listen(PhysicsBody pb)
    {
        pb.Listened = true;
        pb.Body.BeginCollide += a => OnContact(pb, a, begin: true);
        pb.Body.EndCollide += a => OnContact(pb, a, begin: false);
    }

    /// <summary>The world removes a touching pair itself (their layers came to ignore each other): it ends as if the library had ended it.</summary>
    public void Parted(Arbiter a)
    {
        if (a.Body1.Tag is PhysicsBody b1) OnContact(b1, a, begin: false);
    }

    private void OnContact(PhysicsBody self, Arbiter a, bool begin)
    {
        if (a.Body1.Tag is not PhysicsBody b1 || a.Body2.Tag is not PhysicsBody b2) return;
        // Both bodies report a pair of two moving bodies; the first body's listener takes it.
        if (!ReferenceEquals(self, b1) && b1.Listened) return;
        ref var data = ref a.Handle.Data;
        ulong k1 = data.Key.Key1, k2 = data.Key.Key2;
        var c1 = b1.ColliderOf(k1) ?? b1.ColliderOf(k2);
        var c2 = b2.ColliderOf(k2) ?? b2.ColliderOf(k1);
        if (c1 == null || c2 == null) return;
        var pending = new Pending { Begin = begin, A = c1, B = c2 };
        if (begin)
        {
            // The library combines by the larger value; a collider with no friction must slide on everything.
            data.Friction = MathF.Sqrt(c1.Friction * c2.Friction);
            data.Restitution = MathF.Max(c1.Bounciness, c2.Bounciness);
            if ((data.UsageMask & Jitter2.Dynamics.ContactData.MaskContact0) != 0)
            {
                Vector3 p = (Vector3)a.Body1.Position + (Vector3)data.Contact0.RelativePosition1;
                pending.Point = p;
                pending.NormalToB = data.Contact0.Normal;
                Vector3 v1 = a.Body1.Velocity, w1 = a.Body1.AngularVelocity, v2 = a.Body2.Velocity, w2 = a.Body2.AngularVelocity;
                Vector3 x1 = a.Body1.Position, x2 = a.Body2.Position;
                pending.VelocityOfBRelativeToA = v2 + Vector3.Cross(w2, p - x2) - (v1 + Vector3.Cross(w1, p - x1));
            }
        }
        _pending.Add(pending);
    }

    private static long Key(Collider a, Collider b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    /// <summary>After the step: enter for pairs that began, exit for pairs that ended.</summary>
    public void Dispatch()
    {
        Recycle();
        if (_pending.Count == 0) return;
        for (int i = 0; i < _pending.Count; i++)
        {
            var e = _pending[i];
            long key = Key(e.A, e.B);
            if (e.Begin)
            {
                if (!e.A.IsInWorld || !e.B.IsInWorld || _active.ContainsKey(key)) continue;
                var pair = _pool.Count > 0 ? _pool.Pop() : new Pair();
                pair.A = e.A;
                pair.B = e.B;
                var forA = pair.ForA ??= new Collision(e.B);
                var forB = pair.ForB ??= new Collision(e.A);
                forA.Set(e.B, e.Point, -e.NormalToB, e.VelocityOfBRelativeToA);
                forB.Set(e.A, e.Point, e.NormalToB, -e.VelocityOfBRelativeToA);
                _active[key] = pair;
                e.A._contactCount++; e.B._contactCount++;
                PhysicsHooks.CollisionEnter(e.A, forA);
                PhysicsHooks.CollisionEnter(e.B, forB);
            }
            else if (_active.Remove(key, out var pair))
            {
                pair.A!._contactCount--; pair.B!._contactCount--;
                PhysicsHooks.CollisionExit(pair.A!, pair.ForA!);
                PhysicsHooks.CollisionExit(pair.B!, pair.ForB!);
                _ended.Add(pair);
            }
        }
        _pending.Clear();
    }

    /// <summary>Returns the pairs that ended since the last dispatch to the pool; they drop their colliders so a destroyed object is not held.</summary>
    private void Recycle()
    {
        for (int i = 0; i < _ended.Count; i++)
        {
            var pair = _ended[i];
            pair.A = pair.B = null;
            _pool.Push(pair);
        }
        _ended.Clear();
    }

    /// <summary>A collider left the world: its pairs end without an exit (as they end when a collider is disabled).</summary>
    public void Purge(Collider c)
    {
        // A collider touching nothing (static scenery, most of a crowd being destroyed) needs no pass over the pairs.
        if (_active.Count == 0 || c._contactCount <= 0) return;
        _scratch.Clear();
        foreach (var (key, pair) in _active)
            if (ReferenceEquals(pair.A, c) || ReferenceEquals(pair.B, c)) _scratch.Add(key);
        foreach (var key in _scratch)
            if (_active.Remove(key, out var pair)) { pair.A!._contactCount--; pair.B!._contactCount--; _ended.Add(pair); }
    }

    /// <summary>Forgets every pair without an exit (the world is being emptied).</summary>
    public void Clear()
    {
        _pending.Clear();
        foreach (var pair in _active.Values) { pair.A!._contactCount = 0; pair.B!._contactCount = 0; }
        _active.Clear();
        _ended.Clear();
        _pool.Clear();
    }
}
