/// <summary>
/// The world's particle effects, one pool each, made once per scene the first time something asks: dust at the
/// climber's feet, gold sparkles off the energy pickups, and confetti at the finish. Each call throws one burst;
/// the pools never grow, so a busy moment only uses the free particles.
/// </summary>
public sealed class FeedbackEffects : Behaviour
{
    /// <summary>This world's effects object, kept until its scene is no longer the active one.</summary>
    private sealed class State
    {
        public FeedbackEffects? Current;
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    // The same for every world: a mesh of constant shape, never changed once made.
    private static Mesh? s_puff;

    /// <summary>A low ball (1 m across) for dust: round enough to read as a puff, few triangles for the software renderer.</summary>
    private static Mesh Puff => s_puff ??= MeshBuilder.Sphere(0.5f, 4, 7);

    /// <summary>The dust pool (take-off and landing puffs).</summary>
    public ParticlePool Dust { get; private set; } = null!;
    /// <summary>The sparkle pool (the glints that rise off a pickup).</summary>
    public ParticlePool Sparkles { get; private set; } = null!;
    /// <summary>The confetti pool (the finish).</summary>
    public ParticlePool Confetti { get; private set; } = null!;

    private static readonly Color DustLight = Color.FromHex("#F3EBDD"), DustDark = Color.FromHex("#C9BBA6");
    private static readonly Color SparkA = Color.FromHex("#FFF4B0"), SparkB = Color.FromHex("#FFD93D");
    private static readonly Color[] ConfettiColors =
    [
        Color.FromHex("#FF4D6D"), Color.FromHex("#FFD93D"), Color.FromHex("#3DDC97"), Color.FromHex("#4CC9F0"),
        Color.FromHex("#B388FF"), Color.FromHex("#FF9F1C"),
    ];

    /// <summary>The effects of the active scene, made there when it has none yet.</summary>
    public static FeedbackEffects Current
    {
        get
        {
            var s = S.Value;
            if (s.Current != null && s.Current && s.Current.GameObject.Scene == SceneManager.ActiveScene) return s.Current;
            var go = new GameObject("Feedback Effects");
            s.Current = go.AddComponent<FeedbackEffects>();
            return s.Current;
        }
    }

    protected override void Awake()
    {
        Dust = Pool("Dust", 28, gravity: 0.6f, drag: 3.2f, flutter: 0f, unlit: false, seed: 11);
        Sparkles = Pool("Sparkles", 24, gravity: 0.8f, drag: 1.2f, flutter: 0.25f, unlit: true, seed: 23);
        Confetti = Pool("Confetti", 72, gravity: -3.2f, drag: 1.6f, flutter: 0.9f, unlit: false, seed: 37);
    }

    protected override void OnEnable() => Finish.Reached += OnFinish;

    protected override void OnDisable() => Finish.Reached -= OnFinish;

    /// <summary>Confetti from above the finish line's middle.</summary>
    private void OnFinish(Finish line, GameObject player)
    {
        if (line.GameObject.Scene != GameObject.Scene) return;
        var box = line.GetComponent<BoxCollider>();
        float up = box != null ? box.Size.Y / 2 + 1f : 2f;
        ConfettiBurst(line.Transform.Position + new Vector3(0, up, 0));
    }

    protected override void OnDestroy()
    {
        var s = S.Value;
        if (ReferenceEquals(s.Current, this)) s.Current = null;
    }

    private ParticlePool Pool(string name, int capacity, float gravity, float drag, float flutter, bool unlit, uint seed)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(Transform, worldPositionStays: false);
        // Fields first, then the component's wake: the pool reads its capacity and shape when it wakes.
        go.SetActive(false);
        var pool = go.AddComponent<ParticlePool>();
        pool.Capacity = capacity;
        pool.Gravity = gravity;
        pool.Drag = drag;
        pool.Flutter = flutter;
        pool.Unlit = unlit;
        pool.Seed = seed;
        pool.Mesh = unlit ? CourseMeshes.Gem : name == "Dust" ? Puff : Mesh.Box;
        go.SetActive(true);
        return pool;
    }

    /// <summary>A ring of dust at <paramref name="feet"/> (world metres): <paramref name="count"/> puffs thrown out along the ground.</summary>
    public int DustPuff(Vector3 feet, int count, float strength)
    {
        strength = Math.Clamp(strength, 0.3f, 1.6f);
        return Dust.Emit(new ParticleBurst
        {
            Position = feet + new Vector3(0f, 0.08f, 0f), Radius = 0.25f, Count = count,
            Direction = Vector3.UnitY, Spread = 0.92f, SpeedMin = 1.2f * strength, SpeedMax = 2.6f * strength,
            Size = 0.16f + 0.06f * strength, LifeMin = 0.35f, LifeMax = 0.6f, ColorA = DustLight, ColorB = DustDark, Flatness = 1f,
        });
    }

    /// <summary>One or a few gold glints rising off a pickup at <paramref name="at"/> (world metres).</summary>
    public int Sparkle(Vector3 at, int count = 1) => Sparkles.Emit(new ParticleBurst
    {
        Position = at, Radius = 0.45f, Count = count, Direction = Vector3.UnitY, Spread = 0.4f,
        SpeedMin = 0.4f, SpeedMax = 0.9f, Size = 0.11f, LifeMin = 0.6f, LifeMax = 1f, ColorA = SparkA, ColorB = SparkB, Flatness = 1f,
    });

    /// <summary>Confetti thrown up from <paramref name="at"/> (world metres) in the course's bright colours.</summary>
    public int ConfettiBurst(Vector3 at, int count = 64)
    {
        int made = 0;
        // One burst per pair of colours, so every colour shows.
        int per = Math.Max(1, count / ConfettiColors.Length);
        for (int i = 0; i < ConfettiColors.Length; i++)
            made += Confetti.Emit(new ParticleBurst
            {
                Position = at, Radius = 0.6f, Count = per, Direction = Vector3.UnitY, Spread = 0.55f,
                SpeedMin = 5f, SpeedMax = 8.5f, Size = 0.16f, LifeMin = 2.2f, LifeMax = 3.2f,
                ColorA = ConfettiColors[i], ColorB = Color.Lerp(ConfettiColors[i], Color.White, 0.25f), Flatness = 0.12f,
            });
        return made;
    }
}
