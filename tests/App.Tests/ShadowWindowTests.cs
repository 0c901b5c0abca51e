using System.Numerics;
using Torvane.App.Tests.Support;
using Torvane.Engine;

namespace Torvane.App.Tests;

/// <summary>
/// The sun's real shadows in a window, read from a screenshot of the shadow demo (a still camera over a lawn, a crate
/// floating above it, a post standing on it and a spinning cube): where the light says an object's shadow falls the
/// lawn is dark, it reaches right to the foot of what stands on the lawn, the moving cube casts one too, and the sunlit
/// lawn is one even colour (no speckle of the lawn shadowing itself).
/// </summary>
public class ShadowWindowTests
{
    private const int Width = 1280, Height = 720;

    /// <summary>What the demo's camera and sun are, read from the scene itself in a headless host.</summary>
    private sealed class Demo
    {
        public Vector3 Light;
        public Func<Vector3, Vector2> Project = null!;
        public Vector3 Spinner, Post;
        public float PostRadius;
    }

    private static Demo ReadDemo()
    {
        using var host = new HeadlessHost();
        SceneRegistry.RegisterFromAssembly(typeof(LaunchOptions).Assembly);
        Assert.True(host.LoadFirstScene(ShadowDemoScene.Name));
        var camera = Camera.Main!;
        var sun = GameObject.Find("Sun")!;
        var post = GameObject.Find("Post")!.Transform;
        return new Demo
        {
            Light = Vector3.Normalize(sun.Transform.Forward),
            Project = p => { var s = camera.WorldToScreenPoint(p, new(Width, Height)); return new(s.X, s.Y); },
            Spinner = GameObject.Find("Spinner")!.Transform.Position,
            Post = post.Position,
            PostRadius = post.LocalScale.X / 2,
        };
    }

    /// <summary>Where the light through <paramref name="p"/> meets the lawn's top (world metres).</summary>
    private static Vector3 OnLawn(Vector3 p, Vector3 light) => p + light * ((p.Y - ShadowDemoScene.LawnTop) / -light.Y);

    private static float Luma((byte R, byte G, byte B) c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    [SkippableFact]
    public void Shadows_fall_where_the_sun_casts_them_touch_their_casters_and_leave_the_sunlit_lawn_even()
    {
        DisplayTools.RequireXvfb();
        using var dir = new TempDir();
        var shot = Path.Combine(dir.Path, "shadow.png");
        var r = AppProcess.RunOnVirtualDisplay(["--scene", ShadowDemoScene.Name, "--frames", "90", "--size", $"{Width}x{Height}", "--screenshot", shot, "--data-dir", dir.File("data")]);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.DoesNotContain("shadows off", r.Stdout + r.Stderr);
        var png = Png.Load(shot);
        var demo = ReadDemo();
        (byte R, byte G, byte B) At(Vector3 world)
        {
            var s = demo.Project(world);
            Assert.InRange(s.X, 0, Width - 1);
            Assert.InRange(s.Y, 0, Height - 1);
            return png[(int)s.X, (int)s.Y];
        }

        // The sunlit lawn: 4 m from under the crate towards the sun, the side no shadow falls on.
        var along = Vector3.Normalize(demo.Light with { Y = 0 });
        var across = new Vector3(along.Z, 0, -along.X);
        var litSpot = ShadowDemoScene.CrateCentre with { Y = ShadowDemoScene.LawnTop } - along * 4f;
        float lit = Luma(At(litSpot));
        var cases = new (string What, Vector3 Lawn)[]
        {
            ("the floating crate's shadow", OnLawn(ShadowDemoScene.CrateCentre, demo.Light)),
            ("the spinning cube's shadow", OnLawn(demo.Spinner, demo.Light)),
            // Just past the post's foot along the light: a shadow lifted off its caster would leave this lit.
            ("the post's shadow at its foot", demo.Post with { Y = ShadowDemoScene.LawnTop } + along * (demo.PostRadius + 0.12f)),
        };
        foreach (var (what, lawn) in cases)
        {
            float dark = Luma(At(lawn));
            Assert.True(dark < 0.7f * lit, $"{what} at {demo.Project(lawn)}: the lawn is {dark:F0} bright, the sunlit lawn {lit:F0}");
        }
        // Beside the crate's shadow, across the light, the lawn is sunlit again: the shadow is the crate's size, not everywhere.
        var beside = OnLawn(ShadowDemoScene.CrateCentre, demo.Light) + across * 3f;
        Assert.True(Luma(At(beside)) > 0.9f * lit, $"beside the crate's shadow at {demo.Project(beside)} the lawn is {Luma(At(beside)):F0}, the sunlit lawn {lit:F0}");

        // Even sunlit lawn: a grid of pixels round the lit spot (no shadow acne, which speckles a lit face with dark texels).
        var c = demo.Project(litSpot);
        var seen = new List<(byte R, byte G, byte B)>();
        for (int dy = -24; dy <= 24; dy += 4)
            for (int dx = -24; dx <= 24; dx += 4) seen.Add(png[(int)c.X + dx, (int)c.Y + dy]);
        int spread = Math.Max(seen.Max(p => p.G) - seen.Min(p => p.G), Math.Max(seen.Max(p => p.R) - seen.Min(p => p.R), seen.Max(p => p.B) - seen.Min(p => p.B)));
        Assert.True(spread <= 6, $"the sunlit lawn round {c} varies by {spread} in a channel");
    }
}
