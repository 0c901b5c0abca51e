using System.Numerics;
using Torvane.Engine.Raylib;

namespace Torvane.Backend.Tests;

/// <summary>
/// The sun's view of the shadowed square: it holds what it must (the focus, casters above it, receivers below),
/// lights nearer the sun in smaller depths, and, as the focus moves, keeps every still point on the same spot of
/// its texel, so shadow edges do not crawl while the player runs and the camera follows; the square fitted to the view
/// puts its texels round the focus and ahead of it, and turning the view keeps the texel grid in place.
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

    /// <summary>Share of the half-width where the lit program starts fading the shadow out towards the square's border.</summary>
    private const float FadeStart = 0.8f;

    /// <summary>Whether a point's shadow is drawn at full strength: on the map, inside the fade, within the depth range.</summary>
    private static bool Unfaded(Vector3 t) =>
        MathF.Max(MathF.Abs(t.X / Size - 0.5f), MathF.Abs(t.Y / Size - 0.5f)) * 2f < FadeStart && t.Z is > 0 and < 1;

    public static TheoryData<Vector3, Vector3> LightsAndViews => new()
    {
        // The course's sun with the follow camera looking down 25 degrees, towards and away from the sun and across it.
        { Vector3.Normalize(new Vector3(-0.4f, -0.77f, 0.5f)), Vector3.Normalize(new Vector3(0f, -0.47f, 1f)) },
        { Vector3.Normalize(new Vector3(-0.4f, -0.77f, 0.5f)), Vector3.Normalize(new Vector3(0.4f, -0.47f, -0.5f)) },
        { Vector3.Normalize(new Vector3(-0.4f, -0.77f, 0.5f)), Vector3.Normalize(new Vector3(-0.5f, -0.2f, -0.4f)) },
        // A low sun, the view along it.
        { Vector3.Normalize(new Vector3(0.9f, -0.2f, 0.1f)), Vector3.Normalize(new Vector3(0.9f, -0.3f, 0.1f)) },
    };

    [Theory]
    [MemberData(nameof(LightsAndViews))]
    public void The_view_fitted_box_shades_the_ground_ahead_and_round_the_focus_with_finer_texels(Vector3 light, Vector3 view)
    {
        var focus = new Vector3(-19.8f, 10.1f, 8.3f);
        var box = ShadowBox.FitToView(light, focus, view, Radius, Size);
        var ahead = Vector3.Normalize(view with { Y = 0 });
        var cases = new (string What, Vector3 Point)[]
        {
            ("the focus", focus),
            ("a platform 15 m ahead", focus + ahead * 15f),
            ("the ground 4 m behind, under the camera", focus - ahead * 4f - Vector3.UnitY * 1f),
            ("a caster 8 m above the focus", focus + Vector3.UnitY * 8f),
            ("a point 5 m to the side", focus + Vector3.Normalize(Vector3.Cross(ahead, Vector3.UnitY)) * 5f),
        };
        foreach (var (what, p) in cases)
            Assert.True(Unfaded(box.MapCoordinates(p, Size)), $"{what} at {box.MapCoordinates(p, Size)} is not fully shadowed");
        // The texels are finer than those of the square centred on the focus that reached as far.
        Assert.True(box.Texel < ShadowBox.Fit(light, focus, Radius, Size).Texel * 0.7f, $"texel {box.Texel} m");
        // Beyond the reach the shadows are gone: far behind the camera nothing is drawn.
        Assert.False(Unfaded(box.MapCoordinates(focus - ahead * 25f, Size)));
    }

    [Theory]
    [MemberData(nameof(LightsAndViews))]
    public void Turning_the_view_keeps_a_still_point_on_its_place_in_its_texel(Vector3 light, Vector3 view)
    {
        // The square follows the view, so it moves as the camera turns; its texel grid must move by whole texels.
        var focus = new Vector3(2f, 30f, -4f);
        var still = focus + new Vector3(1.37f, -0.4f, 2.91f);
        var first = ShadowBox.FitToView(light, focus, view, Radius, Size).MapCoordinates(still, Size);
        for (int deg = 0; deg < 360; deg += 7)
        {
            var turned = Vector3.Transform(view, Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * MathF.PI / 180f));
            var at = ShadowBox.FitToView(light, focus, turned, Radius, Size).MapCoordinates(still, Size);
            Assert.Equal(Frac(first.X), Frac(at.X), 0.02f);
            Assert.Equal(Frac(first.Y), Frac(at.Y), 0.02f);
        }
    }

    public static TheoryData<Vector3> ViewsWithoutAHeading => new()
    {
        -Vector3.UnitY,
        Vector3.Zero,
        new Vector3(float.NaN, 0f, 1f),
    };

    [Theory]
    [MemberData(nameof(ViewsWithoutAHeading))]
    public void A_view_without_a_heading_centres_the_square_on_the_focus(Vector3 view)
    {
        var focus = new Vector3(4f, 12f, -7f);
        var box = ShadowBox.FitToView(-Vector3.UnitY, focus, view, Radius, Size);
        Assert.Equal(focus, box.Centre);
        var centre = box.MapCoordinates(focus, Size);
        Assert.Equal(Size / 2f, centre.X, 0.51f);
        Assert.Equal(Size / 2f, centre.Y, 0.51f);
    }
}
