using static UiKit;

/// <summary>
/// The short stop between the menu and the game: the sky, the title, "LOADING..." over a bar that the loading
/// component fills while the game scene loads in the background, and a tip line. Layout in reference pixels of
/// the 1920×1080 canvas, y down.
/// </summary>
public static class LoadingSceneBuilder
{
    /// <summary>The scene's name.</summary>
    public const string Name = Constants.LoadingScene;

    /// <summary>Size of the loading bar's fill in reference pixels.</summary>
    public static readonly Vector2 BarSize = new(1000, 44);

    [SceneBuilder(Name)]
    public static void Build(Scene scene)
    {
        GameServicesBuilder.Build(scene);

        var root = Canvas("Canvas").Transform;
        SplashSceneBuilder.Backdrop(root, "Background");
        SplashSceneBuilder.Title(root, new Vector2(0, -180), size: 150f);
        Label(root, "Caption", "LOADING...", 56f, new Vector2(0.5f), new Vector2(800, 80), new Vector2(0, 110), Color.White, bold: true, shadow: true, pivot: new Vector2(0.5f));
        var bar = SplashSceneBuilder.ProgressBar(root, "LoadingBar", new Vector2(0, 200), BarSize);
        bar.FillAmount = 0f;
        Label(root, "Tip", "Tip: checkpoints keep your progress, even after a fall.", 36f, new Vector2(0.5f), new Vector2(1400, 60), new Vector2(0, 300),
            new Color(0.1f, 0.16f, 0.35f), pivot: new Vector2(0.5f));

        var loading = new GameObject("LoadingScene").AddComponent<LoadingScene>();
        loading.LoadingBar = bar;
    }
}
