namespace Torvane.Packages.CharacterController;

/// <summary>
/// A dark see-through disc on the ground under a target, placed each frame by a ray straight down, smaller and
/// fainter the higher the target is, so a player sees where they will land. Drawn unlit, with a soft rim: the
/// disc is darkest in its middle and fades to nothing at its edge (by vertex alpha), as a contact shadow does.
/// </summary>
public sealed class BlobShadow : Behaviour
{
    /// <summary>The transform whose feet cast the shadow.</summary>
    public Transform? Target;
    /// <summary>Colliders the ray may stop at (the character's own are skipped by the controller's filter); all when null.</summary>
    public Predicate<Collider>? Ignore;
    /// <summary>Radius in metres when the target stands on the ground.</summary>
    public float Radius = 0.45f;
    /// <summary>Opacity when standing (0 to 1).</summary>
    public float Alpha = 0.55f;
    /// <summary>Height in metres at which the shadow has shrunk and faded the most; below it, nothing is shown beyond this.</summary>
    public float MaxHeight = 14f;
    /// <summary>Lift above the ground, metres, so the disc does not flicker into it.</summary>
    public float Lift = 0.02f;

    // The same for every world: a mesh of constant shape, never changed once made (two worlds racing to make it
    // first would each get a valid copy).
    private static Mesh? s_soft;

    /// <summary>A disc 1 m across in the xz plane, facing up, white, opaque in the middle and clear at the rim.</summary>
    public static Mesh SoftDisc => s_soft ??= MakeSoftDisc();

    private MeshRenderer _renderer = null!;
    private Material _material = null!;

    /// <summary>The shadow's height above ground is the target's height above this, metres (0 standing).</summary>
    public float TargetHeight { get; private set; }
    public bool Visible => _renderer && _renderer.Enabled;

    protected override void Awake()
    {
        _renderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        _material = new Material(Color.Black.WithAlpha(Alpha), "blob shadow") { Unlit = true };
        _renderer.Mesh = SoftDisc;
        _renderer.Material = _material;
        _renderer.Enabled = false;
    }

    protected override void LateUpdate()
    {
        if (Target == null || !Target) { _renderer.Enabled = false; return; }
        const float start = 0.3f;
        var from = Target.Position + Vector3.UnitY * start;
        var world = GameObject.Scene?.Physics;
        if (world == null || !world.Raycast(from, -Vector3.UnitY, out var hit, MaxHeight + start, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, Ignore))
        {
            _renderer.Enabled = false;
            return;
        }
        float height = MathF.Max(0f, hit.Distance - start);
        TargetHeight = height;
        float t = MathX.Clamp01(height / MaxHeight);
        float size = 2f * Radius * MathX.Lerp(1f, 0.35f, t);
        _material.Color = Color.Black.WithAlpha(Alpha * MathX.Lerp(1f, 0.25f, t));
        Transform.Position = hit.Point + hit.Normal * Lift;
        Transform.Rotation = FromUpTo(hit.Normal);
        Transform.LocalScale = new Vector3(size, 1f, size);
        _renderer.Enabled = true;
    }

    private static Mesh MakeSoftDisc()
    {
        // Rings at these shares of the radius, with these opacities: a flat core, then a smooth fall to the rim.
        float[] radius = [0f, 0.45f, 0.7f, 0.87f, 1f];
        float[] alpha = [1f, 0.92f, 0.6f, 0.25f, 0f];
        const int seg = 24;
        var v = new List<Vector3>(); var c = new List<Color>(); var idx = new List<int>();
        v.Add(Vector3.Zero); c.Add(Color.White);
        for (int r = 1; r < radius.Length; r++)
            for (int s = 0; s < seg; s++)
            {
                float a = MathF.Tau * s / seg;
                v.Add(new Vector3(0.5f * radius[r] * MathF.Cos(a), 0f, 0.5f * radius[r] * MathF.Sin(a)));
                c.Add(Color.White.WithAlpha(alpha[r]));
            }
        // Wound anticlockwise seen from above, so the face looks up.
        for (int s = 0; s < seg; s++) idx.AddRange([0, 1 + (s + 1) % seg, 1 + s]);
        for (int r = 1; r < radius.Length - 1; r++)
        {
            int inner = 1 + (r - 1) * seg, outer = 1 + r * seg;
            for (int s = 0; s < seg; s++)
            {
                int s1 = (s + 1) % seg;
                idx.AddRange([inner + s, inner + s1, outer + s1, inner + s, outer + s1, outer + s]);
            }
        }
        var normals = new Vector3[v.Count];
        Array.Fill(normals, Vector3.UnitY);
        return new Mesh("soft disc", v.ToArray(), normals, idx.ToArray(), c.ToArray());
    }

    /// <summary>The rotation that turns world up onto <paramref name="normal"/>.</summary>
    private static Quaternion FromUpTo(Vector3 normal)
    {
        var axis = Vector3.Cross(Vector3.UnitY, normal);
        float s = axis.Length();
        if (s < 1e-6f) return normal.Y >= 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(axis / s, MathF.Atan2(s, Vector3.Dot(Vector3.UnitY, normal)));
    }
}
