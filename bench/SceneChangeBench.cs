using System.Diagnostics;
using System.Globalization;
using Torvane.Engine;

namespace Torvane.Bench;

/// <summary>
/// Scene changes on one running host, as the player makes them (menu, game, menu...): every scene builds its own
/// sound manager, pools, ad and services objects, so a change pays for them each time. Figures: the median
/// milliseconds of a load plus its first frame (when the new objects start) for the menu and the game scene, and
/// the same for a scene with nothing but those per-scene services, their share of every change.
/// </summary>
public static class SceneChangeBench
{
    private const int Rounds = 9;
    private const string ServicesOnly = "bench.services-only";

    public static void Run()
    {
        GameBench.Prepare();
        SceneManager.Register(ServicesOnly, GameServicesBuilder.Build);
        using var host = new HeadlessHost();
        GameBench.PlayOptions();
        PlayerPrefs.SetInt(UI_Intro.IntroKey, 1);
        if (!host.LoadFirstScene(MenuSceneBuilder.Name)) throw new InvalidOperationException("the menu did not load");
        host.StepFrames(30);

        var menu = new double[Rounds];
        var game = new double[Rounds];
        var services = new double[Rounds];
        for (int i = 0; i < Rounds; i++)
        {
            game[i] = LoadMs(host, GameSceneBuilder.Name);
            menu[i] = LoadMs(host, MenuSceneBuilder.Name);
            services[i] = LoadMs(host, ServicesOnly);
        }
        Print("scene_change_to_game_ms", Median(game), "ms");
        Print("scene_change_to_menu_ms", Median(menu), "ms");
        Print("scene_change_services_only_ms", Median(services), "ms");
    }

    /// <summary>Milliseconds of loading <paramref name="scene"/> and running its first frame; then a few frames settle.</summary>
    private static double LoadMs(HeadlessHost host, string scene)
    {
        long t0 = Stopwatch.GetTimestamp();
        SceneManager.LoadScene(scene);
        host.StepFrame();
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (SceneManager.ActiveScene?.Name != scene) throw new InvalidOperationException($"the scene '{scene}' did not load");
        host.StepFrames(10);
        return ms;
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    private static void Print(string name, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.###} {unit}"));
}
