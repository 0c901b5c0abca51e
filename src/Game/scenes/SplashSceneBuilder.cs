using static UiKit;

/// <summary>
/// The first scene of a launch: a bright sky with the title "Torvane" and a progress bar that the splash component
/// fills before it loads the menu. Like every scene it builds its own services (sound, ads, analytics), so the first-launch
/// defaults reach the sound manager and the app-open ad can show over the splash. Layout in reference pixels of
/// the 1920×1080 canvas, y down.
/// </summary>
public static class SplashSceneBuilder
{
    /// <summary>The scene's name; the engine starts here.</summary>
    public const string Name = "SplashScene";

    /// <summary>Size of the splash bar's track in reference pixels.</summary>
    public static readonly Vector2 BarSize = new(900, 40);

    [SceneBuilder(Name)]
    public static void Build(Scene scene)
    {
        GameServicesBuilder.Build(scene);

        var root = Canvas("Canvas").Transform;
        Backdrop(root, "Background");
        Title(root, new Vector2(0, -90));
        Label(root, "Tagline", "Climb to the top", 48f, new Vector2(0.5f), new Vector2(900, 70), new Vector2(0, 40), Color.White, shadow: true, pivot: new Vector2(0.5f));

        var bar = ProgressBar(root, "Bar", new Vector2(0, 260), BarSize);
        bar.FillAmount = 0f;

        var splash = new GameObject("SplashScene").AddComponent<SplashScene>();
        splash.Bar = bar;
    }

    /// <summary>A full-screen sky gradient, deep blue at the top to pale at the bottom.</summary>
    public static Image Backdrop(Transform root, string name)
    {
        var image = Fill(root, name).AddComponent<Image>();
        image.Sprite = UiIcons.VerticalGradient("splash-sky", Color.FromHex("#2F6FDB"), Color.FromHex("#BFE3FF"));
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>The game's name in large bold letters with a soft shadow, centred at <paramref name="offset"/> from the screen centre.</summary>
    public static Text Title(Transform root, Vector2 offset, float size = 190f)
    {
        var title = Label(root, "Title", "Torvane", size, new Vector2(0.5f), new Vector2(1400, size * 1.25f), offset, Color.White, bold: true, shadow: true, pivot: new Vector2(0.5f));
        title.ShadowColor = new Color(0.05f, 0.12f, 0.35f, 0.5f);
        return title;
    }

    /// <summary>A rounded track with a gold fill that grows from the left; returns the fill, whose amount (0 to 1) is the progress.</summary>
    public static Image ProgressBar(Transform root, string name, Vector2 offset, Vector2 size)
    {
        var track = Panel(root, name + " Track", new Vector2(0.5f), size + new Vector2(16), offset, new Color(0.05f, 0.1f, 0.3f, 0.45f), radius: (size.Y + 16) / 2, pivot: new Vector2(0.5f));
        var fill = Panel(track.Transform, name, new Vector2(0.5f), size, Vector2.Zero, Colors.Accent, radius: size.Y / 2, pivot: new Vector2(0.5f));
        fill.FillMethod = FillMethod.Horizontal;
        return fill;
    }
}
