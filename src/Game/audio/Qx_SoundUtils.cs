using Ovrin;

/// <summary>The interface cues by name, played at the sound manager's effect volume; with no manager in the scene they do nothing.</summary>
public static class Qx_SoundUtils
{
    public const string ButtonLowName = "sfx_button_low";
    public const string ButtonHighName = "sfx_button_high";
    public const string PurchaseName = "sfx_purchase";
    public const string OpenName = "sfx_open";
    public const string CloseName = "sfx_close";

    public static void ClickButtonLow() => Play(ButtonLowName);
    public static void ClickButtonHigh() => Play(ButtonHighName);
    public static void ClickButtonPurchase() => Play(PurchaseName);
    public static void Open() => Play(OpenName);
    public static void Close() => Play(CloseName);

    private static void Play(string name)
    {
        var manager = SoundManager.Instance;
        manager?.PlaySound(name, manager.volume);
    }
}
