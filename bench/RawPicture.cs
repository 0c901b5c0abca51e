using System.Numerics;
using Torvane.Engine;

namespace Torvane.Bench;

/// <summary>Triangles in local space: positions and normals (metres), indices counter-clockwise from outside, optional RGBA bytes per vertex.</summary>
internal sealed record RawGeometry(Vector3[] Positions, Vector3[] Normals, int[] Indices, byte[]? Colors);

/// <summary>One mesh to draw: its geometry, world matrix (row-vector convention), RGBA colour, emitted light and whether it is shaded.</summary>
internal readonly record struct RawItem(RawGeometry Geometry, Matrix4x4 World, byte R, byte G, byte B, byte A, Vector3 Emission, bool Unlit);

internal enum RawUiKind { Rect, Text }

/// <summary>One UI element in window pixels: a rectangle (rounded, outlined, an ellipse, partly filled, a picture) or a line of text.</summary>
internal readonly record struct RawUi(RawUiKind Kind, float X, float Y, float W, float H, byte R, byte G, byte B, byte A,
    float Radius, float Outline, bool Ellipse, float Fill, float Rotation, byte[]? Picture, int PictureW, int PictureH,
    string? Text, float FontSize, bool Bold, int Align);

/// <summary>
/// The picture of one game frame as plain data, copied once out of the game's draw lists: camera, light, fog, sky,
/// the meshes in their three lists and the UI elements. Nothing in it refers back to the engine's objects, so the
/// raw loop that draws it runs none of the game's code.
/// </summary>
internal sealed class RawPicture
{
    public int Width, Height;
    public Vector3 Eye, Forward, Up;
    /// <summary>Vertical field of view in degrees; clip distances in metres.</summary>
    public float FieldOfView, Near, Far;
    public Vector3 LightDirection, LightColor, Ambient;
    /// <summary>Whether the sun casts shadows, round which point (world metres) and how far out from it (metres).</summary>
    public bool Shadows;
    public Vector3 ShadowFocus;
    public float ShadowDistance;
    public bool Fog;
    public Vector3 FogColor;
    public float FogStart, FogEnd;
    public readonly List<(Vector3 Position, Vector3 Color, float Range)> PointLights = new();
    public bool Sky;
    public Vector3 Zenith, Horizon, Ground, SunDirection, SunColor, Background;
    public float Stars;
    /// <summary>Game time in seconds when the frame was drawn (the cloud layer's turn follows it).</summary>
    public double Seconds;
    public readonly List<RawItem> Static = new(), Moving = new(), SeeThrough = new();
    public readonly List<RawUi> Ui = new();

    public int UiRects => Ui.Count(u => u.Kind == RawUiKind.Rect);
    public int UiTexts => Ui.Count(u => u.Kind == RawUiKind.Text);

    public static RawPicture Capture(RenderFrame f)
    {
        var p = new RawPicture
        {
            Width = f.Width, Height = f.Height,
            Eye = f.CameraPosition, Forward = f.CameraForward, Up = f.CameraUp,
            FieldOfView = f.FieldOfView, Near = f.Near, Far = f.Far,
            LightDirection = f.LightDirection, LightColor = Rgb(f.LightColor) * f.LightIntensity, Ambient = Rgb(f.Settings.Ambient),
            Fog = f.Settings.Fog, FogColor = Rgb(f.Settings.FogColor), FogStart = f.Settings.FogStart, FogEnd = f.Settings.FogEnd,
            Sky = f.Clear == CameraClear.Sky, Background = Rgb(f.Background),
            Zenith = Rgb(f.Settings.Sky.Zenith), Horizon = Rgb(f.Settings.Sky.Horizon), Ground = Rgb(f.Settings.Sky.Ground),
            SunDirection = f.Settings.Sky.SunDirection, SunColor = Rgb(f.Settings.Sky.SunColor), Stars = f.Settings.Sky.Stars,
            Seconds = Time.NowPrecise,
            Shadows = f.Shadows && f.LightIntensity > 0, ShadowFocus = f.ShadowFocus, ShadowDistance = f.ShadowDistance,
        };
        foreach (var (pos, color, range, intensity) in f.PointLights) p.PointLights.Add((pos, Rgb(color) * intensity, range));
        var geometry = new Dictionary<Mesh, RawGeometry>(ReferenceEqualityComparer.Instance);
        // The still meshes of the groups the game's camera may see: the raw loop draws as much as the game does.
        var seen = new List<DrawItem>();
        foreach (var g in f.StaticGroups)
            if (g.Visible) foreach (int i in g.Items) seen.Add(f.Static[i]);
        Copy(seen, p.Static, geometry);
        Copy(f.Dynamic, p.Moving, geometry);
        Copy(f.Transparent, p.SeeThrough, geometry);
        var sprites = new Dictionary<Sprite, byte[]>(ReferenceEqualityComparer.Instance);
        foreach (ref readonly var c in f.Ui.AsSpan())
        {
            byte[]? picture = null;
            if (c.Sprite != null && !sprites.TryGetValue(c.Sprite, out picture)) sprites[c.Sprite] = picture = (byte[])c.Sprite.Pixels.Clone();
            p.Ui.Add(new RawUi(c.Kind == UiCommandKind.Text ? RawUiKind.Text : RawUiKind.Rect, c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height,
                c.Color.R8, c.Color.G8, c.Color.B8, c.Color.A8, c.Radius, c.Outline, c.Ellipse, c.Fill, c.Rotation,
                picture, c.Sprite?.Width ?? 0, c.Sprite?.Height ?? 0, c.Text, c.FontSize, c.Bold, (int)c.Align));
        }
        return p;
    }

    private static void Copy(List<DrawItem> from, List<RawItem> to, Dictionary<Mesh, RawGeometry> geometry)
    {
        foreach (var it in from)
        {
            if (it.Mesh == null || it.Mesh.Indices.Length == 0) continue;
            if (!geometry.TryGetValue(it.Mesh, out var g))
            {
                var m = it.Mesh;
                byte[]? colors = null;
                if (m.Colors != null)
                {
                    colors = new byte[m.Colors.Length * 4];
                    for (int i = 0; i < m.Colors.Length; i++)
                    {
                        var c = m.Colors[i];
                        colors[4 * i] = c.R8; colors[4 * i + 1] = c.G8; colors[4 * i + 2] = c.B8; colors[4 * i + 3] = c.A8;
                    }
                }
                geometry[m] = g = new RawGeometry((Vector3[])m.Vertices.Clone(), (Vector3[])m.Normals.Clone(), (int[])m.Indices.Clone(), colors);
            }
            to.Add(new RawItem(g, it.World, it.Color.R8, it.Color.G8, it.Color.B8, it.Color.A8, Rgb(it.Emission), it.Unlit));
        }
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
}
