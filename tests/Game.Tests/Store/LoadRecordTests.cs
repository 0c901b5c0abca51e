/*
 * Puts raw text under the record's key, loads it, and checks both the record in memory and what
 * the store holds afterwards. Incomplete but readable text is filled up with defaults and left
 * untouched in the store. Unreadable text is copied to a backup key with one warning, and play
 * continues on a fresh record.
 */
namespace Torvane.Game.Tests.Store;

/// <summary>Reading stored records: partial ones, ones without progress, and ones that cannot be read at all.</summary>
public sealed class LoadRecordTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// A missing GameData and an explicit null must end the same way, since GameModels reads its
    /// counters through that object.
    /// </summary>
    [Theory]
    [InlineData("{\"IsRemoveAds\":true,\"IsFirst\":true}")]
    [InlineData("{\"GameData\":null,\"IsRemoveAds\":true,\"IsFirst\":true}")]
    public void A_record_without_progress_gets_a_zeroed_one_and_keeps_its_other_members(string text)
    {
        PlayerPrefs.SetString("kivConfig", text);
        KivSave.LoadKivConfig();

        Assert.NotNull(KivSave.KivConfig.GameData);
        Assert.Equal(0, GameModels.GetData.CheckPointId);
        Assert.True(KivSave.KivConfig.IsRemoveAds);
        Assert.True(KivSave.KivConfig.IsFirst);
        Assert.Equal(text, PlayerPrefs.GetString("kivConfig")); // loading saves nothing
    }

    [Fact]
    public void Members_missing_from_the_text_keep_their_defaults()
    {
        PlayerPrefs.SetString("kivConfig", "{\"GameData\":{\"Day\":3}}");
        KivSave.LoadKivConfig();

        var data = GameModels.GetData;
        Assert.Equal((0, 3, 0, 0), (data.BestTime, data.Day, data.CheckPointId, data.Energy));
        Assert.False(KivSave.KivConfig.IsFirst);
        Assert.False(KivSave.KivConfig.IsRemoveAds);
    }

    /// <summary>
    /// The cases fail differently: the first two are not valid JSON, "null" parses but yields no
    /// record, the array has the wrong shape, and the last has a word where a number belongs.
    /// </summary>
    [Theory]
    [InlineData("{\"GameData\":{\"BestTime\":12")]   // cut short
    [InlineData("not json at all")]
    [InlineData("null")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"GameData\":{\"Day\":\"three\"}}")]
    public void An_unreadable_record_is_kept_under_the_backup_key_and_the_game_goes_on_with_a_fresh_one(string text)
    {
        PlayerPrefs.SetString("kivConfig", text);

        KivSave.LoadKivConfig();

        Assert.Equal(text, PlayerPrefs.GetString(KivSave.UnreadableKey));
        Assert.Equal("kivConfig_unreadable", KivSave.UnreadableKey);
        // The fresh record equals the one from an empty store, so the next start counts as a first
        // one.
        Assert.False(KivSave.KivConfig.IsFirst);
        Assert.Equal(0, GameModels.GetData.Day);
        var warning = Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("kivConfig_unreadable", warning.Message);
        Assert.Empty(_log.Errors);

        // The game plays on: the next change writes a good record, and the unreadable text is still there.
        GameModels.SetCheckPoint(1);
        // Parsing the stored text again shows that the save replaced the unreadable text under the
        // main key.
        Assert.Equal(1, JsonUtils.ParserDataFromJsonString<KivConfig>(PlayerPrefs.GetString("kivConfig"))!.GameData!.CheckPointId);
        Assert.Equal(text, PlayerPrefs.GetString(KivSave.UnreadableKey));
    }

    [Fact]
    public void Reading_before_any_load_loads_the_stored_record_instead_of_failing()
    {
        PlayerPrefs.SetString("kivConfig", "{\"GameData\":{\"Energy\":7},\"IsFirst\":true}");
        Assert.False(KivSave.IsLoaded);
        // Nothing has loaded the record yet, so this read itself triggers the load; a default
        // record would give 0 instead of 7.
        Assert.Equal(7, GameModels.GetData.Energy);
    }
}
