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

    public Matrix4x4 ViewProjection => View * Projection;

    private ShadowBox(Matrix4x4 view, Matrix4x4 projection, float texel, float depth)
    {
        View = view; Projection = projection; Texel = texel; Depth = depth;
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
        return new ShadowBox(view, projection, texel, far - near);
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
