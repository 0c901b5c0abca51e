using System.Numerics;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Torvane.Engine.Raylib;

/// <summary>
/// The sky as a large vertex-coloured sphere around the camera, unlit: the ground colour below the horizon,
/// horizon to zenith above it, optional stars and the sun disc with its glow. Drawn after the opaque scene
/// without depth writes, so only the pixels nothing covers pay for it. Rebuilt only when the sky changes. A layer
/// of soft clouds (see-through at their edges) lies just inside the sphere and turns slowly about the vertical with
/// game time, so it stands still in a pause; it thins out with the stars and is gone in a starry sky.
/// </summary>
internal sealed class SkyDome : IDisposable
{
    // Elevations of the rings in degrees, dense near the horizon where the gradient turns fastest.
    private static readonly float[] Rings = [-90, -45, -20, -10, -5, -2, 0, 1.5f, 4, 8, 14, 22, 32, 45, 60, 75, 90];
    private const int Segments = 48;
    private const int StarCount = 420;
    /// <summary>Angular radius of the sun disc and the outer edge of its glow, in degrees.</summary>
    private const float SunRadius = 2.2f, GlowRadius = 14f;
    /// <summary>Clouds in the layer, and how fast it turns, degrees per second.</summary>
    private const int CloudCount = 16;
    private const float CloudDriftDegreesPerSecond = 0.6f;

    private readonly List<Rl.Mesh> _parts = new();
    private readonly List<Rl.Mesh> _clouds = new();
    private Rl.Material _material;
    private SkyMaterial? _built;

    public SkyDome() { _material = LoadMaterialDefault(); }

    /// <summary>Draws the sky around <paramref name="eye"/> at just inside the far clip distance (metres).</summary>
    public void Draw(SkyMaterial sky, Vector3 eye, float far)
    {
        if (_built == null || !Same(_built, sky)) Rebuild(sky);
        float radius = far * 0.95f;
        var world = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(eye);
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableBackfaceCulling();
        Rl.Rlgl.DisableDepthMask();
        foreach (var p in _parts) DrawMesh(p, _material, Matrix4x4.Transpose(world));
        if (_clouds.Count > 0)
        {
            float drift = (float)(Time.NowPrecise * CloudDriftDegreesPerSecond % 360.0) * MathF.PI / 180f;
            var turned = Matrix4x4.CreateRotationY(drift) * world;
            foreach (var p in _clouds) DrawMesh(p, _material, Matrix4x4.Transpose(turned));
        }
        Rl.Rlgl.EnableDepthMask();
        Rl.Rlgl.EnableBackfaceCulling();
    }

    private static bool Same(SkyMaterial a, SkyMaterial b) =>
        a.Zenith == b.Zenith && a.Horizon == b.Horizon && a.Ground == b.Ground && a.Stars == b.Stars
        && a.SunDirection == b.SunDirection && a.SunColor == b.SunColor;

    /// <summary>The sky's colour in a world direction (unit vector).</summary>
    internal static Vector3 ColorAt(SkyMaterial sky, Vector3 dir)
    {
        float y = dir.Y;
        if (y >= 0) return Vector3.Lerp(Rgb(sky.Horizon), Rgb(sky.Zenith), MathF.Pow(y, 0.55f));
        return Vector3.Lerp(Rgb(sky.Horizon), Rgb(sky.Ground), MathF.Pow(MathF.Min(-y * 4f, 1f), 0.6f));
    }

    private void Rebuild(SkyMaterial sky)
    {
        _built = sky.Clone();
        GpuMesh.Unload(_parts);
        var v = new List<Vector3>(); var col = new List<Color>(); var idx = new List<int>();

        // The sphere, ring by ring.
        for (int r = 0; r < Rings.Length; r++)
        {
            float el = Rings[r] * MathF.PI / 180f;
            for (int s = 0; s <= Segments; s++)
            {
                float az = 2 * MathF.PI * s / Segments;
                var d = new Vector3(MathF.Cos(el) * MathF.Cos(az), MathF.Sin(el), MathF.Cos(el) * MathF.Sin(az));
                v.Add(d); col.Add(ToColor(ColorAt(sky, d)));
            }
        }
        for (int r = 0; r < Rings.Length - 1; r++)
            for (int s = 0; s < Segments; s++)
            {
                int a = r * (Segments + 1) + s, b = a + Segments + 1;
                idx.AddRange([a, b, b + 1, a, b + 1, a + 1]);
            }

        float stars = Math.Clamp(sky.Stars, 0f, 1f);
        if (stars > 0.001f) AddStars(sky, stars, v, col, idx);
        var sun = sky.SunDirection;
        if (sun.LengthSquared() > 1e-8f) AddSun(sky, Vector3.Normalize(sun), v, col, idx);

        var normals = new Vector3[v.Count];
        Array.Fill(normals, Vector3.UnitY);
        GpuMesh.Upload(new Mesh("sky", v.ToArray(), normals, idx.ToArray(), col.ToArray()), _parts);

        GpuMesh.Unload(_clouds);
        float cover = 1f - Math.Clamp(sky.Stars / 0.9f, 0f, 1f);
        if (cover > 0.05f) GpuMesh.Upload(Clouds(sky, cover), _clouds);
    }

    /// <summary>
    /// The cloud layer: from a fixed seed, clusters of flat, soft-edged puffs (an opaque middle fading to nothing
    /// at the rim, by vertex alpha) between 3 and 16 degrees above the horizon, tinted by the sky's horizon colour.
    /// </summary>
    private static Mesh Clouds(SkyMaterial sky, float cover)
    {
        var v = new List<Vector3>(); var col = new List<Color>(); var idx = new List<int>();
        var rng = new Random(4271);
        var horizon = Rgb(sky.Horizon);
        var lit = Vector3.Lerp(Vector3.One, horizon, 0.15f + 0.5f * (1f - cover));
        var shade = Vector3.Lerp(lit, horizon, 0.45f);
        const int rim = 14;
        for (int c = 0; c < CloudCount; c++)
        {
            float az = (c + 0.5f * (float)rng.NextDouble()) / CloudCount * MathF.Tau;
            float el = (3f + 13f * (float)rng.NextDouble()) * MathF.PI / 180f;
            int puffs = 3 + rng.Next(3);
            float width = (0.05f + 0.05f * (float)rng.NextDouble()) * (1.2f - el);
            for (int p = 0; p < puffs; p++)
            {
                float a = az + (p - puffs / 2f) * width * 0.9f + 0.02f * (float)rng.NextDouble();
                float e = el + (p % 2 == 0 ? 0f : 0.012f) + 0.006f * (float)rng.NextDouble();
                var d = new Vector3(MathF.Cos(e) * MathF.Cos(a), MathF.Sin(e), MathF.Cos(e) * MathF.Sin(a));
                Basis(d, out var u, out var w);
                float rx = width * (0.8f + 0.5f * (float)rng.NextDouble()), ry = rx * 0.38f;
                // Oriented so u runs along the horizon and w up the sky.
                var along = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, d));
                var upSky = Vector3.Cross(d, along);
                int centre = v.Count;
                var middle = d * 0.97f;
                v.Add(middle); col.Add(ToColor(lit, 0.82f * cover));
                for (int k = 0; k <= rim; k++)
                {
                    float t = MathF.Tau * k / rim;
                    // The underside is a touch flatter and greyer than the top.
                    float sy = MathF.Sin(t);
                    var at = middle + along * (rx * MathF.Cos(t)) + upSky * (ry * sy * (sy < 0 ? 0.7f : 1f));
                    v.Add(at); col.Add(ToColor(sy < 0 ? shade : lit, 0f));
                }
                for (int k = 0; k < rim; k++) idx.AddRange([centre, centre + 1 + k, centre + 2 + k]);
            }
        }
        var normals = new Vector3[v.Count];
        Array.Fill(normals, Vector3.UnitY);
        return new Mesh("clouds", v.ToArray(), normals, idx.ToArray(), col.ToArray());
    }

    /// <summary>Small quads scattered over the upper sky from a fixed seed (the same stars every run), slightly inside the sphere.</summary>
    private static void AddStars(SkyMaterial sky, float amount, List<Vector3> v, List<Color> col, List<int> idx)
    {
        var rng = new Random(7919);
        int count = (int)(StarCount * (0.35f + 0.65f * amount));
        for (int i = 0; i < count; i++)
        {
            float y = (float)rng.NextDouble() * 1.02f - 0.02f;
            float az = (float)rng.NextDouble() * MathF.PI * 2;
            float rr = MathF.Sqrt(MathF.Max(0, 1 - y * y));
            var d = new Vector3(rr * MathF.Cos(az), y, rr * MathF.Sin(az));
            Basis(d, out var u, out var w);
            float size = 0.0016f + 0.0016f * (float)rng.NextDouble();
            float bright = (0.55f + 0.45f * (float)rng.NextDouble()) * amount * Math.Clamp((y + 0.02f) / 0.15f, 0f, 1f);
            var c = ToColor(Vector3.Lerp(ColorAt(sky, d), Vector3.One, bright));
            int b = v.Count;
            var centre = d * 0.995f;
            v.Add(centre + (-u - w) * size); v.Add(centre + (u - w) * size); v.Add(centre + (u + w) * size); v.Add(centre + (-u + w) * size);
            col.Add(c); col.Add(c); col.Add(c); col.Add(c);
            idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
    }

    /// <summary>The sun disc and rings of glow that fade into the sky colour, drawn over the sphere.</summary>
    private static void AddSun(SkyMaterial sky, Vector3 sun, List<Vector3> v, List<Color> col, List<int> idx)
    {
        Basis(sun, out var u, out var w);
        const int seg = 32;
        float[] rings = [0, SunRadius, SunRadius + 0.5f, 4f, 7f, 10f, GlowRadius];
        var sunRgb = Rgb(sky.SunColor);
        int start = v.Count;
        for (int r = 0; r < rings.Length; r++)
        {
            float a = rings[r] * MathF.PI / 180f;
            for (int s = 0; s <= seg; s++)
            {
                float phi = 2 * MathF.PI * s / seg;
                var d = Vector3.Normalize(sun * MathF.Cos(a) + (u * MathF.Cos(phi) + w * MathF.Sin(phi)) * MathF.Sin(a));
                Vector3 c;
                if (rings[r] <= SunRadius) c = sunRgb;
                else c = ColorAt(sky, d) + sunRgb * (0.45f * MathF.Pow(MathF.Max(0, Vector3.Dot(d, sun)), 180f));
                v.Add(d * 0.99f); col.Add(ToColor(Vector3.Min(c, Vector3.One)));
            }
        }
        for (int r = 0; r < rings.Length - 1; r++)
            for (int s = 0; s < seg; s++)
            {
                int a = start + r * (seg + 1) + s, b = a + seg + 1;
                idx.AddRange([a, b, b + 1, a, b + 1, a + 1]);
            }
    }

    private static void Basis(Vector3 d, out Vector3 u, out Vector3 w)
    {
        var helper = MathF.Abs(d.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        u = Vector3.Normalize(Vector3.Cross(helper, d));
        w = Vector3.Cross(d, u);
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
    private static Color ToColor(Vector3 c) => new(c.X, c.Y, c.Z);
    private static Color ToColor(Vector3 c, float alpha) => new(c.X, c.Y, c.Z, alpha);

    public void Dispose()
    {
        GpuMesh.Unload(_parts);
        GpuMesh.Unload(_clouds);
        UnloadMaterial(_material);
    }
}
