/// <summary>
/// Building blocks the demo scenes share: the clear-day sky with fog, a sun, the main camera, and flat-coloured
/// shapes (their colours come from <see cref="UiKit.Colors"/>, the game's one palette). Positions and sizes are in
/// metres, angles in degrees; positions are local to the parent when one is given.
/// </summary>
public static class SceneKit
{
    /// <summary>The clear-day sky (blue zenith, pale horizon), with fog in the horizon's colour from
    /// <paramref name="fogStart"/> to <paramref name="fogEnd"/> metres. <paramref name="sunDirection"/> points towards the sun (world space).</summary>
    public static void Sky(Scene scene, Vector3 sunDirection, float fogStart, float fogEnd, Color ambient)
    {
        var rs = scene.RenderSettings;
        rs.Sky = new SkyMaterial
        {
            Zenith = Color.FromHex("#2F6FDB"),
            Horizon = Color.FromHex("#BFE3FF"),
            Ground = Color.FromHex("#D6ECFF"),
            Stars = 0f,
            SunDirection = sunDirection,
            SunColor = new Color(1f, 0.97f, 0.85f),
        };
        rs.Fog = true;
        rs.FogColor = Color.FromHex("#BFE3FF");
        rs.FogStart = fogStart;
        rs.FogEnd = fogEnd;
        rs.Ambient = ambient;
    }

    /// <summary>A warm white directional light named "Sun", shining along the forward of <paramref name="rotation"/>.</summary>
    public static GameObject Sun(float intensity, Quaternion rotation)
    {
        var go = new GameObject("Sun");
        var light = go.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Color = new Color(1f, 0.96f, 0.9f);
        light.Intensity = intensity;
        go.Transform.LocalRotation = rotation;
        return go;
    }

    /// <summary>The camera tagged "MainCamera", at <paramref name="position"/> (world) and, when given, turned to look at <paramref name="lookAt"/>.</summary>
    public static GameObject MainCamera(Vector3 position, float fieldOfView, Vector3? lookAt = null, float farClip = 400f)
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = fieldOfView;
        cam.NearClip = 0.1f;
        cam.FarClip = farClip;
        go.Transform.Position = position;
        if (lookAt is { } target) go.Transform.LookAt(target);
        return go;
    }

    /// <summary>A mesh drawn in one flat colour (the material takes the object's name); static geometry is batched.</summary>
    public static GameObject Shape(string name, Mesh mesh, Vector3 position, Vector3 scale, Color color, bool isStatic, Transform? parent = null, Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        if (rotation is { } r) go.Transform.LocalRotation = r;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material(color, name);
        renderer.IsStatic = isStatic;
        return go;
    }

    /// <summary>A box with a renderer and (unless told) a collider of the same size; static geometry is batched.</summary>
    public static GameObject Solid(string name, Vector3 position, Vector3 size, Color color, bool isStatic = true, bool collider = true, Transform? parent = null, Quaternion? rotation = null)
    {
        var go = Shape(name, Mesh.Box, position, size, color, isStatic, parent, rotation);
        if (collider) go.AddComponent<BoxCollider>();
        return go;
    }
}
