using System.Numerics;

namespace Torvane.Engine;

/// <summary>How a surface looks: a base colour (alpha below 1 draws it see-through), an emitted colour, and whether light shades it.</summary>
public sealed class Material
{
    private Color _color, _emission = Color.Black;
    private bool _unlit;
    /// <summary>Enabled static renderers drawing with this material: a change of look then rebuilds the static batch.</summary>
    internal int _staticUsers;
    /// <summary>Incremented on every change of look, so a renderer knows to read it again.</summary>
    internal int _version;

    public string Name { get; set; }
    public Color Color { get => _color; set { _color = value; Changed(); } }
    /// <summary>Light the surface gives off itself, added after shading (black: none).</summary>
    public Color Emission { get => _emission; set { _emission = value; Changed(); } }
    /// <summary>Drawn in its own colour without shading or fog (effects, the blob shadow).</summary>
    public bool Unlit { get => _unlit; set { _unlit = value; Changed(); } }

    public Material(Color color, string name = "material") { _color = color; Name = name; }

    private void Changed()
    {
        _version++;
        if (_staticUsers > 0) MeshRenderer._staticVersion++;
    }

    public bool IsTransparent => Color.A < 0.999f;
}

/// <summary>Draws a mesh with a material at the object's transform. A static renderer never moves and is batched.</summary>
/// <remarks>
/// Enabled renderers sit in two lists, each in enabling order (the draw order): the static ones, which the frame
/// builder reads only when <see cref="_staticVersion"/> changes (a static renderer enabled, disabled, given another
/// mesh or material, its material's look changed, or its transform moved), and the others, read every frame.
/// </remarks>
public sealed class MeshRenderer : Behaviour, ISlotted
{
    // The current world's lists and counters (see RenderLists).
    internal static SlotList<MeshRenderer> _enabledStatic => EngineWorld.Current.Renderers.Static;
    internal static SlotList<MeshRenderer> _enabledMoving => EngineWorld.Current.Renderers.Moving;
    internal static ref int _staticVersion => ref EngineWorld.Current.Renderers.StaticVersion;

    private bool _isStatic, _inStaticSet;
    private int _slot = -1;
    /// <summary>When it was last enabled: the draw order across both lists.</summary>
    internal int _enableSeq;
    private Mesh _mesh = Mesh.Box;
    private Material _material = new(Color.White);
    int ISlotted.Slot { get => _slot; set => _slot = value; }

    // The last draw item and world bounds, and what they were read from: re-read only when the transform's
    // version, the material or its look, or the mesh or its geometry changed since.
    private DrawItem _item;
    internal BoundingSphere _bounds;
    internal bool _seeThrough;
    private Transform? _seenTransform;
    private int _seenTransformVersion, _seenMaterialVersion = -1, _seenMeshVersion = -1;
    private Material? _seenMaterial;
    private Mesh? _seenMesh;

    public Mesh Mesh
    {
        get => _mesh;
        set { if (!ReferenceEquals(_mesh, value)) { _mesh = value; if (_inStaticSet) _staticVersion++; } }
    }

    public Material Material
    {
        get => _material;
        set
        {
            if (ReferenceEquals(_material, value)) return;
            if (_inStaticSet) { _material._staticUsers--; value._staticUsers++; _staticVersion++; }
            _material = value;
        }
    }

    /// <summary>True for geometry that never moves after the scene starts; it is merged into a few large batches.</summary>
    public bool IsStatic
    {
        get => _isStatic;
        set
        {
            if (_isStatic == value) return;
            _isStatic = value;
            if (!IsActiveAndEnabled || _slot < 0) return;
            (value ? _enabledMoving : _enabledStatic).Remove(this);
            InsertInOrder(value ? _enabledStatic : _enabledMoving, this);
            SetInStaticSet(value);
        }
    }

    protected internal override void OnEnable()
    {
        var lists = EngineWorld.Current.Renderers;
        _enableSeq = ++lists.NextSeq;
        (_isStatic ? lists.Static : lists.Moving).Add(this);
        if (_isStatic) SetInStaticSet(true);
    }

    protected internal override void OnDisable()
    {
        var lists = EngineWorld.Current.Renderers;
        if (!lists.Static.Remove(this)) lists.Moving.Remove(this);
        SetInStaticSet(false);
    }

    private void SetInStaticSet(bool value)
    {
        if (_inStaticSet == value) return;
        _inStaticSet = value;
        int d = value ? 1 : -1;
        _material._staticUsers += d;
        Transform._staticRenderers += d;
        _staticVersion++;
    }

    /// <summary>Puts a renderer that changed lists at its enabling place among the others (rare: a static flag flipped while enabled).</summary>
    private static void InsertInOrder(SlotList<MeshRenderer> list, MeshRenderer r)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (list[mid]._enableSeq < r._enableSeq) lo = mid + 1; else hi = mid;
        }
        if (lo == list.Count) list.Add(r); else list.Insert(lo, r);
    }

    /// <summary>
    /// True when the renderer lies wholly outside <paramref name="view"/> by a bound taken without its transform's
    /// world matrix: most moving renderers are off screen, and they then skip making the matrix and the draw item.
    /// The bound holds the exact sphere of <see cref="CurrentItem"/> with a centimetre and a thousandth to spare
    /// (rounding), so whatever the exact test would keep is never dropped here. False when the matrix is current.
    /// </summary>
    internal bool SurelyOutside(in Frustum view)
    {
        var mesh = _mesh;
        if (mesh is null) return false;
        if (!Transform.TryBoundWithoutMatrix(mesh.SphereCentre, mesh.SphereRadius, out var centre, out float radius)) return false;
        return !view.Intersects(centre, radius * 1.001f + 0.01f);
    }

    /// <summary>The draw item at the transform's current pose; <see cref="_bounds"/> and <see cref="_seeThrough"/> follow it.</summary>
    internal ref readonly DrawItem CurrentItem()
    {
        var t = Transform;
        var m = _material;
        if (!ReferenceEquals(t, _seenTransform) || t.Version != _seenTransformVersion || !ReferenceEquals(m, _seenMaterial)
            || m._version != _seenMaterialVersion || !ReferenceEquals(_mesh, _seenMesh) || (_mesh?.Version ?? 0) != _seenMeshVersion)
        {
            _seenTransform = t; _seenTransformVersion = t.Version;
            _seenMaterial = m; _seenMaterialVersion = m._version;
            _seenMesh = _mesh; _seenMeshVersion = _mesh?.Version ?? 0;
            _item = new DrawItem { Mesh = _mesh!, World = t.LocalToWorld, Color = m.Color, Emission = m.Emission, Unlit = m.Unlit };
            _bounds = _mesh != null ? BoundingSphere.Of(_mesh, _item.World) : new BoundingSphere(_item.World.Translation, 0);
            _seeThrough = m.IsTransparent;
        }
        return ref _item;
    }

    internal override void OnCloned()
    {
        base.OnCloned();
        _slot = -1;
        _inStaticSet = false;
        _seenTransform = null;
        _seenMaterial = null;
        _seenMesh = null;
    }

}

public enum CameraClear { Sky, SolidColor }

/// <summary>A perspective camera looking along its transform's forward (+z). The main camera is the first enabled one tagged "MainCamera".</summary>
public sealed class Camera : Behaviour
{
    internal static List<Camera> _enabled => EngineWorld.Current.Renderers.Cameras;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    /// <summary>Near and far clip distances in metres.</summary>
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;
    public CameraClear Clear { get; set; } = CameraClear.Sky;
    public Color BackgroundColor { get; set; } = new(0.2f, 0.25f, 0.35f);
    /// <summary>Draw order among enabled cameras: the frame is drawn from the one with the highest depth (the main camera among equals).</summary>
    public float Depth { get; set; }

    /// <summary>The scene's main camera, or null when there is none.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in _enabled) if (c.GameObject.Tag == "MainCamera") return c;
            return null;
        }
    }

    public static IReadOnlyList<Camera> AllEnabled => _enabled;

    protected internal override void OnEnable() => _enabled.Add(this);
    protected internal override void OnDisable() => _enabled.Remove(this);

    /// <summary>The view-projection matrix for a screen of this aspect ratio (row-vector convention, right-handed, clip z in −1..1 as OpenGL).</summary>
    public Matrix4x4 ViewProjection(float aspect)
    {
        var pos = Transform.Position;
        var view = Matrix4x4.CreateLookAt(pos, pos + Transform.Forward, Transform.Up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathX.Deg2Rad, aspect, NearClip, FarClip);
        return view * proj;
    }

    /// <summary>Projects a world point to window pixels (origin top left); z is the distance along the view, negative behind the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewProjection(screenSize.X / MathF.Max(1, screenSize.Y)));
        var depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(-1e6f, -1e6f, depth);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector3((ndc.X * 0.5f + 0.5f) * screenSize.X, (1 - (ndc.Y * 0.5f + 0.5f)) * screenSize.Y, depth);
    }

}

public enum LightKind { Directional, Point }

/// <summary>A light. A directional light shines along its transform's forward; a point light from its position up to a range.</summary>
public sealed class Light : Behaviour
{
    internal static List<Light> _enabled => EngineWorld.Current.Renderers.Lights;

    public LightKind Kind { get; set; } = LightKind.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Reach of a point light in metres.</summary>
    public float Range { get; set; } = 10f;
    /// <summary>A directional light casts real shadows round <see cref="ShadowFocus"/> when the backend can draw them.</summary>
    public bool Shadows { get; set; }
    /// <summary>What the shadows are cast round (the player); the point 8 m ahead of the camera when none.</summary>
    public Transform? ShadowFocus { get; set; }
    /// <summary>Half the width of the shadowed square round the focus, metres: casters and receivers beyond it are left out.</summary>
    public float ShadowDistance { get; set; } = 25f;

    protected internal override void OnEnable() => _enabled.Add(this);
    protected internal override void OnDisable() => _enabled.Remove(this);
}

/// <summary>One world's enabled renderers, cameras, lights and canvases, in enabling order, and the static batch's version.</summary>
internal sealed class RenderLists
{
    public readonly SlotList<MeshRenderer> Static = new(64), Moving = new(64);
    // Starts ahead of a new frame's (-1) so the first frame reads the static renderers.
    public int StaticVersion;
    public int NextSeq;
    public readonly List<Camera> Cameras = new();
    public readonly List<Light> Lights = new();
    public readonly List<Canvas> Canvases = new();
}

/// <summary>The sky of a scene: a vertical gradient from the horizon to the zenith, with optional stars.</summary>
public sealed class SkyMaterial
{
    public Color Zenith { get; set; } = new(0.25f, 0.5f, 0.9f);
    public Color Horizon { get; set; } = new(0.7f, 0.85f, 1f);
    public Color Ground { get; set; } = new(0.55f, 0.6f, 0.65f);
    /// <summary>0 for none; 1 for a sky full of stars.</summary>
    public float Stars { get; set; }
    /// <summary>Direction towards the sun (world space); zero for no sun disc.</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(0.3f, 0.6f, 0.5f));
    public Color SunColor { get; set; } = new(1f, 0.95f, 0.8f);

    public SkyMaterial Clone() => (SkyMaterial)MemberwiseClone();
}

/// <summary>A scene's sky, fog and ambient light.</summary>
public sealed class RenderSettings
{
    public SkyMaterial Sky { get; set; } = new();
    public bool Fog { get; set; } = true;
    public Color FogColor { get; set; } = new(0.7f, 0.8f, 0.95f);
    /// <summary>Distances in metres where fog begins and where it is complete.</summary>
    public float FogStart { get; set; } = 40f;
    public float FogEnd { get; set; } = 180f;
    public Color Ambient { get; set; } = new(0.45f, 0.47f, 0.55f);
}
