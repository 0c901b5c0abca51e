using System.Text.Json;
using Ovrin;

/// <summary>
/// Loads and saves the progress record: the JSON text of <see cref="KivConfig"/> under the store key "kivConfig",
/// written whole at every change. The record lives as long as the host (its engine world) and survives scene loads.
/// </summary>
public static class KivSave
{
    /// <summary>Store key of the record's JSON text.</summary>
    public const string Key = "kivConfig";

    /// <summary>Store key where a stored record that could not be read is kept, so a bad load never throws progress away.</summary>
    public const string UnreadableKey = "kivConfig_unreadable";

    /// <summary>
    /// The record this world read. A new host (a new world) starts from a fresh store, so the record read from the
    /// previous one goes with its world.
    /// </summary>
    private sealed class State
    {
        public KivConfig? KivConfig;
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    /// <summary>The live record; read from the store on first use when nothing has loaded it yet.</summary>
    public static KivConfig KivConfig
    {
        get
        {
            var s = S.Value;
            if (s.KivConfig == null) LoadKivConfig();
            return s.KivConfig!;
        }
        set => S.Value.KivConfig = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>True once a record has been loaded (or set) in this world.</summary>
    public static bool IsLoaded => S.Value.KivConfig != null;

    /// <summary>
    /// Reads the record from the store: a missing or empty text gives a default record. A text that cannot be read is
    /// copied under <see cref="UnreadableKey"/>, reported once in the log, and a default record is used.
    /// Replaces the live record, then makes sure it has its progress. Does not write "kivConfig".
    /// </summary>
    public static void LoadKivConfig()
    {
        var text = PlayerPrefs.GetString(Key);
        KivConfig? loaded = null;
        if (!string.IsNullOrEmpty(text))
        {
            string? problem = null;
            try
            {
                loaded = JsonUtils.ParserDataFromJsonString<KivConfig>(text);
                if (loaded == null) problem = "the text is JSON null, not a record";
            }
            catch (JsonException e)
            {
                problem = e.Message;
            }
            if (problem != null) KeepUnreadable(text, problem);
        }
        S.Value.KivConfig = loaded ?? new KivConfig();
        InitData();
    }

    private static void KeepUnreadable(string text, string problem)
    {
        if (PlayerPrefs.GetString(UnreadableKey) != text) PlayerPrefs.SetString(UnreadableKey, text);
        Log.Warning($"saved progress under \"{Key}\" could not be read ({problem}); its text is kept under \"{UnreadableKey}\" and the game goes on with a fresh record");
    }

    /// <summary>Gives the live record a zeroed <see cref="GameData"/> when it has none. Saves nothing.</summary>
    public static void InitData()
    {
        var config = KivConfig;
        config.GameData ??= new GameData();
    }

    /// <summary>Writes the whole live record under "kivConfig", replacing the previous text (committed at once).</summary>
    public static void SaveKivConfig() => PlayerPrefs.SetString(Key, JsonUtils.ExportDataString(KivConfig));

    /// <summary>Turns the ads that can be removed off for good, and saves.</summary>
    public static void RemoveAds()
    {
        KivConfig.IsRemoveAds = true;
        SaveKivConfig();
    }

    /// <summary>Marks the first-launch defaults as applied, and saves.</summary>
    public static void SetFirst()
    {
        KivConfig.IsFirst = true;
        SaveKivConfig();
    }

    /// <summary>
    /// Start-up: loads the record; on a first launch (its <see cref="KivConfig.IsFirst"/> false) switches music and
    /// sound on through the scene's sound manager, then marks the defaults applied. A later launch writes nothing.
    /// </summary>
    public static void Init()
    {
        LoadKivConfig();
        if (KivConfig.IsFirst) return;
        ApplyFirstLaunchDefaults();
    }

    /// <summary>The start-up of the test switches: the same steps as <see cref="Init"/>.</summary>
    public static void InitTest()
    {
        LoadKivConfig();
        if (KivConfig.IsFirst) return;
        ApplyFirstLaunchDefaults();
    }

    private static void ApplyFirstLaunchDefaults()
    {
        var sound = SoundManager.Instance;
        if (sound != null)
        {
            sound.MusicOn();
            sound.SoundOn();
        }
        else
        {
            // The sound manager's accessor never creates one; the switches are only stored values, so store them here.
            Log.Warning($"first launch without a {nameof(SoundManager)} in the loaded scenes: \"{SoundManager.MusicKey}\" and \"{SoundManager.SoundKey}\" stored as on directly");
            PlayerPrefs.SetInt(SoundManager.MusicKey, 1);
            PlayerPrefs.SetInt(SoundManager.SoundKey, 1);
        }
        SetFirst();
    }
}
