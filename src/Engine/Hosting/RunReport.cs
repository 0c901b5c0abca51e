namespace Torvane.Engine;

/// <summary>
/// Sections added to the run report written at exit ("--report"). Each provider returns a value that
/// System.Text.Json can write (numbers, strings, bools, arrays, dictionaries, records), or null to leave it out.
/// </summary>
public static class RunReport
{
    // The current world's sections, in the order added.
    private static Dictionary<string, Func<object?>> _sections => EngineWorld.Current.ReportSections;

    public static void AddSection(string key, Func<object?> provider) => _sections[key] = provider;
    public static void RemoveSection(string key) => _sections.Remove(key);

    /// <summary>The report: scene, frames, game seconds, errors logged, saves that failed, then every section in the order added.</summary>
    public static Dictionary<string, object?> Collect(int frames)
    {
        var d = new Dictionary<string, object?>
        {
            ["scene"] = SceneManager.ActiveScene?.Name,
            ["frames"] = frames,
            ["seconds"] = Math.Round(Time.NowPrecise, 4),
            ["errors"] = Log.ErrorCount,
            ["save_errors"] = PlayerPrefs.Current?.SaveErrors ?? 0,
        };
        foreach (var (key, provider) in _sections)
        {
            try
            {
                var value = provider();
                if (value != null) d[key] = value;
            }
            catch (Exception e) { Log.Exception(e, $"report section '{key}'"); }
        }
        return d;
    }
}
