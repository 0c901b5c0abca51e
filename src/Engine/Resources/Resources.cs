namespace Torvane.Engine;

/// <summary>Texts and object templates by path. Texts are files under the assets folder; templates are registered by code.</summary>
public static class Resources
{
    // The current world's registered makers and the templates made from them.
    private static Dictionary<string, Func<GameObject>> _templateFactories => EngineWorld.Current.Templates.Factories;
    private static Dictionary<string, GameObject> _templates => EngineWorld.Current.Templates.Made;

    /// <summary>The text of an asset file by its path under the assets folder ("course/day1.json"); null when missing.</summary>
    public static string? LoadText(string path)
    {
        var full = ResolveAsset(path);
        return full != null && File.Exists(full) ? File.ReadAllText(full) : null;
    }

    /// <summary>The full path of an asset, or null when the path would leave the assets folder.</summary>
    public static string? ResolveAsset(string path)
    {
        var root = Path.GetFullPath(Application.AssetsPath);
        var full = Path.GetFullPath(Path.Combine(root, path));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return full;
    }

    /// <summary>Registers the maker of a template; it is made once, on first load, as a detached object that never runs.</summary>
    public static void RegisterTemplate(string path, Func<GameObject> factory)
    {
        _templateFactories[path] = factory;
        if (_templates.Remove(path, out var old)) Runtime.DestroyNow(old);
    }

    /// <summary>A registered template by path, or null (copy it with Object.Instantiate).</summary>
    public static GameObject? LoadTemplate(string path)
    {
        if (_templates.TryGetValue(path, out var t) && !t._destroyed) return t;
        if (!_templateFactories.TryGetValue(path, out var f)) return null;
        var made = MakeDetached(f);
        _templates[path] = made;
        return made;
    }

    /// <summary>Runs a factory so the objects it makes are detached templates, not scene objects.</summary>
    public static GameObject MakeDetached(Func<GameObject> factory)
    {
        using (SceneManager.BuildDetached())
            return factory();
    }
}

/// <summary>One world's object templates (see <see cref="Resources"/>).</summary>
internal sealed class TemplateSet
{
    public readonly Dictionary<string, Func<GameObject>> Factories = new(StringComparer.Ordinal);
    public readonly Dictionary<string, GameObject> Made = new(StringComparer.Ordinal);
}
