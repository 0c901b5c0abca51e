using Ovrin;

namespace KivGame;

/// <summary>
/// The rival names: the first instance loads the text resource <see cref="NamesResource"/> (one name per line) into
/// <see cref="NameList"/> and survives scene loads; later instances load nothing. <see cref="GetRivalNames"/> deals
/// out a random selection.
/// </summary>
public class KivExecute : SingletonGame<KivExecute>
{
    /// <summary>The names resource under the assets folder.</summary>
    public const string NamesResource = "names.txt";

    /// <summary>False until the first instance is created; never cleared in a run.</summary>
    public static bool IsInit { get => S.Value.IsInit; set => S.Value.IsInit = value; }

    /// <summary>
    /// This world's flag and the list of its first instance, so a later one (which keeps none) still deals from it;
    /// a new world loads the names again.
    /// </summary>
    private sealed class State
    {
        public bool IsInit;
        public List<string>? Loaded;
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    /// <summary>The names this instance loaded (empty for a later instance); empty lines stay as empty entries.</summary>
    public List<string> NameList = new();

    protected override void Awake()
    {
        base.Awake();
        var s = S.Value;
        if (s.IsInit) return;
        s.IsInit = true;
        Object.DontDestroyOnLoad(GameObject);
        var text = Resources.LoadText(NamesResource);
        if (text == null) Log.Error($"the names resource '{NamesResource}' is missing from the assets folder; there are no rival names");
        NameList = TextAssetToList(text);
        s.Loaded = NameList;
    }

    /// <summary>The text with every carriage return removed, split at each line feed (a final line feed gives a final
    /// empty entry); no text gives an empty list.</summary>
    public static List<string> TextAssetToList(string? ta) =>
        ta == null ? new List<string>() : ta.Replace("\r", "", StringComparison.Ordinal).Split('\n').ToList();

    /// <summary>A new list of the first <paramref name="numberRival"/> names after a random shuffle; all of them when
    /// there are fewer, none for 0 or less.</summary>
    public List<string> GetRivalNames(int numberRival)
    {
        if (numberRival <= 0) return new List<string>();
        var loaded = S.Value.Loaded;
        var source = NameList.Count > 0 || loaded == null ? NameList : loaded;
        return source.OrderBy(_ => Guid.NewGuid()).Take(numberRival).ToList();
    }
}
