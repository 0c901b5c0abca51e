using Ovrin;

/// <summary>
/// The end-of-course popup with the run's time, the best time from before this run and a replay button. Opening it
/// stops the run timer for good and records the run's time if it is a new best; the HUD controls of
/// <see cref="HideList"/> stay hidden until the scene is left.
/// </summary>
public class PopupFinish : SingletonGame<PopupFinish>
{
    /// <summary>The panel's opener.</summary>
    public PopupBase PopupBase = null!;
    /// <summary>Shows the best time stored before this run, as hh:mm:ss.</summary>
    public Text TxtBestTime = null!;
    /// <summary>Shows this run's time, as hh:mm:ss.</summary>
    public Text TxtCurrentTime = null!;
    /// <summary>HUD objects deactivated while the popup is open; never shown again from here.</summary>
    public List<GameObject> HideList = new();

    /// <summary>Opens the popup at the finish line (the finish trigger has recorded the day already).</summary>
    public void Show()
    {
        PopupBase.Show();
        var timer = UI_Timer.Instance;
        timer.PauseTime(true);
        TxtBestTime.Content = StringUtils.ConvertSecondTo_H_M_S(GameModels.GetData.BestTime);
        TxtCurrentTime.Content = StringUtils.ConvertSecondTo_H_M_S(timer.TotalTime);
        GameModels.SetBestTime(timer.TotalTime);
        foreach (var go in HideList)
            if (go != null) go.SetActive(false);
    }

    /// <summary>The replay button: asks for an interstitial, then loads the loading scene, which loads the game scene again.</summary>
    public void OnClickReplay()
    {
        AdsManager.Instance.ShowInter();
        SceneManager.LoadScene(Constants.LoadingScene);
    }
}
