using Ovrin;

namespace Torvane.Game.Tests.Flow;

/// <summary>The scenes of the start-up flow built small: the splash with its sound manager and app-open component, the
/// loading screen, and marker scenes under the game's scene names, so a test sees which scene a load brought up.</summary>
internal static class FlowScenes
{
    public const string Splash = "test.flow.splash";

    /// <summary>A scene holding only an object named after it.</summary>
    public static void RegisterMarker(string name) => SceneManager.Register(name, s => new GameObject("marker " + name, s));

    /// <summary>
    /// The splash: the sound manager first (the splash's creation step asks for it), an app-open component that stays
    /// off the networks but still counts the session, then the splash with an empty bar.
    /// </summary>
    public static void RegisterSplash(Action<SplashScene>? configure = null, bool withBar = true)
    {
        SceneManager.Register(Splash, s =>
        {
            new GameObject("SoundManager", s).AddComponent<SoundManager>();
            new GameObject("AppOpenAds", s).AddComponent<AdsAppOpenAds>().IsOff = true;
            var splash = new GameObject("Splash", s).AddComponent<SplashScene>();
            if (withBar)
            {
                var bar = new GameObject("Bar", s).AddComponent<Image>();
                bar.FillAmount = 0f;
                splash.Bar = bar;
            }
            configure?.Invoke(splash);
        });
    }

    /// <summary>The loading screen with an empty bar.</summary>
    public static void RegisterLoading()
    {
        SceneManager.Register(Constants.LoadingScene, s =>
        {
            var loading = new GameObject("Loading", s).AddComponent<LoadingScene>();
            loading.LoadingBar = new GameObject("LoadingBar", s).AddComponent<Image>();
            loading.LoadingBar.FillAmount = 0f;
        });
    }

    public static string? Active => SceneManager.ActiveScene?.Name;

    /// <summary>Rows written to the store's database since it was opened (every put and delete counts).</summary>
    public static long StoreWrites(GameHost host)
    {
        return (long)host.Store.Database.QueryScalar("SELECT total_changes();")!;
    }

    /// <summary>Steps frames until the game clock reads at least <paramref name="seconds"/>.</summary>
    public static void StepTo(HeadlessHost host, double seconds)
    {
        while (Time.NowPrecise < seconds - 1e-9) host.StepFrame();
    }
}
