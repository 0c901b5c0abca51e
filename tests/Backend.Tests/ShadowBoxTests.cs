using System.Numerics;
using Torvane.Engine.Raylib;

namespace Torvane.Backend.Tests;

/// <summary>
/// The sun's view of the shadowed square: it holds what it must (the focus, casters above it, receivers below),
/// lights nearer the sun in smaller depths, and, as the focus moves, keeps every still point on the same spot of
/// its texel, so shadow edges do not crawl while the player runs and the camera follows.
/// </summary>
public class ShadowBoxTests
{
    private const int Size = ShadowMap.Size;
    private const float Radius = 25f;

    public static TheoryData<Vector3> Lights => new()
    {
        Vector3.Normalize(new Vector3(-0.4f, -0.77f, 0.5f)), // the course's sun, 50 degrees up
        Vector3.Normalize(new Vector3(0.9f, -0.2f, 0.1f)),   // low, late in the day
        -Vector3.UnitY,                                       // straight down: the view needs another up
    };

    [Theory]
    [MemberData(nameof(Lights))]
    public void A_still_point_keeps_its_place_on_its_texel_however_the_focus_moves(Vector3 light)
    {
        var still = new Vector3(3.3f, 41.7f, -12.9f);
        var first = ShadowBox.Fit(light, new Vector3(0, 40, 0), Radius, Size).MapCoordinates(still, Size);
        var rng = new Random(5);
        for (int i = 0; i < 200; i++)
        {
            // A run of small steps (a few centimetres, like a frame's movement) and some long ones.
            var focus = new Vector3(0, 40, 0) + new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f) * (i < 100 ? 0.3f : 20f);
            var at = ShadowBox.Fit(light, focus, Radius, Size).MapCoordinates(still, Size);
            // The texel grid moves by whole texels only: the point's offset from it stays.
            Assert.Equal(Frac(first.X), Frac(at.X), 0.02f);
            Assert.Equal(Frac(first.Y), Frac(at.Y), 0.02f);
        }
    }

    private static float Frac(float v) => v - MathF.Floor(v);

    [Theory]
    [MemberData(nameof(Lights))]
    public void The_box_holds_the_focus_the_casters_above_it_and_the_ground_below(Vector3 light)
    {
        var focus = new Vector3(12.34f, 56.7f, -8.9f);
        var box = ShadowBox.Fit(light, focus, Radius, Size);
        var centre = box.MapCoordinates(focus, Size);
        // Snapping moves the centre by at most half a texel.
        Assert.Equal(Size / 2f, centre.X, 0.51f);
        Assert.Equal(Size / 2f, centre.Y, 0.51f);
        Assert.Equal(0.5f, centre.Z, 0.001f);
        Assert.Equal(2f * Radius / Size, box.Texel, 1e-6f);

        // A platform 30 m towards the sun, and the ground 30 m beyond the focus, are both in the depth range,
        // the nearer the sun the smaller the depth; the square reaches the radius either side across the light.
        var sunward = box.MapCoordinates(focus - light * 30f, Size);
        var below = box.MapCoordinates(focus + light * 30f, Size);
        Assert.InRange(sunward.Z, 0f, centre.Z - 0.01f);
        Assert.InRange(below.Z, centre.Z + 0.01f, 1f);
        var side = Vector3.Normalize(Vector3.Cross(light, MathF.Abs(light.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY));
        var edge = box.MapCoordinates(focus + side * (Radius - 0.5f), Size);
        var outside = box.MapCoordinates(focus + side * (Radius + 0.5f), Size);
        Assert.True(InMap(edge), $"{edge} is off the map");
        Assert.False(InMap(outside), $"{outside} is on the map");
    }

    private static bool InMap(Vector3 t) => t.X is >= 0 and <= Size && t.Y is >= 0 and <= Size && t.Z is >= 0 and <= 1;

    [Fact]
    public void A_zero_light_direction_falls_back_to_straight_down()
    {
        var focus = new Vector3(1, 2, 3);
        var box = ShadowBox.Fit(Vector3.Zero, focus, Radius, Size);
        var above = box.MapCoordinates(focus + Vector3.UnitY * 10f, Size);
        var centre = box.MapCoordinates(focus, Size);
        Assert.True(float.IsFinite(above.Z) && above.Z < centre.Z, $"above the focus at depth {above.Z}, the focus at {centre.Z}");
        Assert.Equal(centre.X, above.X, 0.01f);
    }
}
