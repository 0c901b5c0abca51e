/*
 * Checks the rules by which GameModels changes the record and when a change reaches the store. The
 * theory seeds a text, loads it, runs one operation and compares both the record in memory and the
 * raw stored text. The other tests chain operations and load again, which replaces the record in
 * memory and so shows what was really saved.
 */
namespace Torvane.Game.Tests.Store;

/// <summary>The write-through progress operations: what each changes, and when it writes nothing at all.</summary>
public sealed class ProgressRulesTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // A stored text in a form the game itself never writes (spaces, an unknown member): any save replaces it with
    // the canonical text, so "still the same text" proves that nothing was written.
    private static string Seed(int bestTime, int day, int checkPoint, int energy) =>
        $"{{ \"GameData\": {{ \"BestTime\": {bestTime}, \"Day\": {day}, \"CheckPointId\": {checkPoint}, \"Energy\": {energy} }}, \"IsFirst\": true, \"Marker\": 1 }}";

    /// <summary>
    /// The exact text of a save: no spaces, no Marker, and IsRemoveAds written as false although
    /// the seed lacks it.
    /// </summary>
    private static string Canonical(int bestTime, int day, int checkPoint, int energy) =>
        $"{{\"GameData\":{{\"BestTime\":{bestTime},\"Day\":{day},\"CheckPointId\":{checkPoint},\"Energy\":{energy}}},\"IsRemoveAds\":false,\"IsFirst\":true}}";

    /// <summary>
    /// SetDay accepts only a higher day. SetBestTime accepts only a lower time, except that a
    /// stored 0 means no time yet: 50 replaces 0, 40 replaces 50, and 60 is refused. SetCheckPoint
    /// has no such guard and writes even when 5 meets a stored 5. SetEnergy adds one and takes no
    /// argument, so its arg column is ignored.
    /// </summary>
    [Theory]
    //          operation        arg   stored (best, day, cp, energy)   expected (best, day, cp, energy)   writes
    [InlineData("SetDay",         2,   0, 1, 0, 0,                      0, 2, 0, 0,                        true)]
    [InlineData("SetDay",         1,   0, 1, 0, 0,                      0, 1, 0, 0,                        false)]
    [InlineData("SetDay",         0,   0, 1, 0, 0,                      0, 1, 0, 0,                        false)]
    [InlineData("SetBestTime",   50,   0, 0, 0, 0,                     50, 0, 0, 0,                        true)]
    [InlineData("SetBestTime",   40,  50, 0, 0, 0,                     40, 0, 0, 0,                        true)]
    [InlineData("SetBestTime",   50,  50, 0, 0, 0,                     50, 0, 0, 0,                        false)]
    [InlineData("SetBestTime",   60,  50, 0, 0, 0,                     50, 0, 0, 0,                        false)]
    [InlineData("SetCheckPoint",  2,   0, 0, 5, 0,                      0, 0, 2, 0,                        true)]
    [InlineData("SetCheckPoint",  5,   0, 0, 5, 0,                      0, 0, 5, 0,                        true)]
    [InlineData("SetCheckPoint",  0,   0, 0, 5, 0,                      0, 0, 0, 0,                        true)]
    [InlineData("SetEnergy",      0,   0, 0, 0, 4,                      0, 0, 0, 5,                        true)]
    public void Operation_changes_the_record_and_writes_it_whole_or_writes_nothing(
        string operation, int arg,
        int best, int day, int cp, int energy,
        int expBest, int expDay, int expCp, int expEnergy,
        bool writes)
    {
        var seed = Seed(best, day, cp, energy);
        PlayerPrefs.SetString("kivConfig", seed);
        // The load must come after the seed is stored and before the operation, which works on the
        // record in memory.
        KivSave.LoadKivConfig();

        switch (operation)
        {
            case "SetDay": GameModels.SetDay(arg); break;
            case "SetBestTime": GameModels.SetBestTime(arg); break;
            case "SetCheckPoint": GameModels.SetCheckPoint(arg); break;
            case "SetEnergy": GameModels.SetEnergy(); break;
            // Without this, a misspelt name in a row that expects no write would pass unnoticed.
            default: throw new ArgumentException(operation);
        }

        var data = GameModels.GetData;
        Assert.Equal((expBest, expDay, expCp, expEnergy), (data.BestTime, data.Day, data.CheckPointId, data.Energy));
        var stored = PlayerPrefs.GetString("kivConfig");
        // With writes false, the oddly spaced seed must survive character for character; an
        // unneeded save of equal values would also fail here.
        Assert.Equal(writes ? Canonical(expBest, expDay, expCp, expEnergy) : seed, stored);
    }

    [Fact]
    public void Five_energy_pickups_from_zero_are_each_written_at_once()
    {
        KivSave.LoadKivConfig();
        for (int i = 1; i <= 5; i++)
        {
            GameModels.SetEnergy();
            // Parsed from the store rather than taken from GetData, so an increment kept only in
            // memory fails in the same round.
            var stored = JsonUtils.ParserDataFromJsonString<KivConfig>(PlayerPrefs.GetString("kivConfig"))!;
            Assert.Equal(i, stored.GameData!.Energy);
        }
    }

    [Fact]
    public void The_last_checkpoint_touched_wins_and_the_best_time_only_improves()
    {
        KivSave.LoadKivConfig();
        GameModels.SetCheckPoint(5);
        GameModels.SetCheckPoint(2);
        GameModels.SetBestTime(90);
        GameModels.SetBestTime(120);
        GameModels.SetBestTime(75);

        KivSave.LoadKivConfig(); // what the next launch reads
        Assert.Equal(2, GameModels.GetData.CheckPointId);
        // 90 replaces the initial 0, 120 is slower and refused, and 75 beats 90.
        Assert.Equal(75, GameModels.GetData.BestTime);
    }

    /// <summary>
    /// Code that holds on to GetData across a load keeps the old object and no longer sees the
    /// current record.
    /// </summary>
    [Fact]
    public void GetData_is_the_same_object_until_the_next_load()
    {
        KivSave.LoadKivConfig();
        var before = GameModels.GetData;
        Assert.Same(before, GameModels.GetData);

        KivSave.LoadKivConfig();
        Assert.NotSame(before, GameModels.GetData);
    }

    [Fact]
    public void RemoveAds_is_saved()
    {
        // Called with no load before it; the load that follows discards the record in memory, so
        // the flag must come from the store.
        KivSave.RemoveAds();
        KivSave.LoadKivConfig();
        Assert.True(KivSave.KivConfig.IsRemoveAds);
    }
}
