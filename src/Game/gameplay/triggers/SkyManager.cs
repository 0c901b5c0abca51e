using Ovrin;

/// <summary>
/// Owns the three skies of the course and switches the active scene's sky between them; the new sky shows at once.
/// A sky field left unset when the component wakes gets the game's own look for it (<see cref="DayPreset"/>,
/// <see cref="NightPreset"/>, <see cref="SpacePreset"/>), so a course only sets the skies it wants to differ.
/// </summary>
public class SkyManager : SingletonGame<SkyManager>
{
    /// <summary>The sky of the lower course: a clear, bright blue day.</summary>
    public SkyMaterial SkyDay = null!;
    /// <summary>The sky of the middle course: a deep blue night with stars and a moon.</summary>
    public SkyMaterial SkyNight = null!;
    /// <summary>The sky of the top of the course: near-black space full of stars.</summary>
    public SkyMaterial SkySpace = null!;

    protected override void Awake()
    {
        base.Awake();
        FillMissing();
    }

    /// <summary>
    /// Sets the active scene's sky (its render settings) to <see cref="SkyDay"/>, <see cref="SkyNight"/> or
    /// <see cref="SkySpace"/> for <paramref name="type"/>; a value outside the enumeration changes nothing.
    /// </summary>
    public void ChangeSky(GameEnum.SkyType type)
    {
        FillMissing(); // a field cleared after the component woke still draws a sky, not nothing
        SkyMaterial? sky = type switch
        {
            GameEnum.SkyType.Day => SkyDay,
            GameEnum.SkyType.Night => SkyNight,
            GameEnum.SkyType.Space => SkySpace,
            _ => null,
        };
        var scene = SceneManager.ActiveScene;
        if (sky is null || scene is null) return;
        scene.RenderSettings.Sky = sky;
    }

    private void FillMissing()
    {
        SkyDay ??= DayPreset();
        SkyNight ??= NightPreset();
        SkySpace ??= SpacePreset();
    }

    /// <summary>A new clear-day sky: strong blue overhead fading to a pale horizon, a warm sun high in the south-east, no stars.</summary>
    public static SkyMaterial DayPreset() => new()
    {
        Zenith = Color.FromHex("#2F6FDB"),
        Horizon = Color.FromHex("#BFE3FF"),
        Ground = Color.FromHex("#D6ECFF"),
        Stars = 0f,
        SunDirection = Vector3.Normalize(new Vector3(0.3f, 0.6f, 0.5f)),
        SunColor = new Color(1f, 0.97f, 0.85f),
    };

    /// <summary>A new night sky: deep navy overhead, a dusky blue horizon, a fair field of stars and a pale moon.</summary>
    public static SkyMaterial NightPreset() => new()
    {
        Zenith = Color.FromHex("#08122B"),
        Horizon = Color.FromHex("#243E73"),
        Ground = Color.FromHex("#0E1830"),
        Stars = 0.6f,
        SunDirection = Vector3.Normalize(new Vector3(-0.45f, 0.55f, -0.6f)),
        SunColor = new Color(0.86f, 0.9f, 1f),
    };

    /// <summary>A new space sky: all but black, the faintest blue at the horizon, as many stars as the sky holds and a small white sun.</summary>
    public static SkyMaterial SpacePreset() => new()
    {
        Zenith = Color.FromHex("#010207"),
        Horizon = Color.FromHex("#0A0E20"),
        Ground = Color.FromHex("#03040A"),
        Stars = 1f,
        SunDirection = Vector3.Normalize(new Vector3(0.5f, 0.75f, -0.3f)),
        SunColor = new Color(1f, 1f, 0.96f),
    };
}
