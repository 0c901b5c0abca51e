using System.Text.Json;
using Torvane.Engine;

namespace Torvane.App;

/// <summary>
/// Work of the start that needs no window, begun on a worker just before the window opens: opening the window takes
/// a few hundred milliseconds of the main thread (most of it in the graphics driver), time in which the main thread
/// could do nothing else anyway. SQLite's native library and first connection, the JSON reader and the progress
/// record's JSON reader and writer are made ready (loaded, their code prepared), so the store's open and the first
/// scene's reads right after the window cost their own work only. System.Text.Json builds a record type's converters
/// on its first use (about 40 ms here) and keeps them with the options for the process. Nothing here touches the
/// data folder or writes a log line: the host opens the store, once, on the main thread after its log is set up.
/// </summary>
public static class StartupWarmUp
{
    /// <summary>Starts the worker. Never throws, never waits.</summary>
    public static void Begin() => _ = Task.Run(PrepareLibraries);

    private static void PrepareLibraries()
    {
        // A failure here is only a lost head start: the same work then happens, and reports itself, where it is needed.
        try
        {
            using (var store = KeyValueStore.InMemory()) store.SetInt("warm", 1);
            using (JsonDocument.Parse("""{ "warm": [1, 2.5, "x", true] }""")) { }
            // The splash reads the record at every launch and a first launch writes it: both directions, every member.
            var record = JsonUtils.ExportDataString(new KivConfig { GameData = new GameData() });
            _ = JsonUtils.ParserDataFromJsonString<KivConfig>(record);
        }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }
}
