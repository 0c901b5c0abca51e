using Ovrin;

/// <summary>The best-time label, set once when it starts.</summary>
public class UI_PanelBestTime : SingletonGame<UI_PanelBestTime>
{
    /// <summary>Words in front of the best time on the label.</summary>
    public const string Prefix = "BEST : ";

    /// <summary>The label: "BEST : " and the saved best time as hh:mm:ss, as it was when the component started.</summary>
    public Text TxtBestTime = null!;

    protected override void Start()
    {
        if (TxtBestTime != null) TxtBestTime.Content = Prefix + StringUtils.ConvertSecondTo_H_M_S(GameModels.GetData.BestTime);
    }
}
