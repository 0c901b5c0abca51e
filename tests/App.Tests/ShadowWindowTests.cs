using System.Numerics;
using Torvane.App.Tests.Support;
using Torvane.Engine;

namespace Torvane.App.Tests;

/// <summary>
/// The sun's real shadows in a window, read from a screenshot of the shadow demo (a still camera over a lawn, a crate
/// floating above it, a post standing on it and a spinning cube): where the light says an object's shadow falls the
/// lawn is dark, it reaches right to the foot of what stands on the lawn, the moving cube casts one too, the sunlit
/// lawn is one even colour (no speckle of the lawn shadowing itself), and the sides of the crate's shadow run straight.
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

    private static Demo ReadDemo(int width = Width, int height = Height)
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
            Project = p => { var s = camera.WorldToScreenPoint(p, new(width, height)); return new(s.X, s.Y); },
            Spinner = GameObject.Find("Spinner")!.Transform.Position,
            Post = post.Position,
            PostRadius = post.LocalScale.X / 2,
        };
    }

    /// <summary>The demo drawn in a window of <paramref name="width"/> x <paramref name="height"/> after 90 frames, with shadows on, and what its camera and sun are.</summary>
    private static (Png Png, Demo Demo) ShootDemo(string name, int width = Width, int height = Height)
    {
        using var dir = new TempDir();
        var shot = Path.Combine(dir.Path, name);
        var r = AppProcess.RunOnVirtualDisplay(["--scene", ShadowDemoScene.Name, "--frames", "90", "--size", $"{width}x{height}", "--screenshot", shot, "--data-dir", dir.File("data")]);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.DoesNotContain("shadows off", r.Stdout + r.Stderr);
        return (Png.Load(shot), ReadDemo(width, height));
    }

    /// <summary>Where the light through <paramref name="p"/> meets the lawn's top (world metres).</summary>
    private static Vector3 OnLawn(Vector3 p, Vector3 light) => p + light * ((p.Y - ShadowDemoScene.LawnTop) / -light.Y);

    private static float Luma((byte R, byte G, byte B) c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    [SkippableFact]
    public void Shadows_fall_where_the_sun_casts_them_touch_their_casters_and_leave_the_sunlit_lawn_even()
    {
        DisplayTools.RequireXvfb();
        var (png, demo) = ShootDemo("shadow.png");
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

    /// <summary>Luma of the screenshot at a sub-pixel point, blended from its four nearest pixels.</summary>
    private static float LumaAt(Png png, Vector2 p)
    {
        int x = (int)MathF.Floor(p.X), y = (int)MathF.Floor(p.Y);
        float fx = p.X - x, fy = p.Y - y;
        float L(int px, int py) => Luma(png[Math.Clamp(px, 0, png.Width - 1), Math.Clamp(py, 0, png.Height - 1)]);
        return (L(x, y) * (1 - fx) + L(x + 1, y) * fx) * (1 - fy) + (L(x, y + 1) * (1 - fx) + L(x + 1, y + 1) * fx) * fy;
    }

    /// <summary>The convex outline (counter-clockwise in x, z) of points on the lawn.</summary>
    private static List<Vector2> Hull(IEnumerable<Vector2> points)
    {
        var p = points.OrderBy(v => v.X).ThenBy(v => v.Y).ToList();
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        var hull = new List<Vector2>();
        foreach (var pass in new[] { p, Enumerable.Reverse(p).ToList() })
        {
            int start = hull.Count;
            foreach (var v in pass)
            {
                while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], v) <= 1e-6f) hull.RemoveAt(hull.Count - 1);
                hull.Add(v);
            }
            hull.RemoveAt(hull.Count - 1);
        }
        return hull;
    }

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_floating_crates_shadow_has_straight_edges_without_stair_steps(int width, int height)
    {
        // The crate is a cube, so its shadow on the lawn is a polygon with straight sides. A shadow map's texels show
        // as stair-steps along a side that runs askew to them: the place where the lawn turns from dark to lit then
        // wanders to and fro along the side. Here that place is found along each side, and its wander (root mean
        // square) about the best straight line is held under a figure that stair-steps exceed.
        DisplayTools.RequireXvfb();
        var (png, demo) = ShootDemo("edges.png", width, height);
        Vector2 Screen(Vector2 lawn) => demo.Project(new Vector3(lawn.X, ShadowDemoScene.LawnTop, lawn.Y));

        var corners = new List<Vector2>();
        for (int i = 0; i < 8; i++)
        {
            var corner = ShadowDemoScene.CrateCentre + new Vector3((i & 1) * 2 - 1, (i >> 1 & 1) * 2 - 1, (i >> 2) * 2 - 1);
            var onLawn = OnLawn(corner, demo.Light);
            corners.Add(new Vector2(onLawn.X, onLawn.Z));
        }
        var hull = Hull(corners);
        Assert.True(hull.Count >= 4, $"the crate's shadow outline has {hull.Count} corners");
        var centre = hull.Aggregate(Vector2.Zero, (a, v) => a + v) / hull.Count;
        float dark = LumaAt(png, Screen(centre));
        // The sunlit lawn 4 m from under the crate towards the sun, where no shadow falls.
        var sunward = Vector3.Normalize(demo.Light with { Y = 0 });
        var litSpot = ShadowDemoScene.CrateCentre - sunward * 4f;
        float lit = LumaAt(png, Screen(new Vector2(litSpot.X, litSpot.Z)));
        Assert.True(dark < 0.7f * lit, $"the crate's shadow is {dark:F0} bright, the lawn beside it {lit:F0}");
        float half = (dark + lit) / 2;

        // Metres of wander allowed: stair-steps of 4.9 cm texels (a 50 m square on 1024 texels, with a 2x2 filter)
        // measured 0.9 to 1.2 cm here at both sizes, the smooth edges 0.4 to 0.6 cm (the pixels' own grain).
        const double MaxWander = 0.008;
        var seen = new List<(int Side, Vector2 From, Vector2 To, double Wander)>();
        for (int e = 0; e < hull.Count; e++)
        {
            Vector2 a = hull[e], b = hull[(e + 1) % hull.Count];
            float length = Vector2.Distance(a, b);
            // Sides seen short on screen, or close to a row or column of pixels, cannot show their steps: skip them.
            var sa = Screen(a); var sb = Screen(b);
            var onScreen = sb - sa;
            if (onScreen.Length() < 50 || MathF.Min(MathF.Abs(onScreen.X), MathF.Abs(onScreen.Y)) < 0.15f * onScreen.Length()) continue;
            var along = (b - a) / length;
            var outward = new Vector2(along.Y, -along.X);
            if (Vector2.Dot(outward, (a + b) / 2 - centre) < 0) outward = -outward;
            // Where the lawn crosses half-way from dark to lit, in metres out from the side, at points along its middle.
            var offsets = new List<(float T, float Out)>();
            for (float t = 0.2f; t <= 0.8f; t += 0.01f)
            {
                var at = Vector2.Lerp(a, b, t);
                const float Reach = 0.25f, Step = 0.0025f;
                float? crossing = null, prev = null;
                for (float o = -Reach; o <= Reach; o += Step)
                {
                    float l = LumaAt(png, Screen(at + outward * o));
                    if (prev is float p && p < half && l >= half) { crossing = o - Step * (l - half) / (l - p); break; }
                    prev = l;
                }
                Assert.True(crossing != null, $"no edge within {0.25f} m of the crate's shadow side {e} at {Screen(at)}");
                offsets.Add((t * length, crossing!.Value));
            }
            // The wander about the best straight line through the crossings.
            double mt = offsets.Average(o => o.T), mo = offsets.Average(o => o.Out);
            double slope = offsets.Sum(o => (o.T - mt) * (o.Out - mo)) / offsets.Sum(o => (o.T - mt) * (o.T - mt));
            double wander = Math.Sqrt(offsets.Average(o => Math.Pow(o.Out - (mo + slope * (o.T - mt)), 2)));
            seen.Add((e, sa, sb, wander));
        }
        var report = string.Join("; ", seen.Select(x => $"side {x.Side} from {x.From} to {x.To} wanders {x.Wander * 100:F2} cm"));
        Assert.True(seen.Count >= 2, $"only {seen.Count} sides of the crate's shadow were long and askew enough on screen to look at: {report}");
        Assert.True(seen.All(x => x.Wander < MaxWander), $"at {width}x{height} the shadow's sides are not straight: {report}");
    }
}
