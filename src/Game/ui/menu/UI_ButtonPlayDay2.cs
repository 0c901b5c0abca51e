using Ovrin;

/// <summary>
/// The part-2 button: part 2 cannot be played yet, so the button only reports its state. It loses its lock once
/// part 1 has been finished; a press tells the player what is needed, or that part 2 is coming. It loads no scene.
/// </summary>
public class UI_ButtonPlayDay2 : SingletonGame<UI_ButtonPlayDay2>
{
    /// <summary>Title of the message a press opens.</summary>
    public const string MessageTitle = "MESSAGE";
    /// <summary>Message of a press before part 1 has been finished.</summary>
    public const string LockedText = "Complete the part 1 to unlock";
    /// <summary>Message of a press once part 1 has been finished.</summary>
    public const string UnlockedText = "Coming soon...";

    /// <summary>The lock icon over the button; deactivated once part 1 has been finished.</summary>
    public GameObject Lock = null!;
    /// <summary>Colour (RGBA, 0 to 1) of the button's image once unlocked.</summary>
    public Color ColorUnLock;
    /// <summary>The button's image, recoloured when unlocked.</summary>
    public Image Img = null!;

    /// <summary>True when the saved highest finished part is above 0.</summary>
    private static bool IsUnlocked => GameModels.GetData.Day > 0;

    /// <summary>First frame: the look is decided once; a locked button keeps the look the scene gave it.</summary>
    protected override void Start()
    {
        if (!IsUnlocked) return;
        Lock.SetActive(false);
        Img.Color = ColorUnLock;
    }

    /// <summary>Click handler: a message with only its "Yes" button, which closes it.</summary>
    public void OnClick()
    {
        var text = IsUnlocked ? UnlockedText : LockedText;
        PopupConfirm.Instance.Show(MessageTitle, text, null, null).HideNo();
    }
}
