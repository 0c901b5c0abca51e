/*
 * Checks the GameSave flags against the raw PlayerPrefs integers behind them. A table pairs each
 * key with its reader and feeds a theory that stores a value, or none, before reading; the other
 * tests cover a value of the wrong type and the switch methods.
 */
namespace Torvane.Game.Tests.Store;

/// <summary>The framework flags read as on only for exactly 1, and their switches store 1 and 0.</summary>
public sealed class GameSaveFlagTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The readers are lambdas so that the flag is read after the test has stored its value, not
    /// when the table is built.
    /// </summary>
    private static readonly (string Key, Func<bool> Read)[] Flags =
    [
        ("setting_blood", () => GameSave.IsBloodOn),
        ("setting_slow_motion", () => GameSave.IsSlowMotion),
        ("rating", () => GameSave.IsRate),
    ];

    public static TheoryData<int, int?, bool> StoredValues()
    {
        var data = new TheoryData<int, int?, bool>();
        for (int flag = 0; flag < Flags.Length; flag++)
        {
            // Null leaves the key unset. Three flags with five values each give 15 cases.
            data.Add(flag, null, false);
            data.Add(flag, 0, false);
            data.Add(flag, 1, true);
            data.Add(flag, 2, false);
            data.Add(flag, -1, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(StoredValues))]
    public void Flag_is_on_only_for_a_stored_1(int flag, int? stored, bool expected)
    {
        var (key, read) = Flags[flag];
        if (stored.HasValue) PlayerPrefs.SetInt(key, stored.Value);
        Assert.Equal(expected, read());
    }

    [Fact]
    public void A_flag_stored_as_text_reads_off()
    {
        // The text looks like the on value, but only a stored integer 1 counts.
        PlayerPrefs.SetString("setting_blood", "1");
        Assert.False(GameSave.IsBloodOn);
    }

    [Fact]
    public void Switches_store_1_and_0_under_their_keys()
    {
        GameSave.BloodOn();
        GameSave.SlowMotionOn();
        GameSave.Rate();
        Assert.Equal((1, 1, 1), (PlayerPrefs.GetInt("setting_blood"), PlayerPrefs.GetInt("setting_slow_motion"), PlayerPrefs.GetInt("rating")));

        GameSave.BloodOff();
        GameSave.SlowMotionOff();
        Assert.Equal((0, 0), (PlayerPrefs.GetInt("setting_blood"), PlayerPrefs.GetInt("setting_slow_motion")));
        Assert.False(GameSave.IsBloodOn);
        Assert.False(GameSave.IsSlowMotion);
    }
}
