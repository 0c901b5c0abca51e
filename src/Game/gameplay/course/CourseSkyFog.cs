/// <summary>
/// Keeps the fog and the ambient light in tune with whichever sky the scene shows: each frame they ease towards
/// the sky's horizon colour and a matching ambient, so a switch from day to night to space fades in over about a
/// second instead of leaving bright day fog around the platforms of a night sky.
/// </summary>
public sealed class CourseSkyFog : Behaviour
{
    /// <summary>The ease rate: a sixtieth of it is the fraction of the remaining change made per frame at 60 frames a second.</summary>
    public float Rate = 2.5f;

    /// <summary>The ambient light under each sky, matched by the sky object itself.</summary>
    public readonly Dictionary<SkyMaterial, Color> Ambient = new();

    protected override void Update()
    {
        if (GameObject.Scene is not { } scene) return;
        var rs = scene.RenderSettings;
        // By time: as far per second at any frame rate as the 1/60 s frames it was tuned with.
        float t = MathX.FrameEase(Rate / 60f, Time.Delta);
        rs.FogColor = Color.Lerp(rs.FogColor, rs.Sky.Horizon, t);
        if (Ambient.TryGetValue(rs.Sky, out var ambient)) rs.Ambient = Color.Lerp(rs.Ambient, ambient, t);
    }
}
