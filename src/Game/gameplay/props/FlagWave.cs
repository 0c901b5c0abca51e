/// <summary>
/// A cloth banner that waves from its pole: a chain of strips, each hinged on the free edge of the one before,
/// turned by a travelling wave (<see cref="Phase"/> advances with game time, so the flag hangs still in a pause).
/// Local space of the flag: the pole's edge at the origin, the cloth along +x, up +y.
/// </summary>
public sealed class FlagWave : Behaviour
{
    /// <summary>Waves per second.</summary>
    public float Frequency = 0.9f;
    /// <summary>Greatest turn of one strip against the one before, degrees.</summary>
    public float Amplitude = 14f;
    /// <summary>Where the wave stands (0 to 1, wraps).</summary>
    public float Phase;

    /// <summary>The strips' hinges, from the pole out.</summary>
    public readonly List<Transform> Hinges = new();

    /// <summary>Builds a banner of <paramref name="strips"/> strips, <paramref name="size"/> metres (length along x, height, thickness), under <paramref name="parent"/> at <paramref name="at"/>.</summary>
    public static FlagWave Build(Transform parent, Vector3 at, Vector3 size, Color color, int strips = 3)
    {
        var root = new GameObject("Banner");
        root.Transform.SetParent(parent, worldPositionStays: false);
        root.Transform.LocalPosition = at;
        var wave = root.AddComponent<FlagWave>();
        var material = new Material(color, "Banner") { Emission = color * 0.18f };
        float w = size.X / strips;
        var hingeParent = root.Transform;
        for (int i = 0; i < strips; i++)
        {
            var hinge = new GameObject($"Hinge {i}");
            hinge.Transform.SetParent(hingeParent, worldPositionStays: false);
            hinge.Transform.LocalPosition = i == 0 ? Vector3.Zero : new Vector3(w, 0f, 0f);
            // The cloth narrows a little towards its free end, as a pennant.
            float h = size.Y * (1f - 0.12f * i / MathF.Max(1, strips - 1));
            var strip = new GameObject("Strip");
            strip.Transform.SetParent(hinge.Transform, worldPositionStays: false);
            strip.Transform.LocalPosition = new Vector3(w / 2f, 0f, 0f);
            strip.Transform.LocalScale = new Vector3(w * 1.02f, h, size.Z);
            var r = strip.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Box;
            r.Material = material;
            wave.Hinges.Add(hinge.Transform);
            hingeParent = hinge.Transform;
        }
        return wave;
    }

    protected override void Update() => Advance(Time.Delta);

    /// <summary>Moves the wave on by <paramref name="dt"/> seconds and poses the strips.</summary>
    public void Advance(float dt)
    {
        if (!(dt >= 0f) || !float.IsFinite(dt)) return;
        Phase = (Phase + dt * Frequency) % 1f;
        for (int i = 0; i < Hinges.Count; i++)
        {
            // The wave travels out along the cloth; the free end swings widest.
            float a = Amplitude * (0.45f + 0.55f * i / MathF.Max(1, Hinges.Count - 1)) * MathF.Sin((Phase - 0.18f * i) * MathF.Tau);
            Hinges[i].LocalRotation = MathX.Yaw(a);
        }
    }
}
