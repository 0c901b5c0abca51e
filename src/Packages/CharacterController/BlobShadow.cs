namespace Torvane.Packages.CharacterController;

/// <summary>
/// A dark see-through disc on the ground under a target, placed each frame by a ray straight down, smaller and
/// fainter the higher the target is, so a player sees where they will land. Drawn unlit.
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
    public float Alpha = 0.45f;
    /// <summary>Height in metres at which the shadow has shrunk and faded the most; below it, nothing is shown beyond this.</summary>
    public float MaxHeight = 14f;
    /// <summary>Lift above the ground, metres, so the disc does not flicker into it.</summary>
    public float Lift = 0.02f;

    private MeshRenderer _renderer = null!;
    private Material _material = null!;

    /// <summary>The shadow's height above ground is the target's height above this, metres (0 standing).</summary>
    public float TargetHeight { get; private set; }
    public bool Visible => _renderer && _renderer.Enabled;

    protected override void Awake()
    {
        _renderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        _material = new Material(Color.Black.WithAlpha(Alpha), "blob shadow") { Unlit = true };
        _renderer.Mesh = Mesh.Disc;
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

    /// <summary>The rotation that turns world up onto <paramref name="normal"/>.</summary>
    private static Quaternion FromUpTo(Vector3 normal)
    {
        var axis = Vector3.Cross(Vector3.UnitY, normal);
        float s = axis.Length();
        if (s < 1e-6f) return normal.Y >= 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(axis / s, MathF.Atan2(s, Vector3.Dot(Vector3.UnitY, normal)));
    }
}
