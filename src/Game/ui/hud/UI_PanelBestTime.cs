using Ovrin;

/// <summary>The best-time label, set once when it starts; a dash while no run has been finished.</summary>
public class UI_PanelBestTime : SingletonGame<UI_PanelBestTime>
{
    /// <summary>Words in front of the best time on the label.</summary>
    public const string Prefix = "BEST : ";

    /// <summary>What a best time reads as while none exists yet.</summary>
    public const string NoTime = "--:--:--";

    /// <summary>The label: "BEST : " and the saved best time as hh:mm:ss (or the dash), as it was when the component started.</summary>
    public Text TxtBestTime = null!;

    /// <summary>A best time in whole seconds as it is shown: hh:mm:ss, or <see cref="NoTime"/> for 0 (none yet).</summary>
    public static string Format(int seconds) => seconds > 0 ? StringUtils.ConvertSecondTo_H_M_S(seconds) : NoTime;

    protected override void Start()
    {
        if (TxtBestTime != null) TxtBestTime.Content = Prefix + Format(GameModels.GetData.BestTime);
    }
}
