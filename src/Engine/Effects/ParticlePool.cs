using System.Numerics;

namespace Torvane.Engine;

/// <summary>One burst of particles asked of a <see cref="ParticlePool"/>: where, how many, how fast and how they look.</summary>
public struct ParticleBurst
{
    /// <summary>Where the particles start (world metres), and the spread of their start around it (metres).</summary>
    public Vector3 Position;
    public float Radius;
    /// <summary>How many particles (at most the pool's free slots are used).</summary>
    public int Count;
    /// <summary>The main direction they are thrown (world, need not be unit), and the cone around it (0 = along it, 1 = any way in its half space).</summary>
    public Vector3 Direction;
    public float Spread;
    /// <summary>Start speed range, metres per second.</summary>
    public float SpeedMin, SpeedMax;
    /// <summary>Edge of a particle at its start, metres, and its lifetime range in seconds.</summary>
    public float Size, LifeMin, LifeMax;
    /// <summary>Each particle takes a colour between these two at random.</summary>
    public Color ColorA, ColorB;
    /// <summary>Squashes the particle along its local y (1 = a cube; 0.1 = a flat chip such as confetti).</summary>
    public float Flatness;
}

/// <summary>
/// A fixed set of small particles made once (no allocation when they are emitted or moved): each is a child object
/// with its own mesh renderer, switched on while it lives. Particles fall by <see cref="Gravity"/>, slow by
/// <see cref="Drag"/>, tumble, and shrink to nothing over their life. They move by scaled game time, so they stand
/// still while the game is paused. When every slot is taken a burst uses only the free ones.
/// </summary>
public sealed class ParticlePool : Behaviour
{
    /// <summary>How many particles can live at once; read when the pool wakes.</summary>
    public int Capacity = 32;
    /// <summary>The shape every particle is drawn with (a unit mesh; the size scales it).</summary>
    public Mesh Mesh = Mesh.Box;
    /// <summary>Vertical acceleration, metres per second squared (negative falls, positive rises).</summary>
    public float Gravity = -9.81f;
    /// <summary>Share of the speed lost per second (about; 0 = none).</summary>
    public float Drag = 1f;
    /// <summary>Sideways flutter, metres per second: confetti drifts from side to side as it falls.</summary>
    public float Flutter;
    /// <summary>Drawn in their own colour, without light or fog.</summary>
    public bool Unlit;
    /// <summary>Seed of the pool's own random numbers (the same bursts every run).</summary>
    public uint Seed = 2463534242;

    private struct Particle
    {
        public Vector3 Position, Velocity, Axis;
        public float Age, Life, Size, Spin, Angle, Flatness, Wobble;
        public bool Alive;
    }

    private Particle[] _particles = Array.Empty<Particle>();
    private Transform[] _bodies = Array.Empty<Transform>();
    private MeshRenderer[] _renderers = Array.Empty<MeshRenderer>();
    private Material[] _materials = Array.Empty<Material>();
    private uint _rng;

    /// <summary>Particles alive now.</summary>
    public int Alive { get; private set; }
    /// <summary>Particles emitted since the pool woke (the ones a full pool could not take are not counted).</summary>
    public int Emitted { get; private set; }
    /// <summary>Bursts asked for since the pool woke.</summary>
    public int Bursts { get; private set; }

    protected internal override void Awake()
    {
        int n = Math.Max(0, Capacity);
        _particles = new Particle[n];
        _bodies = new Transform[n];
        _renderers = new MeshRenderer[n];
        _materials = new Material[n];
        _rng = Seed == 0 ? 1u : Seed;
        for (int i = 0; i < n; i++)
        {
            var go = new GameObject($"{Name} {i}");
            go.Transform.SetParent(Transform, worldPositionStays: false);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = Mesh;
            r.Material = _materials[i] = new Material(Color.White, "particle") { Unlit = Unlit };
            r.Enabled = false;
            _bodies[i] = go.Transform;
            _renderers[i] = r;
        }
    }

    /// <summary>Throws out a burst; returns how many particles it got.</summary>
    public int Emit(in ParticleBurst b)
    {
        Bursts++;
        if (!float.IsFinite(b.Position.X + b.Position.Y + b.Position.Z)) return 0;
        var dir = b.Direction.LengthSquared() > 1e-8f ? Vector3.Normalize(b.Direction) : Vector3.UnitY;
        Basis(dir, out var u, out var w);
        int made = 0;
        for (int i = 0; i < _particles.Length && made < b.Count; i++)
        {
            if (_particles[i].Alive) continue;
            ref var p = ref _particles[i];
            // A direction in the cone: tilt from the main direction by up to Spread of a quarter turn.
            float az = Next() * MathF.Tau, tilt = Next() * Math.Clamp(b.Spread, 0f, 1f) * MathF.PI / 2f;
            var d = dir * MathF.Cos(tilt) + (u * MathF.Cos(az) + w * MathF.Sin(az)) * MathF.Sin(tilt);
            float ring = b.Radius * MathF.Sqrt(Next());
            float startAz = Next() * MathF.Tau;
            p.Position = b.Position + (u * MathF.Cos(startAz) + w * MathF.Sin(startAz)) * ring;
            p.Velocity = d * MathX.Lerp(b.SpeedMin, b.SpeedMax, Next());
            p.Axis = Vector3.Normalize(new Vector3(Next() - 0.5f, Next() - 0.5f, Next() - 0.5f) + new Vector3(0.01f, 0, 0));
            p.Spin = MathX.Lerp(-9f, 9f, Next());
            p.Angle = Next() * MathF.Tau;
            p.Wobble = Next() * MathF.Tau;
            p.Age = 0f;
            p.Life = MathF.Max(0.05f, MathX.Lerp(b.LifeMin, b.LifeMax, Next()));
            p.Size = MathF.Max(0.001f, b.Size);
            p.Flatness = b.Flatness > 0f ? b.Flatness : 1f;
            p.Alive = true;
            _materials[i].Color = Color.Lerp(b.ColorA, b.ColorB, Next()).WithAlpha(1f);
            _materials[i].Emission = Unlit ? Color.Black : _materials[i].Color * 0.35f;
            _renderers[i].Enabled = true;
            Place(i);
            made++;
        }
        Alive += made;
        Emitted += made;
        return made;
    }

    protected internal override void Update()
    {
        if (Alive == 0) return;
        float dt = Time.Delta;
        if (!(dt > 0f)) return;
        float keep = MathF.Exp(-Drag * dt);
        for (int i = 0; i < _particles.Length; i++)
        {
            ref var p = ref _particles[i];
            if (!p.Alive) continue;
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                p.Alive = false;
                _renderers[i].Enabled = false;
                Alive--;
                continue;
            }
            p.Velocity = p.Velocity * keep + new Vector3(0f, Gravity * dt, 0f);
            var side = Flutter > 0f ? new Vector3(MathF.Cos(p.Wobble + p.Age * 5f), 0f, MathF.Sin(p.Wobble + p.Age * 4f)) * Flutter : Vector3.Zero;
            p.Position += (p.Velocity + side) * dt;
            p.Angle += p.Spin * dt;
            Place(i);
        }
    }

    /// <summary>Switches every particle off at once.</summary>
    public void Clear()
    {
        for (int i = 0; i < _particles.Length; i++) { _particles[i].Alive = false; _renderers[i].Enabled = false; }
        Alive = 0;
    }

    private void Place(int i)
    {
        ref var p = ref _particles[i];
        // Full size for the first third of the life, then down to nothing (a smooth step), so it never pops out.
        float t = Math.Clamp((p.Age / p.Life - 0.33f) / 0.67f, 0f, 1f);
        float s = p.Size * (1f - t * t * (3f - 2f * t));
        var body = _bodies[i];
        body.Position = p.Position;
        body.Rotation = Quaternion.CreateFromAxisAngle(p.Axis, p.Angle);
        body.LocalScale = new Vector3(s, s * p.Flatness, s);
    }

    private static void Basis(Vector3 d, out Vector3 u, out Vector3 w)
    {
        var helper = MathF.Abs(d.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        u = Vector3.Normalize(Vector3.Cross(helper, d));
        w = Vector3.Cross(d, u);
    }

    /// <summary>A number in [0, 1) from the pool's xorshift generator.</summary>
    private float Next()
    {
        _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5;
        return (_rng >> 8) * (1f / 16777216f);
    }
}
