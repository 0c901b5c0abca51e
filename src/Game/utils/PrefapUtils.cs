namespace Ovrin;

/// <summary>
/// Copies object templates registered with the engine's resources by path, naming each copy after the last piece
/// of its path ("Effects/Spark" gives "Spark").
/// </summary>
public static class PrefapUtils
{
    /// <summary>
    /// A copy of the template at <paramref name="path"/>, named after the path's last piece, switched on or off as
    /// <paramref name="setActive"/> says and attached under <paramref name="parent"/> (keeping its world pose);
    /// null when no template has that path.
    /// </summary>
    public static GameObject? LoadPrefab(string path, bool setActive, Transform? parent)
    {
        var template = Resources.LoadTemplate(path);
        if (template == null) return null;
        return MakeCopy(template, path, setActive, parent);
    }

    /// <summary>As the three-argument form, then sets the local scale to <paramref name="scale"/> on every axis and the world position (metres).</summary>
    public static GameObject? LoadPrefab(string path, bool setActive, Transform? parent, float scale, Vector3 position)
    {
        var copy = LoadPrefab(path, setActive, parent);
        if (copy == null) return null;
        copy.Transform.LocalScale = new Vector3(scale, scale, scale);
        copy.Transform.Position = position;
        return copy;
    }

    /// <summary>As the three-argument form, returning the copy's component of type <typeparamref name="T"/> (null when it has none).</summary>
    /// <exception cref="ArgumentException">No template has that path.</exception>
    public static T? LoadPrefab<T>(string path, bool setActive, Transform? parent) where T : class
    {
        var template = Resources.LoadTemplate(path)
            ?? throw new ArgumentException($"no object template is registered at '{path}'", nameof(path));
        return MakeCopy(template, path, setActive, parent).GetComponent<T>();
    }

    /// <summary>The name a copy of the template at <paramref name="path"/> gets: the last non-empty piece between "/" separators, or the whole path when there is none.</summary>
    public static string NameFromPath(string path)
    {
        var pieces = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        return pieces.Length > 0 ? pieces[^1] : path;
    }

    private static GameObject MakeCopy(GameObject template, string path, bool setActive, Transform? parent)
    {
        var copy = Object.Instantiate(template);
        copy.Name = NameFromPath(path);
        copy.SetActive(setActive);
        copy.Transform.SetParent(parent);
        return copy;
    }
}
