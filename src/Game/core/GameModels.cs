/// <summary>
/// The progress operations of the game. Every setter that changes something writes the whole record at once,
/// so quitting at any moment loses nothing.
/// </summary>
public static class GameModels
{
    /// <summary>The live progress (the same object until the next load of the record).</summary>
    public static GameData GetData
    {
        get
        {
            var config = KivSave.KivConfig;
            if (config.GameData == null) KivSave.InitData();
            return config.GameData!;
        }
    }

    /// <summary>Stores the checkpoint touched last, also when it is lower than the stored one, and saves; the store's journal is folded into its file here, so a damaged journal can cost no more than the climb since the last checkpoint.</summary>
    public static void SetCheckPoint(int id)
    {
        GetData.CheckPointId = id;
        KivSave.SaveKivConfig();
        PlayerPrefs.Save();
    }

    /// <summary>Raises the highest finished part to <paramref name="day"/> and saves; a day not above the stored one changes and writes nothing.</summary>
    public static void SetDay(int day)
    {
        var data = GetData;
        if (day <= data.Day) return;
        data.Day = day;
        KivSave.SaveKivConfig();
    }

    /// <summary>Stores <paramref name="time"/> (whole seconds) as the best time when none is stored yet or it is strictly faster, and saves; otherwise writes nothing.</summary>
    public static void SetBestTime(int time)
    {
        var data = GetData;
        if (data.BestTime != 0 && time >= data.BestTime) return;
        data.BestTime = time;
        KivSave.SaveKivConfig();
    }

    /// <summary>Counts one more energy pickup and saves.</summary>
    public static void SetEnergy()
    {
        GetData.Energy++;
        KivSave.SaveKivConfig();
    }
}
