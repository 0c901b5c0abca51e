/*
 * Measures the triangle lists that UiGeometry builds for a UI command instead of comparing
 * vertices, so a shape may be cut up differently as long as it covers the same region. Build runs
 * one command through a new builder; Area and the points' extents are then held against figures
 * worked out by hand. Each three points form a triangle, with X and Y in pixels, Y growing
 * downwards, and Z the opacity at that corner.
 */
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Raylib;

namespace Torvane.Backend.Tests;

/// <summary>The triangles the window draws for UI rectangles: shapes, outlines and every fill method, measured by area and extent.</summary>
public class UiGeometryTests
{
    private static readonly RectF Box = new(0, 0, 200, 100);

    private static List<Vector3> Build(UiCommand c, RectF r, bool smooth = false)
    {
        var g = new UiGeometry();
        g.Build(c, r, smooth);
        return g.Triangles;
    }

    /// <summary>
    /// Sums half the absolute cross product of two edges per triangle, so winding does not matter:
    /// (0,0), (200,0), (0,100) gives 10000. Overlapping triangles count twice, so a shape folded
    /// over itself shows as a wrong area.
    /// </summary>
    private static float Area(List<Vector3> t)
    {
        float a = 0;
        for (int i = 0; i + 2 < t.Count; i += 3)
        {
            var p = t[i]; var q = t[i + 1]; var s = t[i + 2];
            a += MathF.Abs((q.X - p.X) * (s.Y - p.Y) - (s.X - p.X) * (q.Y - p.Y)) / 2;
        }
        return a;
    }

    private static UiCommand Fill(FillMethod method, float amount, bool fromEnd) =>
        new() { Kind = UiCommandKind.Rect, Fill = amount, FillMethod = method, FillFromEnd = fromEnd, Color = Color.White };

    // Box 200 × 100: x in [minX, maxX] and y in [minY, maxY] bound the shown part; area in square pixels.
    [Theory]
    [InlineData(FillMethod.Horizontal, 0.3f, false, 6000, 0, 60, 0, 100)]
    [InlineData(FillMethod.Horizontal, 0.3f, true, 6000, 140, 200, 0, 100)]
    [InlineData(FillMethod.Vertical, 0.25f, false, 5000, 0, 200, 75, 100)]   // from the bottom up
    [InlineData(FillMethod.Vertical, 0.25f, true, 5000, 0, 200, 0, 25)]      // from the top down
    [InlineData(FillMethod.Radial360, 0.25f, false, 5000, 100, 200, 0, 50)]  // twelve to three o'clock
    [InlineData(FillMethod.Radial360, 0.25f, true, 5000, 0, 100, 0, 50)]     // twelve back to nine
    [InlineData(FillMethod.Radial360, 0.5f, false, 10000, 100, 200, 0, 100)]
    [InlineData(FillMethod.Radial360, 0.75f, false, 15000, 0, 200, 0, 100)]
    [InlineData(FillMethod.Horizontal, 1f, false, 20000, 0, 200, 0, 100)]
    public void A_fill_shows_the_right_part_of_the_box(FillMethod method, float amount, bool fromEnd, float area, float minX, float maxX, float minY, float maxY)
    {
        var t = Build(Fill(method, amount, fromEnd), Box);
        Assert.Equal(area, Area(t), 1f);
        // Area alone cannot tell the two ends apart: 0.3 of the width is 60 × 100 = 6000 from
        // either side, so the points' positions are checked too.
        foreach (var p in t)
        {
            Assert.InRange(p.X, minX - 0.01f, maxX + 0.01f);
            Assert.InRange(p.Y, minY - 0.01f, maxY + 0.01f);
        }
    }

    [Fact]
    public void An_empty_fill_draws_nothing() =>
        Assert.Empty(Build(Fill(FillMethod.Radial360, 0f, false), Box));

    [Fact]
    public void Shapes_cover_their_own_areas()
    {
        var ellipse = new UiCommand { Fill = 1, Ellipse = true };
        Assert.Equal(MathF.PI * 100 * 50, Area(Build(ellipse, Box)), MathF.PI * 100 * 50 * 0.01f);

        var rounded = new UiCommand { Fill = 1, Radius = 20 };
        // Each rounded corner loses a square of side r less a quarter circle, (4 - π)r² for all
        // four: about 343 of 20000 at r = 20.
        Assert.Equal(200 * 100 - (4 - MathF.PI) * 400, Area(Build(rounded, Box)), 15f);

        // A radius larger than half the short side is a pill, not a shape folded over itself.
        var pill = new UiCommand { Fill = 1, Radius = 500 };
        // The expected cut uses 50² = 2500, because the radius is held to half the height.
        Assert.Equal(200 * 100 - (4 - MathF.PI) * 2500, Area(Build(pill, Box)), 40f);

        var outline = new UiCommand { Fill = 1, Outline = 10 };
        // The outline lies inside the box: 10 off each side leaves a 180 × 80 hole, so 5600
        // remains.
        Assert.Equal(200 * 100 - 180 * 80, Area(Build(outline, Box)), 0.5f);
    }

    [Fact]
    public void A_ring_filled_a_quarter_is_a_quarter_of_the_ring()
    {
        var ring = new UiCommand { Fill = 0.25f, FillMethod = FillMethod.Radial360, Ellipse = true, Outline = 10 };
        var full = Area(Build(ring with { Fill = 1 }, new RectF(0, 0, 100, 100)));
        var quarter = Build(ring, new RectF(0, 0, 100, 100));
        Assert.Equal(full / 4, Area(quarter), full * 0.01f);
        Assert.All(quarter, p => Assert.True(p.X >= 49.99f && p.Y <= 50.01f, $"{p} is outside the first quarter"));
    }

    [Fact]
    public void A_smooth_edge_fades_within_one_pixel_outside_the_shape()
    {
        var c = new UiCommand { Fill = 1, Radius = 16 };
        var sharp = Build(c, Box);
        var smooth = Build(c, Box, smooth: true);
        Assert.All(sharp, p => Assert.Equal(1f, p.Z));
        Assert.All(smooth, p =>
        {
            Assert.InRange(p.Z, 0f, 1f);
            Assert.InRange(p.X, -1.01f, 201.01f);
            Assert.InRange(p.Y, -1.01f, 101.01f);
        });
        // The transparent rim lies outside the shape, so the shape itself keeps its full colour.
        Assert.All(smooth.Where(p => p.Z == 0), p => Assert.False(IsInsideRounded(p, 16), $"{p} fades inside the shape"));
        Assert.True(Area(smooth) > Area(sharp));
    }

    /// <summary>
    /// Clamping gives the nearest point of the rectangle inset by r, and a point nearer to that
    /// than r is inside: (0, 0) with r = 16 is about 22.6 from (16, 16), so outside. The 0.05 keeps
    /// points on the outline from counting.
    /// </summary>
    private static bool IsInsideRounded(Vector3 p, float r)
    {
        float cx = Math.Clamp(p.X, r, 200 - r), cy = Math.Clamp(p.Y, r, 100 - r);
        return (p.X - cx) * (p.X - cx) + (p.Y - cy) * (p.Y - cy) < (r - 0.05f) * (r - 0.05f);
    }

    [Fact]
    public void Sprites_keep_their_aspect_inside_the_rectangle()
    {
        // The smaller scale wins and the spare room is split evenly: 64 × 64 grows by 100 / 64 to
        // 100 × 100, leaving 50 on either side.
        Assert.Equal(new RectF(50, 0, 100, 100), UiRenderer.FitAspect(Box, 64, 64));
        Assert.Equal(new RectF(0, 25, 200, 50), UiRenderer.FitAspect(Box, 400, 100));
    }
}
