using System.Text.Json;
using System.Text.RegularExpressions;

/// <summary>
/// The build settings: the mediation SDK key, the attribution developer key and the app id, read at start-up from
/// the assets file <see cref="FilePath"/> (development defaults ship with the game; a release build replaces the
/// file). They are secrets: only <see cref="Mask"/>ed forms are ever logged or shown. A missing or broken file is
/// reported in the log, naming the file and the field, and leaves the values empty: the ad and attribution SDKs
/// then refuse to start with an error of their own, and the game runs on without them.
/// </summary>
public sealed partial class BuildSettings
{
    /// <summary>Path of the settings file under the assets folder.</summary>
    public const string FilePath = "settings/build_settings.json";

    /// <summary>The settings this world read (or a test put in); a new world reads the file again.</summary>
    private sealed class State
    {
        public BuildSettings? Current;
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    /// <summary>The mediation SDK key: 86 letters, digits, "-" and "_".</summary>
    public string MediationSdkKey { get; private init; } = "";
    /// <summary>The attribution SDK's developer key.</summary>
    public string AttributionDevKey { get; private init; } = "";
    /// <summary>The app's identifier on the other mobile platform (the attribution component's <c>IOSAppID</c>).</summary>
    public string AttributionAppId { get; private init; } = "";

    /// <summary>The settings of this run, read from the assets folder on first use.</summary>
    public static BuildSettings Current => S.Value.Current ??= Load();

    /// <summary>Reads the settings file; problems are logged and give empty values, never an exception.</summary>
    public static BuildSettings Load()
    {
        string? text;
        try { text = Resources.LoadText(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"build settings '{FilePath}' cannot be read ({e.Message}); ads and attribution start without keys");
            return new BuildSettings();
        }
        if (text == null)
        {
            Log.Error($"build settings '{FilePath}' is missing from the assets folder; ads and attribution start without keys");
            return new BuildSettings();
        }
        return Parse(text, FilePath);
    }

    /// <summary>Parses the settings text; every problem is logged with <paramref name="source"/> and the field, and the field is left empty.</summary>
    public static BuildSettings Parse(string text, string source)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            Log.Error($"build settings '{source}' is not valid JSON (line {e.LineNumber + 1}: {e.Message}); ads and attribution start without keys");
            return new BuildSettings();
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"build settings '{source}' must be a JSON object; ads and attribution start without keys");
                return new BuildSettings();
            }
            var root = doc.RootElement;
            var mediation = Field(root, source, "mediationSdkKey");
            if (mediation.Length > 0 && !MediationKeyShape().IsMatch(mediation))
            {
                Log.Error($"build settings '{source}': 'mediationSdkKey' {Mask(mediation)} is not 86 letters, digits, '-' or '_' (it has {mediation.Length} characters)");
                mediation = "";
            }
            return new BuildSettings
            {
                MediationSdkKey = mediation,
                AttributionDevKey = Field(root, source, "attributionDevKey"),
                AttributionAppId = Field(root, source, "attributionAppId"),
            };
        }
    }

    private static string Field(JsonElement root, string source, string name)
    {
        if (!root.TryGetProperty(name, out var v))
        {
            Log.Error($"build settings '{source}': the field '{name}' is missing");
            return "";
        }
        if (v.ValueKind != JsonValueKind.String)
        {
            Log.Error($"build settings '{source}': the field '{name}' must be a text, not {v.ValueKind.ToString().ToLowerInvariant()}");
            return "";
        }
        return v.GetString()!.Trim();
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{86}$")]
    private static partial Regex MediationKeyShape();

    /// <summary>A secret as it may appear in a log or on screen: its first 4 characters and "…"; "(none)" when empty.</summary>
    public static string Mask(string? secret) =>
        string.IsNullOrEmpty(secret) ? "(none)" : secret.Length <= 4 ? "…" : secret[..4] + "…";

    /// <summary>Uses these settings instead of the file's (tests).</summary>
    internal static void Use(BuildSettings? settings) => S.Value.Current = settings;

    internal static BuildSettings Of(string mediationSdkKey, string attributionDevKey, string attributionAppId) => new()
    {
        MediationSdkKey = mediationSdkKey, AttributionDevKey = attributionDevKey, AttributionAppId = attributionAppId,
    };

    /// <summary>The masked values, for logs.</summary>
    public override string ToString() =>
        $"mediation key {Mask(MediationSdkKey)}, attribution key {Mask(AttributionDevKey)}, app id {Mask(AttributionAppId)}";
}
