using Ovrin;
using Torvane.Packages.Pooling;

/// <summary>
/// Sets up the pools the game spawns from: "Pools" with the checkpoint and energy bursts, and "Pool_Sound" with the
/// sources of sound effects. A scene builder calls <see cref="Create"/> once, before the objects that spawn from the
/// pools as soon as they wake; the pools register when the scene starts.
/// </summary>
public static class GamePools
{
    /// <summary>Template of the burst at a reached checkpoint.</summary>
    public const string CheckPointTemplate = "Pool_CheckPoint";
    /// <summary>Template of the burst at a taken energy pickup.</summary>
    public const string EnergyTemplate = "Pool_Energy";
    /// <summary>Template of a pooled sound source (an object with an audio source).</summary>
    public const string SoundTemplate = "sound_pool";

    /// <summary>Course colours the bursts are drawn in: the checkpoint's teal and white, the energy's gold and coral.</summary>
    public static readonly Color CheckPointRing = new(0.25f, 0.95f, 0.85f, 0.9f);
    public static readonly Color CheckPointSpark = new(1f, 1f, 0.92f);
    public static readonly Color EnergyRing = new(1f, 0.82f, 0.2f, 0.9f);
    public static readonly Color EnergySpark = new(1f, 0.45f, 0.35f);

    // The same for every world: a mesh of constant shape, never changed once made.
    private static Mesh? _ringMesh;

    /// <summary>
    /// Adds the objects "Pools" and "Pool_Sound" at the root of <paramref name="scene"/>, with
    /// <paramref name="effectPreload"/> instances of each burst and <paramref name="soundPreload"/> sound sources made
    /// when the scene starts (more are made on demand).
    /// </summary>
    public static (SpawnPool Effects, SpawnPool Sounds) Create(Scene scene, int effectPreload = 3, int soundPreload = 8)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var effects = new GameObject(PoolUtils.POOL_KEY, scene).AddComponent<SpawnPool>();
        effects.PoolName = PoolUtils.POOL_KEY;
        effects.AddTemplate(Resources.MakeDetached(() => MakeBurst(CheckPointTemplate, CheckPointRing, CheckPointSpark, rings: 3, sparks: 14)), effectPreload);
        effects.AddTemplate(Resources.MakeDetached(() => MakeBurst(EnergyTemplate, EnergyRing, EnergySpark, rings: 2, sparks: 10)), effectPreload);

        var sounds = new GameObject(PoolUtils.POOL_SOUND_KEY, scene).AddComponent<SpawnPool>();
        sounds.PoolName = PoolUtils.POOL_SOUND_KEY;
        sounds.AddTemplate(Resources.MakeDetached(MakeSoundSource), soundPreload);
        return (effects, sounds);
    }

    /// <summary>A detached sound-source template: an audio source that plays nothing until it is given a clip.</summary>
    public static GameObject MakeSoundSource()
    {
        var go = new GameObject(SoundTemplate);
        var source = go.AddComponent<AudioSource>();
        source.Loop = false;
        source.PlayOnAwake = false;
        return go;
    }

    /// <summary>
    /// A burst template named <paramref name="name"/>: <paramref name="rings"/> rings lying flat on the ground plane and
    /// <paramref name="sparks"/> sparks thrown up and out evenly around the vertical axis. Call inside
    /// <see cref="Resources.MakeDetached"/> so the template never runs.
    /// </summary>
    public static GameObject MakeBurst(string name, Color ringColor, Color sparkColor, int rings, int sparks)
    {
        var root = new GameObject(name);
        var effect = root.AddComponent<BurstEffect>();

        effect.Rings = new MeshRenderer[rings];
        for (int i = 0; i < rings; i++)
        {
            var ring = new GameObject("ring " + i);
            ring.Transform.SetParent(root.Transform, false);
            ring.Transform.LocalPosition = new Vector3(0, 0.05f + 0.1f * i, 0); // just above the floor, no z-fighting
            var r = ring.AddComponent<MeshRenderer>();
            r.Mesh = RingMesh;
            r.Material = new Material(ringColor, name + " ring") { Unlit = true, Emission = ringColor };
            effect.Rings[i] = r;
        }

        effect.Sparks = new MeshRenderer[sparks];
        effect.SparkVelocities = new Vector3[sparks];
        const float goldenAngle = 2.3999632f; // radians: spreads the sparks evenly without a visible pattern
        for (int i = 0; i < sparks; i++)
        {
            var spark = new GameObject("spark " + i);
            spark.Transform.SetParent(root.Transform, false);
            var r = spark.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Box;
            var tint = i % 3 == 0 ? ringColor.WithAlpha(1f) : sparkColor;
            r.Material = new Material(tint, name + " spark") { Unlit = true, Emission = tint };
            effect.Sparks[i] = r;
            float angle = i * goldenAngle;
            float outward = 1.1f + 0.9f * ((i * 7) % 5) / 4f;   // 1.1 to 2.0 m/s
            float upward = 3.0f + 1.5f * ((i * 3) % 4) / 3f;    // 3.0 to 4.5 m/s
            effect.SparkVelocities[i] = new Vector3(MathF.Cos(angle) * outward, upward, MathF.Sin(angle) * outward);
        }
        return root;
    }

    /// <summary>A flat band between radius 0.86 and 1 (metres at unit scale) on the ground plane, seen from above and below.</summary>
    public static Mesh RingMesh => _ringMesh ??= BuildRing(0.86f, 1f, 40);

    private static Mesh BuildRing(float inner, float outer, int segments)
    {
        var tris = new List<(Vector3, Vector3, Vector3)>(segments * 4);
        for (int j = 0; j < segments; j++)
        {
            float a0 = 2 * MathF.PI * j / segments, a1 = 2 * MathF.PI * (j + 1) / segments;
            var i0 = new Vector3(inner * MathF.Cos(a0), 0, inner * MathF.Sin(a0));
            var o0 = new Vector3(outer * MathF.Cos(a0), 0, outer * MathF.Sin(a0));
            var i1 = new Vector3(inner * MathF.Cos(a1), 0, inner * MathF.Sin(a1));
            var o1 = new Vector3(outer * MathF.Cos(a1), 0, outer * MathF.Sin(a1));
            // Upward-facing pair, then the same quad wound the other way for the underside.
            tris.Add((i0, i1, o1)); tris.Add((i0, o1, o0));
            tris.Add((i0, o1, i1)); tris.Add((i0, o0, o1));
        }
        return MeshBuilder.FromTriangles("ring", tris);
    }
}
