using Ovrin;

/// <summary>The hand over the play button, shown until the first press; the press is remembered under "tut_first_day".</summary>
public class UI_HandButtonPlay : MonoBase
{
    /// <summary>Store key of the flag: 1 once the play button has been pressed; missing reads 0.</summary>
    public const string TutFirstDayKey = "tut_first_day";

    /// <summary>The hand pointing at the play button.</summary>
    public GameObject Hand = null!;

    /// <summary>First frame: a player who has already pressed play does not see the hand again.</summary>
    protected override void Start()
    {
        if (PlayerPrefs.GetInt(TutFirstDayKey) == 1) Hand.SetActive(false);
    }

    /// <summary>Click handler of the play button: on the first press hides the hand and stores the flag.</summary>
    public void OnClick()
    {
        // Only exactly 1 reads as pressed, as at start: any other stored value would leave the hand up for good.
        if (PlayerPrefs.GetInt(TutFirstDayKey) == 1) return;
        Hand.SetActive(false);
        PlayerPrefs.SetInt(TutFirstDayKey, 1);
    }
}
