using Ovrin;

/// <summary>
/// The Stats panel of the menu: falls, returns to a checkpoint (free and by video), the best height, the time
/// climbed, runs finished, the best time and the section of the course where most falls happen. The values are read
/// each time it opens. Closed by its close button or by going back (Escape, the gamepad's B) through its scope.
/// </summary>
public class UI_Stats : SingletonGame<UI_Stats>
{
    /// <summary>The panel's opener.</summary>
    public PopupBase PopupBase = null!;
    /// <summary>The value labels, in the order of <see cref="Captions"/>.</summary>
    public List<Text> Values = new();
    /// <summary>Number of sections of the course (one more than its checkpoints), for the sections' names.</summary>
    public int SectionCount = 1;

    /// <summary>What each row shows, in order.</summary>
    public static readonly string[] Captions =
        ["Falls", "Returns to a checkpoint", "Highest height", "Time climbed", "Runs finished", "Best time", "Most falls"];

    /// <summary>The rows' values now, in the order of <see cref="Captions"/>.</summary>
    public string[] Rows()
    {
        var worst = RunStats.WorstSection();
        string most = "-";
        if (worst is { } section)
        {
            int falls = RunStats.FallsBySection().First(f => f.Section == section).Falls;
            most = $"{TowerProfile.SectionName(section, SectionCount)} ({falls})";
        }
        return
        [
            RunStats.Falls.ToString(System.Globalization.CultureInfo.InvariantCulture),
            $"{RunStats.FreeReturns} free, {RunStats.RewardedReturns} by video",
            $"{RunStats.BestHeight} m",
            StringUtils.ConvertSecondTo_H_M_S(RunStats.ClimbSeconds),
            RunStats.RunsFinished.ToString(System.Globalization.CultureInfo.InvariantCulture),
            UI_PanelBestTime.Format(GameModels.GetData.BestTime),
            most,
        ];
    }

    /// <summary>Fills the values in and opens the panel.</summary>
    public void Show()
    {
        var rows = Rows();
        for (int i = 0; i < Values.Count && i < rows.Length; i++)
            if (Values[i] != null) Values[i].Content = rows[i];
        PopupBase.Show();
    }

    /// <summary>The close button.</summary>
    public void Hide() => PopupBase.Hide();
}
