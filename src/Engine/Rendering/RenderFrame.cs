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
/// Everything a backend needs to draw a frame, rebuilt by the engine each frame into the same lists: the camera,
/// the sky, fog and lights of the active scene, the static batch (rebuilt only when <see cref="StaticVersion"/>
/// changes), the moving meshes, the see-through ones sorted far to near, and the UI.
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

    public readonly List<DrawItem> Static = new();
    public int StaticVersion = -1;
    /// <summary>See-through static items, with their enabling order, kept with the static batch and merged into <see cref="Transparent"/> each frame.</summary>
    internal readonly List<(int Seq, DrawItem Item)> StaticTransparent = new();
    public readonly List<DrawItem> Dynamic = new();
    public readonly List<DrawItem> Transparent = new();
    public readonly UiDrawList Ui = new();

    /// <summary>Frames drawn so far; lets a backend animate by frame rather than by wall time.</summary>
    public int FrameIndex;
}

internal static class RenderFrameBuilder
{
    private static readonly Comparison<DrawItem> _farToNear = CompareFarToNear;
    private static Vector3 _sortEye;

    internal static void Build(RenderFrame f, Vector2 screen)
    {
        f.Width = (int)screen.X; f.Height = (int)screen.Y;
        f.FrameIndex = Time.FrameCount;
        var cam = Camera.Main ?? (Camera.AllEnabled.Count > 0 ? Camera.AllEnabled[0] : null);
        // A camera of higher depth (a cut-scene camera) takes over the view while it is enabled.
        foreach (var c in Camera._enabled) if (c.Depth > cam!.Depth) cam = c;
        f.HasCamera = cam != null;
        if (cam != null)
        {
            var t = cam.Transform;
            f.CameraPosition = t.Position; f.CameraForward = t.Forward; f.CameraUp = t.Up;
            f.FieldOfView = cam.FieldOfView; f.Near = cam.NearClip; f.Far = cam.FarClip;
            f.Clear = cam.Clear; f.Background = cam.BackgroundColor;
        }
        f.Settings = SceneManager.ActiveScene?.RenderSettings ?? f.Settings;

        f.PointLights.Clear();
        bool haveSun = false;
        foreach (var l in Light._enabled)
        {
            if (l.Kind == LightKind.Directional && !haveSun)
            {
                haveSun = true;
                f.LightDirection = Vector3.Normalize(l.Transform.Forward);
                f.LightColor = l.Color; f.LightIntensity = l.Intensity;
            }
            else if (l.Kind == LightKind.Point) f.PointLights.Add((l.Transform.Position, l.Color, l.Range, l.Intensity));
        }
        if (!haveSun) f.LightIntensity = 0f;

        // Static renderers are read only when one of them changed; the others every frame. See-through ones of both
        // kinds go to one list in enabling order (merged by sequence), so the far-to-near sort sees what it always saw.
        if (f.StaticVersion != MeshRenderer._staticVersion)
        {
            f.Static.Clear();
            f.StaticTransparent.Clear();
            f.StaticVersion = MeshRenderer._staticVersion;
            foreach (var r in MeshRenderer._enabledStatic)
            {
                var item = ItemOf(r);
                if (r.Material.IsTransparent) f.StaticTransparent.Add((r._enableSeq, item));
                else f.Static.Add(item);
            }
        }
        f.Dynamic.Clear();
        f.Transparent.Clear();
        var staticSeeThrough = f.StaticTransparent;
        int next = 0;
        foreach (var r in MeshRenderer._enabledMoving)
        {
            var item = ItemOf(r);
            if (!r.Material.IsTransparent) { f.Dynamic.Add(item); continue; }
            while (next < staticSeeThrough.Count && staticSeeThrough[next].Seq < r._enableSeq) f.Transparent.Add(staticSeeThrough[next++].Item);
            f.Transparent.Add(item);
        }
        while (next < staticSeeThrough.Count) f.Transparent.Add(staticSeeThrough[next++].Item);
        if (f.Transparent.Count > 1)
        {
            _sortEye = f.CameraPosition;
            f.Transparent.Sort(_farToNear);
        }
        UiSystem.Build(f.Ui, screen, cam);
    }

    private static DrawItem ItemOf(MeshRenderer r)
    {
        var m = r.Material;
        return new DrawItem { Mesh = r.Mesh, World = r.Transform.LocalToWorld, Color = m.Color, Emission = m.Emission, Unlit = m.Unlit };
    }

    private static int CompareFarToNear(DrawItem a, DrawItem b) =>
        Vector3.DistanceSquared(b.World.Translation, _sortEye).CompareTo(Vector3.DistanceSquared(a.World.Translation, _sortEye));
}
