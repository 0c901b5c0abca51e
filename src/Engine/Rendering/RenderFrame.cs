using System.Numerics;

namespace Torvane.Engine;

/// <summary>One mesh to draw: world matrix (row-vector convention), colours, and whether it is shaded.</summary>
public struct DrawItem
{
    public Mesh Mesh;
    public Matrix4x4 World;
    public Color Color;
    public Color Emission;
    public bool Unlit;
}

/// <summary>
/// Static items of one look (emission and the unlit flag) inside one cell of the world, drawn together and culled
/// together: their indices in <see cref="RenderFrame.Static"/>, the world-space box round them, and whether the
/// frame's camera may see any of them.
/// </summary>
public sealed class StaticGroup
{
    public Color Emission;
    public bool Unlit;
    /// <summary>World-space box round the group's bounding spheres, in metres.</summary>
    public Vector3 Min, Max;
    public readonly List<int> Items = new();
    /// <summary>Set every frame: false when the box lies wholly outside the camera's view.</summary>
    public bool Visible;
}

/// <summary>
/// Everything a backend needs to draw a frame, rebuilt by the engine each frame into the same lists: the camera,
/// the sky, fog and lights of the active scene, the static batch (rebuilt only when <see cref="StaticVersion"/>
/// changes, in groups culled as a whole), the moving meshes the camera may see, the see-through ones sorted far
/// to near, and the UI.
/// </summary>
public sealed class RenderFrame
{
    public int Width, Height;
    public bool HasCamera;
    public Vector3 CameraPosition, CameraForward, CameraUp;
    /// <summary>Vertical field of view in degrees; clip distances in metres.</summary>
    public float FieldOfView, Near, Far;
    public CameraClear Clear;
    public Color Background;
    public RenderSettings Settings = new();
    /// <summary>Direction the main light travels (world space, unit), its colour and intensity.</summary>
    public Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.3f, -1f, -0.4f));
    public Color LightColor = Color.White;
    public float LightIntensity = 1f;
    public readonly List<(Vector3 Position, Color Color, float Range, float Intensity)> PointLights = new();
    /// <summary>Whether the main light casts shadows this frame, round which world point (metres) and how far out from it.</summary>
    public bool Shadows;
    public Vector3 ShadowFocus;
    public float ShadowDistance;

    /// <summary>Every enabled static item, seen or not (the backend merges them once per <see cref="StaticVersion"/>).</summary>
    public readonly List<DrawItem> Static = new();
    /// <summary><see cref="Static"/> in groups by look and world cell; their visibility is updated every frame.</summary>
    public readonly List<StaticGroup> StaticGroups = new();
    public int StaticVersion = -1;
    /// <summary>The camera's view volume this frame (keeps everything when there is no camera).</summary>
    public Frustum Frustum;
    /// <summary>Moving and see-through items left out this frame because the camera cannot see them.</summary>
    public int Culled;
    /// <summary>See-through static items, with their enabling order, kept with the static batch and merged into <see cref="Transparent"/> each frame.</summary>
    internal readonly List<(int Seq, DrawItem Item, BoundingSphere Bounds)> StaticTransparent = new();
    public readonly List<DrawItem> Dynamic = new();
    public readonly List<DrawItem> Transparent = new();
    public readonly UiDrawList Ui = new();

    /// <summary>Frames drawn so far; lets a backend animate by frame rather than by wall time.</summary>
    public int FrameIndex;
}

internal static class RenderFrameBuilder
{
    /// <summary>Edge of the world cells static items are grouped in, in metres: a group is culled as a whole.</summary>
    internal const float StaticCellSize = 32f;

    private static readonly Comparison<DrawItem> _farToNear = CompareFarToNear;
    // Scratch of one build, per thread: two hosts may build their frames at once on two threads.
    [ThreadStatic] private static Dictionary<(Color, bool, int, int, int), StaticGroup>? t_groupOf;
    [ThreadStatic] private static Vector3 _sortEye;

    internal static void Build(RenderFrame f, Vector2 screen)
    {
        f.Width = (int)screen.X; f.Height = (int)screen.Y;
        f.FrameIndex = Time.FrameCount;
        var lists = EngineWorld.Current.Renderers;
        var cam = Camera.Main ?? (lists.Cameras.Count > 0 ? lists.Cameras[0] : null);
        // A camera of higher depth (a cut-scene camera) takes over the view while it is enabled.
        foreach (var c in lists.Cameras) if (c.Depth > cam!.Depth) cam = c;
        f.HasCamera = cam != null;
        if (cam != null)
        {
            var t = cam.Transform;
            f.CameraPosition = t.Position; f.CameraForward = t.Forward; f.CameraUp = t.Up;
            f.FieldOfView = cam.FieldOfView; f.Near = cam.NearClip; f.Far = cam.FarClip;
            f.Clear = cam.Clear; f.Background = cam.BackgroundColor;
            f.Frustum = Frustum.FromCamera(f.CameraPosition, f.CameraForward, f.CameraUp, f.FieldOfView, screen.X / MathF.Max(1, screen.Y), f.Near, f.Far);
        }
        else f.Frustum = default;
        f.Settings = SceneManager.ActiveScene?.RenderSettings ?? f.Settings;

        f.PointLights.Clear();
        f.Shadows = false;
        bool haveSun = false;
        foreach (var l in lists.Lights)
        {
            if (l.Kind == LightKind.Directional && !haveSun)
            {
                haveSun = true;
                f.LightDirection = Vector3.Normalize(l.Transform.Forward);
                f.LightColor = l.Color; f.LightIntensity = l.Intensity;
                f.Shadows = l.Shadows && l.ShadowDistance > 0 && cam != null;
                f.ShadowDistance = l.ShadowDistance;
                var focus = l.ShadowFocus;
                f.ShadowFocus = focus != null && focus ? focus.Position : f.CameraPosition + f.CameraForward * 8f;
            }
            else if (l.Kind == LightKind.Point) f.PointLights.Add((l.Transform.Position, l.Color, l.Range, l.Intensity));
        }
        if (!haveSun) f.LightIntensity = 0f;

        // Static renderers are read only when one of them changed; the others every frame. See-through ones of both
        // kinds go to one list in enabling order (merged by sequence), so the far-to-near sort sees what it always saw.
        if (f.StaticVersion != lists.StaticVersion) RebuildStatic(f, lists);
        var frustum = f.Frustum;
        foreach (var g in f.StaticGroups) g.Visible = frustum.Intersects(g.Min, g.Max);

        f.Dynamic.Clear();
        f.Transparent.Clear();
        int culled = 0;
        var staticSeeThrough = f.StaticTransparent;
        int next = 0;
        foreach (var r in lists.Moving)
        {
            if (r.SurelyOutside(frustum)) { culled++; continue; }
            ref readonly var item = ref r.CurrentItem();
            if (!frustum.Intersects(r._bounds)) { culled++; continue; }
            if (!r._seeThrough) { f.Dynamic.Add(item); continue; }
            while (next < staticSeeThrough.Count && staticSeeThrough[next].Seq < r._enableSeq) AddSeeThrough(f, staticSeeThrough[next++], ref culled);
            f.Transparent.Add(item);
        }
        while (next < staticSeeThrough.Count) AddSeeThrough(f, staticSeeThrough[next++], ref culled);
        f.Culled = culled;
        if (f.Transparent.Count > 1)
        {
            _sortEye = f.CameraPosition;
            f.Transparent.Sort(_farToNear);
        }
        UiSystem.Build(f.Ui, screen, cam);
    }

    private static void AddSeeThrough(RenderFrame f, in (int Seq, DrawItem Item, BoundingSphere Bounds) s, ref int culled)
    {
        if (f.Frustum.Intersects(s.Bounds)) f.Transparent.Add(s.Item);
        else culled++;
    }

    private static void RebuildStatic(RenderFrame f, RenderLists lists)
    {
        f.Static.Clear();
        f.StaticTransparent.Clear();
        f.StaticGroups.Clear();
        var groupOf = t_groupOf ??= new();
        groupOf.Clear();
        f.StaticVersion = lists.StaticVersion;
        foreach (var r in lists.Static)
        {
            var item = r.CurrentItem();
            var bounds = r._bounds;
            if (r._seeThrough) { f.StaticTransparent.Add((r._enableSeq, item, bounds)); continue; }
            var cell = bounds.Center / StaticCellSize;
            var key = (item.Emission, item.Unlit, (int)MathF.Floor(cell.X), (int)MathF.Floor(cell.Y), (int)MathF.Floor(cell.Z));
            var lo = bounds.Center - new Vector3(bounds.Radius);
            var hi = bounds.Center + new Vector3(bounds.Radius);
            if (!groupOf.TryGetValue(key, out var group))
            {
                groupOf[key] = group = new StaticGroup { Emission = item.Emission, Unlit = item.Unlit, Min = lo, Max = hi };
                f.StaticGroups.Add(group);
            }
            group.Min = Vector3.Min(group.Min, lo);
            group.Max = Vector3.Max(group.Max, hi);
            group.Items.Add(f.Static.Count);
            f.Static.Add(item);
        }
        groupOf.Clear();
    }

    private static int CompareFarToNear(DrawItem a, DrawItem b) =>
        Vector3.DistanceSquared(b.World.Translation, _sortEye).CompareTo(Vector3.DistanceSquared(a.World.Translation, _sortEye));
}
