/// <summary>
/// A short burst drawn from engine meshes: flat rings that grow outward from the object and sparks that fly up and
/// fall back, all fading out over <see cref="Duration"/> seconds. It starts over each time its object is switched on,
/// so a pooled instance replays on every spawn; after the burst it draws nothing until the pool takes it back.
/// Ring radii and spark offsets are in metres, in the object's local space.
/// </summary>
public sealed class BurstEffect : Behaviour
{
    /// <summary>Seconds the whole burst lasts.</summary>
    public float Duration = 1.5f;
    /// <summary>Seconds between the start of one ring and the next.</summary>
    public float RingStagger = 0.18f;
    /// <summary>Ring radius (metres) at its start and at its end.</summary>
    public float RingStartRadius = 0.4f, RingEndRadius = 2.6f;
    /// <summary>Downward pull on the sparks, metres per second squared.</summary>
    public float SparkGravity = 5f;
    /// <summary>Spark edge length (metres) at the start; they shrink to a fifth of it.</summary>
    public float SparkSize = 0.22f;
    /// <summary>Spin of the sparks, degrees per second.</summary>
    public float SparkSpin = 360f;

    /// <summary>The rings, in the order they start; each is a unit annulus scaled to its radius.</summary>
    public MeshRenderer[] Rings = [];
    /// <summary>The sparks, each with its start velocity (metres per second, local) at the same index.</summary>
    public MeshRenderer[] Sparks = [];
    public Vector3[] SparkVelocities = [];

    private Color[] _ringColors = [];
    private Color[] _sparkColors = [];
    private float _elapsed;
    private bool _finished;

    /// <summary>Seconds since the burst started.</summary>
    public float Elapsed => _elapsed;

    /// <summary>True once the burst has played out.</summary>
    public bool IsFinished => _finished;

    protected override void Awake()
    {
        // A copy shares its template's materials; each instance fades its own.
        _ringColors = OwnMaterials(Rings);
        _sparkColors = OwnMaterials(Sparks);
    }

    protected override void OnEnable()
    {
        _elapsed = 0f;
        _finished = false;
        Apply();
    }

    protected override void Update()
    {
        if (_finished) return;
        _elapsed += Time.Delta;
        Apply();
    }

    private void Apply()
    {
        float duration = MathF.Max(0.01f, Duration);
        float ringLife = MathF.Max(0.01f, duration - RingStagger * MathF.Max(0, Rings.Length - 1));
        for (int i = 0; i < Rings.Length; i++)
        {
            var ring = Rings[i];
            float u = (_elapsed - i * RingStagger) / ringLife;
            bool visible = u >= 0f && u < 1f;
            ring.Enabled = visible;
            if (!visible) continue;
            float grow = 1f - (1f - u) * (1f - u) * (1f - u); // fast out, slow at the end
            float radius = RingStartRadius + (RingEndRadius - RingStartRadius) * grow;
            ring.Transform.LocalScale = new Vector3(radius, 1f, radius);
            ring.Material.Color = _ringColors[i].WithAlpha(_ringColors[i].A * (1f - u) * (1f - u));
        }

        float s = _elapsed / duration;
        bool sparksVisible = s < 1f;
        for (int i = 0; i < Sparks.Length; i++)
        {
            var spark = Sparks[i];
            spark.Enabled = sparksVisible;
            if (!sparksVisible) continue;
            var v = i < SparkVelocities.Length ? SparkVelocities[i] : Vector3.UnitY;
            float t = _elapsed;
            spark.Transform.LocalPosition = v * t + new Vector3(0, -0.5f * SparkGravity * t * t, 0);
            spark.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(SparkSpin * t * MathF.PI / 180f + i, 0.7f * i, 0f);
            float size = SparkSize * (1f - 0.8f * s);
            spark.Transform.LocalScale = new Vector3(size, size, size);
            spark.Material.Color = _sparkColors[i].WithAlpha(_sparkColors[i].A * (1f - s));
        }

        if (_elapsed >= duration) _finished = true;
    }

    private static Color[] OwnMaterials(MeshRenderer[] renderers)
    {
        var colors = new Color[renderers.Length];
        for (int i = 0; i < renderers.Length; i++)
        {
            var shared = renderers[i].Material;
            colors[i] = shared.Color;
            renderers[i].Material = new Material(shared.Color, shared.Name) { Emission = shared.Emission, Unlit = shared.Unlit };
        }
        return colors;
    }
}
