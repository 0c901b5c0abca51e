/// <summary>
/// Framework on/off flags under their own integer keys: 1 is on, 0 is off, and only exactly 1 reads as on
/// (a missing key reads 0).
/// </summary>
public static class GameSave
{
    public const string BloodKey = "setting_blood";
    public const string SlowMotionKey = "setting_slow_motion";
    public const string RateKey = "rating";

    public static void BloodOn() => PlayerPrefs.SetInt(BloodKey, 1);
    public static void BloodOff() => PlayerPrefs.SetInt(BloodKey, 0);
    /// <summary>True when "setting_blood" holds exactly 1.</summary>
    public static bool IsBloodOn => PlayerPrefs.GetInt(BloodKey) == 1;

    public static void SlowMotionOn() => PlayerPrefs.SetInt(SlowMotionKey, 1);
    public static void SlowMotionOff() => PlayerPrefs.SetInt(SlowMotionKey, 0);
    /// <summary>True when "setting_slow_motion" holds exactly 1.</summary>
    public static bool IsSlowMotion => PlayerPrefs.GetInt(SlowMotionKey) == 1;

    /// <summary>Records that the player has rated the game.</summary>
    public static void Rate() => PlayerPrefs.SetInt(RateKey, 1);
    /// <summary>True when "rating" holds exactly 1.</summary>
    public static bool IsRate => PlayerPrefs.GetInt(RateKey) == 1;
}
