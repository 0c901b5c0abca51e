using System.Text.Json;

/// <summary>
/// JSON text of plain records: public fields by name in declaration order, no whitespace. Reading fills only the
/// members present in the text; the rest keep the record's constructor defaults. Member names are case-sensitive.
/// </summary>
public static class JsonUtils
{
    private static readonly JsonSerializerOptions _options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
    };

    /// <summary>The JSON text of a record.</summary>
    public static string ExportDataString<T>(T inputDataObj) => JsonSerializer.Serialize(inputDataObj, _options);

    /// <summary>A new record read from JSON text; null for the text "null".</summary>
    /// <exception cref="JsonException">The text is not JSON of this record's shape.</exception>
    public static T? ParserDataFromJsonString<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<T>(json, _options);
    }

    /// <summary>A record read from a text resource of the assets folder (path with or without its ".txt"/".json" ending).</summary>
    /// <exception cref="FileNotFoundException">No text resource has that path.</exception>
    /// <exception cref="JsonException">The resource is not JSON of this record's shape.</exception>
    public static T? ParserDataFromTxtFile<T>(string from_file_txt) => ParserDataFromJsonString<T>(ParserContentDataToText(from_file_txt));

    /// <summary>The text of a resource of the assets folder (path with or without its ".txt"/".json" ending).</summary>
    /// <exception cref="FileNotFoundException">No text resource has that path.</exception>
    public static string ParserContentDataToText(string txtFile)
    {
        ArgumentNullException.ThrowIfNull(txtFile);
        // Resource paths name the asset without its file ending, as the callers write them ("names").
        var text = Resources.LoadText(txtFile) ?? Resources.LoadText(txtFile + ".txt") ?? Resources.LoadText(txtFile + ".json");
        return text ?? throw new FileNotFoundException($"no text resource '{txtFile}' under the assets folder", txtFile);
    }
}
