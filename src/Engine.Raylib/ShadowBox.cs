using System.Numerics;

namespace Torvane.Engine.Raylib;

/// <summary>
/// The sun's view of the shadowed square round a focus point: a rotation-only view looking along the light, and a
/// GL-style orthographic projection (clip z from -1 to 1) whose centre is snapped to whole texels of the shadow map in
/// the light's view plane, so a still object casts onto the same texels however the focus (and the camera) moves and
/// its shadow's edge does not crawl. Row-vector matrices (System.Numerics); transpose them for raylib.
/// </summary>
internal readonly struct ShadowBox
{
    /// <summary>World to the light's view: rotation only, looking along the light's direction (its -z).</summary>
    public readonly Matrix4x4 View;
    /// <summary>Light view to clip space.</summary>
    public readonly Matrix4x4 Projection;
    /// <summary>Width of one shadow-map texel in metres.</summary>
    public readonly float Texel;
    /// <summary>Depth the projection spans along the light, metres (clip z -1 to 1).</summary>
    public readonly float Depth;
    /// <summary>The point the square is centred on (world metres, before snapping) and its half-width in metres.</summary>
    public readonly Vector3 Centre;
    public readonly float Radius;

    public Matrix4x4 ViewProjection => View * Projection;

    private ShadowBox(Matrix4x4 view, Matrix4x4 projection, float texel, float depth, Vector3 centre, float radius)
    {
        View = view; Projection = projection; Texel = texel; Depth = depth; Centre = centre; Radius = radius;
    }

    /// <summary>Half-width of the shadowed square as a share of the light's shadow distance.</summary>
    public const float SquareShare = 0.6f;
    /// <summary>How far the square's centre lies ahead of the focus, along the view, as a share of the shadow distance.</summary>
    public const float AheadShare = 0.25f;

    /// <summary>
    /// The box for a view looking along <paramref name="viewForward"/> at <paramref name="focus"/>: the square
    /// <see cref="SquareShare"/> of <paramref name="distance"/> metres either side, its centre moved
    /// <see cref="AheadShare"/> of it ahead of the focus across the ground (the view's horizontal direction), so
    /// the map's texels go where the eye looks (the focus's surroundings and the platforms ahead), not behind the
    /// camera. Looking straight down, the square stays centred on the focus.
    /// </summary>
    public static ShadowBox FitToView(Vector3 lightDirection, Vector3 focus, Vector3 viewForward, float distance, int size)
    {
        var ahead = viewForward with { Y = 0 };
        float len = ahead.Length();
        ahead = len > 1e-3f && float.IsFinite(len) ? ahead / len : Vector3.Zero;
        return Fit(lightDirection, focus + ahead * (AheadShare * distance), SquareShare * distance, size);
    }

    /// <summary>
    /// The box <paramref name="radius"/> metres either side of <paramref name="focus"/> across the light, twice that
    /// towards the sun (casters above the focus) and beyond it (receivers below), for a map of <paramref name="size"/>
    /// texels a side. <paramref name="lightDirection"/> is the way the light travels (world space).
    /// </summary>
    public static ShadowBox Fit(Vector3 lightDirection, Vector3 focus, float radius, int size)
    {
        var dir = lightDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(lightDirection) : -Vector3.UnitY;
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        float texel = 2f * radius / size;
        var c = Vector3.Transform(focus, view);
        float cx = MathF.Round(c.X / texel) * texel, cy = MathF.Round(c.Y / texel) * texel;
        // The view looks down its -z, so the focus lies -c.Z metres along the light from the origin.
        float along = -c.Z, near = along - 2f * radius, far = along + 2f * radius;
        var projection = Ortho(cx - radius, cx + radius, cy - radius, cy + radius, near, far);
        return new ShadowBox(view, projection, texel, far - near, focus, radius);
    }

    /// <summary>The GL orthographic projection (glOrtho) in row-vector form: view-space x, y to -1..1, -z from near to far to -1..1.</summary>
    private static Matrix4x4 Ortho(float left, float right, float bottom, float top, float near, float far) => new(
        2f / (right - left), 0, 0, 0,
        0, 2f / (top - bottom), 0, 0,
        0, 0, -2f / (far - near), 0,
        -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1);

    /// <summary>Where a world point falls in the map: x and y in texels from the map's corner, z the depth 0 (sunward) to 1.</summary>
    public Vector3 MapCoordinates(Vector3 world, int size)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection);
        return new Vector3((clip.X * 0.5f + 0.5f) * size, (clip.Y * 0.5f + 0.5f) * size, clip.Z * 0.5f + 0.5f);
    }
}
