using System.Globalization;
using System.Text.Json;

/// <summary>
/// Typed reads of a course file's JSON, each naming the place it reads ("platforms[12].size") so that a problem
/// becomes a <see cref="CourseFormatException"/> that names the file, the entry and the field.
/// </summary>
internal sealed class CourseJson(string source)
{
    /// <summary>The file's name in messages.</summary>
    public string Source { get; } = source;

    /// <summary>An error about <paramref name="path"/> ("platforms[3].size"), ready to throw.</summary>
    public CourseFormatException Error(string path, string problem) => new($"{Source}: {path}: {problem}");

    /// <summary>
    /// <paramref name="e"/> as an object whose fields are all among <paramref name="known"/>; a field spelt
    /// otherwise, or given twice, is an error (a typo would otherwise be silently ignored).
    /// </summary>
    public JsonElement Object(JsonElement e, string path, params string[] known)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error(path, $"expected an object, not {Describe(e)}");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (Array.IndexOf(known, p.Name) < 0)
                throw Error(Join(path, p.Name), $"unknown field (expected one of: {string.Join(", ", known)})");
            if (!seen.Add(p.Name)) throw Error(Join(path, p.Name), "given twice");
        }
        return e;
    }

    /// <summary>The field <paramref name="name"/> of object <paramref name="e"/>; an error when it is missing.</summary>
    public JsonElement Required(JsonElement e, string path, string name)
    {
        if (e.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null) return v;
        throw Error(Join(path, name), "missing");
    }

    /// <summary>The field <paramref name="name"/> of object <paramref name="e"/>, or null when it is absent (or null).</summary>
    public static JsonElement? Optional(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? v : null;

    /// <summary>The elements of the array field <paramref name="name"/>; none when the field is absent.</summary>
    public IEnumerable<(JsonElement Item, string Path)> Items(JsonElement root, string name, bool required = false)
    {
        var field = required ? Required(root, "", name) : Optional(root, name);
        if (field is not { } array) yield break;
        if (array.ValueKind != JsonValueKind.Array) throw Error(name, $"expected a list, not {Describe(array)}");
        int i = 0;
        foreach (var item in array.EnumerateArray()) yield return (item, $"{name}[{i++}]");
    }

    /// <summary>A finite number.</summary>
    public float Number(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && double.IsFinite(d) && Math.Abs(d) <= 1e6)
            return (float)d;
        throw Error(path, $"expected a number, not {Describe(e)}");
    }

    /// <summary>A finite number above zero.</summary>
    public float Positive(JsonElement e, string path)
    {
        float v = e.ValueKind == JsonValueKind.Number ? Number(e, path) : float.NaN;
        if (v > 0) return v;
        throw Error(path, $"expected a positive number, not {Describe(e)}");
    }

    /// <summary>A whole number (32-bit).</summary>
    public int Int(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i)) return i;
        throw Error(path, $"expected a whole number, not {Describe(e)}");
    }

    /// <summary>true or false.</summary>
    public bool Bool(JsonElement e, string path) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Error(path, $"expected true or false, not {Describe(e)}"),
    };

    /// <summary>A text.</summary>
    public string Text(JsonElement e, string path) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Error(path, $"expected a text, not {Describe(e)}");

    /// <summary>Three numbers [x, y, z]; with <paramref name="positive"/>, each above zero (a size).</summary>
    public Vector3 Vector(JsonElement e, string path, bool positive = false)
    {
        string want = positive ? "expected three positive numbers" : "expected three numbers";
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) throw Error(path, $"{want} [x, y, z], not {Describe(e)}");
        Span<float> v = stackalloc float[3];
        int i = 0;
        foreach (var c in e.EnumerateArray())
        {
            if (c.ValueKind != JsonValueKind.Number || !c.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > 1e6 || (positive && !(d > 0)))
                throw Error(path, $"{want} [x, y, z], not {Describe(e)}");
            v[i++] = (float)d;
        }
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>A colour written "#RRGGBB".</summary>
    public Color Colour(JsonElement e, string path)
    {
        var text = e.ValueKind == JsonValueKind.String ? e.GetString()! : null;
        if (text is { Length: 7 } && text[0] == '#' && Color.TryParseHex(text, out var c)) return c;
        throw Error(path, $"expected a colour \"#RRGGBB\", not {Describe(e)}");
    }

    /// <summary>One of the names of <typeparamref name="T"/> (written as in the data, case ignored).</summary>
    public T Enum<T>(JsonElement e, string path, IReadOnlyDictionary<string, T> names)
    {
        if (e.ValueKind == JsonValueKind.String && names.TryGetValue(e.GetString()!.ToLowerInvariant(), out var v)) return v;
        throw Error(path, $"expected one of {string.Join(", ", names.Keys.Select(k => $"\"{k}\""))}, not {Describe(e)}");
    }

    /// <summary>A box volume: the object's "center" and "size" fields.</summary>
    public CourseBox Box(JsonElement e, string path) =>
        new(Vector(Required(e, path, "center"), Join(path, "center")), Vector(Required(e, path, "size"), Join(path, "size"), positive: true));

    /// <summary>"a.b", or "b" at the top.</summary>
    public static string Join(string path, string name) => path.Length == 0 ? name : $"{path}.{name}";

    /// <summary>A short description of a JSON value for messages: its kind, and its text when short.</summary>
    public static string Describe(JsonElement e)
    {
        string raw = e.GetRawText();
        string kind = e.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "a list",
            JsonValueKind.String => "the text",
            JsonValueKind.Number => "the number",
            JsonValueKind.True or JsonValueKind.False => "the value",
            _ => "null",
        };
        if (e.ValueKind is JsonValueKind.Object or JsonValueKind.Null) return kind;
        if (raw.Length > 40) raw = raw[..37] + "…";
        return string.Create(CultureInfo.InvariantCulture, $"{kind} {raw}");
    }
}
