using static UiKit.Colors;

/// <summary>
/// The sun's shadows on their own, seen from a still camera: a wide lawn slab, a crate floating 3 m above it and a
/// post standing on it (both static), and a spinning cube (moving) beside them, the sun casting their shadows round
/// the crate. The window tests read the lawn's pixels where the shadows fall and where the sun reaches.
/// </summary>
public static class ShadowDemoScene
{
    public const string Name = "shadow-demo";

    /// <summary>Centre of the floating crate (world metres; 2 m a side) and the height of the lawn's top.</summary>
    public static readonly Vector3 CrateCentre = new(0f, 3f, 0f);
    public const float LawnTop = 0f;

    [SceneBuilder(Name)]
    public static void Build(Scene scene)
    {
        var sun = SceneKit.Sun(0.85f, MathX.FromEuler(50, -35, 0));
        // Fog far beyond the slab, so the lawn's colour depends on light alone.
        SceneKit.Sky(scene, -sun.Transform.Forward, fogStart: 150f, fogEnd: 400f, ambient: new Color(0.46f, 0.48f, 0.57f));
        // The camera looks across the light, so every shadow runs sideways over the lawn in view, right from its caster's foot.
        var along = Vector3.Normalize(sun.Transform.Forward with { Y = 0 });
        var toCamera = new Vector3(along.Z, 0f, -along.X);
        SceneKit.MainCamera(toCamera * 12f + new Vector3(0f, 7f, 0f) + along * 1.5f, fieldOfView: 55f, lookAt: new Vector3(0f, 0.5f, 0f) + along * 1.5f);

        SceneKit.Shape("Lawn", Mesh.Box, new Vector3(0f, LawnTop - 0.5f, 0f), new Vector3(40f, 1f, 40f), Grass, isStatic: true);
        var crate = SceneKit.Shape("Crate", Mesh.Box, CrateCentre, new Vector3(2f), Tangerine, isStatic: true);
        SceneKit.Shape("Post", Mesh.Cylinder, new Vector3(-5f, 1.5f, 3f), new Vector3(0.6f, 3f, 0.6f), Stone, isStatic: true);
        SceneKit.Shape("Spinner", Mesh.Box, new Vector3(5f, 1.5f, 2f), new Vector3(1.2f), Azure, isStatic: false).AddComponent<ShadowDemoSpin>();

        var light = sun.GetComponent<Light>()!;
        light.Shadows = true;
        light.ShadowFocus = crate.Transform;
    }
}

/// <summary>Turns its object about the vertical at 40 degrees per second.</summary>
public sealed class ShadowDemoSpin : Behaviour
{
    protected override void Update() => Transform.Rotation = MathX.Yaw(40f * Time.Now);
}
