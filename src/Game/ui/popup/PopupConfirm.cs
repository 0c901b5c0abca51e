using Ovrin;

/// <summary>
/// The general yes/no question: a title, a message, two buttons with changeable captions and a callback for each
/// answer, held from <see cref="Show"/> until the next <see cref="Hide"/>. Calls chain: <c>Show(...).HideNo()</c>.
/// </summary>
public sealed class PopupConfirm : SingletonGame<PopupConfirm>
{
    /// <summary>Caption the no button gets at every <see cref="Show"/>.</summary>
    public const string DefaultNo = "No";
    /// <summary>Caption the yes button gets at every <see cref="Show"/>.</summary>
    public const string DefaultYes = "Yes";

    /// <summary>The panel's opener.</summary>
    public PopupBase PopupBase = null!;
    public Text TxtMessage = null!;
    public Text TxtTitle = null!;
    /// <summary>Caption of the no button.</summary>
    public Text TxtNo = null!;
    /// <summary>Caption of the yes button.</summary>
    public Text TxtYes = null!;
    public GameObject ButtonYes = null!;
    public GameObject ButtonNo = null!;
    /// <summary>Run on yes; null for none.</summary>
    public Action? YesCallback;
    /// <summary>Run on no; null for none.</summary>
    public Action? NoCallback;

    /// <summary>Opens the question with both buttons and the default captions; a null callback keeps the stored one.</summary>
    public PopupConfirm Show(string title, string text, Action? yes, Action? no)
    {
        PopupBase.Show();
        TxtMessage.Content = text;
        TxtTitle.Content = title;
        ButtonYes.SetActive(true);
        ButtonNo.SetActive(true);
        Arrange();
        TxtNo.Content = DefaultNo;
        TxtYes.Content = DefaultYes;
        if (yes != null) YesCallback = yes;
        if (no != null) NoCallback = no;
        return this;
    }

    /// <summary>Deactivates the yes button (after <see cref="Show"/>, which activates it again).</summary>
    public PopupConfirm HideYes()
    {
        ButtonYes.SetActive(false);
        Arrange();
        return this;
    }

    /// <summary>Deactivates the no button (after <see cref="Show"/>, which activates it again).</summary>
    public PopupConfirm HideNo()
    {
        ButtonNo.SetActive(false);
        Arrange();
        return this;
    }

    /// <summary>Sets the no caption (after <see cref="Show"/>, which resets it).</summary>
    public PopupConfirm EditTextNo(string text)
    {
        TxtNo.Content = text;
        return this;
    }

    /// <summary>Sets the yes caption (after <see cref="Show"/>, which resets it).</summary>
    public PopupConfirm EditTextYes(string text)
    {
        TxtYes.Content = text;
        return this;
    }

    /// <summary>The buttons' places side by side as built (reference pixels), taken the first time they are arranged.</summary>
    private Vector2? _yesAt, _noAt;

    /// <summary>Both buttons keep their places side by side; a lone one moves to the middle of the row.</summary>
    private void Arrange()
    {
        var yes = ButtonYes.GetComponent<RectTransform>();
        var no = ButtonNo.GetComponent<RectTransform>();
        if (yes == null || no == null) return;
        _yesAt ??= yes.AnchoredPosition;
        _noAt ??= no.AnchoredPosition;
        bool both = ButtonYes.ActiveSelf && ButtonNo.ActiveSelf;
        yes.AnchoredPosition = both ? _yesAt.Value : new Vector2(0, _yesAt.Value.Y);
        no.AnchoredPosition = both ? _noAt.Value : new Vector2(0, _noAt.Value.Y);
    }

    /// <summary>Forgets both callbacks, then closes.</summary>
    public void Hide()
    {
        YesCallback = null;
        NoCallback = null;
        PopupBase.Hide();
    }

    /// <summary>The yes button's click: the yes callback first, then <see cref="Hide"/>.</summary>
    public void OnClickYes()
    {
        YesCallback?.Invoke();
        Hide();
    }

    /// <summary>The no button's click: the no callback first, then <see cref="Hide"/>.</summary>
    public void OnClickNo()
    {
        NoCallback?.Invoke();
        Hide();
    }

    /// <summary>The close control's click: <see cref="Hide"/> without a callback.</summary>
    public void OnClickExit() => Hide();
}
