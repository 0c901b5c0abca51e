using System.Collections;
using Ovrin;

/// <summary>
/// Opens and closes one popup: tweens its main panel and fades its optional dimming backdrop. Every field but
/// <see cref="IsShow"/> is set on the scene object. Running tweens are never stopped, so a show started while a
/// close is still running is undone by that close's completion.
/// </summary>
public sealed class PopupBase : MonoBase
{
    /// <summary>Name of the animator state that <see cref="Close"/> leaves from.</summary>
    public const string OpenState = "Open";
    /// <summary>Name of the animator state that <see cref="Close"/> plays.</summary>
    public const string CloseState = "Close";
    /// <summary>Name of the routine that exits the popup after <see cref="Close"/>.</summary>
    public const string DestroyRoutineName = "RunPopupDestroy";
    /// <summary>Seconds from <see cref="Close"/> to <see cref="Exit"/>.</summary>
    public const float CloseDelay = 0.5f;

    /// <summary>The panel that opens and closes; with <see cref="PopupTweenType.Fade"/> it carries an image.</summary>
    public Transform PanelMain = null!;
    /// <summary>The dimming backdrop with an image, or null for none.</summary>
    public Transform? Fade;
    /// <summary>Alpha (0..1) the images fade to on show.</summary>
    public float FadeValue;
    /// <summary>Used only by <see cref="Close"/>.</summary>
    public Animator Animator = null!;
    /// <summary>Which recipe <see cref="Show"/> and <see cref="Hide"/> use.</summary>
    public PopupTweenType TweenType;
    /// <summary>Duration in seconds of every tween of this popup.</summary>
    public float Time;
    /// <summary>Hidden and shown values for the scale and position recipes.</summary>
    public TweenStats Stats = null!;
    /// <summary>Ease of the opening tween.</summary>
    public Ease CurveShow;
    /// <summary>Ease of the closing tweens (and of the backdrop's fade-in with the scale and position recipes).</summary>
    public Ease CurveHide;

    /// <summary>True from <see cref="Show"/> until <see cref="Hide"/> or <see cref="Exit"/>.</summary>
    public bool IsShow { get; private set; }

    /// <summary>Opens the popup by the recipe of <see cref="TweenType"/>; the panel and the backdrop tween together.</summary>
    public void Show()
    {
        switch (TweenType)
        {
            case PopupTweenType.Scale:
                PanelMain.LocalScale = Stats.From;
                PanelMain.GameObject.SetActive(true);
                PanelMain.TweenScale(Stats.To, Time, CurveShow, unscaled: Unscaled);
                ShowBackdrop(CurveHide);
                break;
            case PopupTweenType.Position:
                PanelMain.LocalPosition = Stats.From;
                PanelMain.GameObject.SetActive(true);
                PanelMain.TweenLocalMove(Stats.To, Time, CurveShow, unscaled: Unscaled);
                ShowBackdrop(CurveHide);
                break;
            case PopupTweenType.Static:
                Fade?.GameObject.SetActive(true);
                PanelMain.GameObject.SetActive(true);
                break;
            case PopupTweenType.Fade:
                PanelMain.GameObject.SetActive(true);
                FadeIn(PanelMain, CurveShow);
                ShowBackdrop(CurveShow);
                break;
        }
        IsShow = true;
    }

    /// <summary>Marks the popup hidden at once, then closes it by the recipe of <see cref="TweenType"/>.</summary>
    public void Hide()
    {
        IsShow = false;
        switch (TweenType)
        {
            case PopupTweenType.Scale:
                PanelMain.TweenScale(Stats.From, Time, CurveHide, AfterPanelClosed, unscaled: Unscaled);
                break;
            case PopupTweenType.Position:
                PanelMain.TweenLocalMove(Stats.From, Time, CurveHide, AfterPanelClosed, unscaled: Unscaled);
                break;
            case PopupTweenType.Static:
                Fade?.GameObject.SetActive(false);
                PanelMain.GameObject.SetActive(false);
                break;
            case PopupTweenType.Fade:
                var panel = PanelMain;
                FadeTo(panel, 0f, Time, CurveHide, () => panel.GameObject.SetActive(false));
                HideBackdrop();
                break;
        }
    }

    /// <summary>Closes at once without animation: the backdrop and the panel are deactivated.</summary>
    public void Exit()
    {
        IsShow = false;
        Fade?.GameObject.SetActive(false);
        PanelMain.GameObject.SetActive(false);
    }

    /// <summary>The animator-driven close: plays "Close" when layer 0 is in "Open", and in any case exits after <see cref="CloseDelay"/> seconds.</summary>
    public void Close()
    {
        if (Animator.GetCurrentStateName(0) == OpenState) Animator.Play(CloseState);
        StartRoutine(DestroyRoutineName, RunPopupDestroy());
    }

    /// <summary>Waits <see cref="CloseDelay"/> seconds of game time, then <see cref="Exit"/>.</summary>
    public IEnumerator RunPopupDestroy()
    {
        yield return new WaitForSeconds(CloseDelay);
        Exit();
    }

    // The scale and position recipes fade the backdrop out only once the panel has gone: a full close is 2 × Time.
    private void AfterPanelClosed()
    {
        HideBackdrop();
        PanelMain.GameObject.SetActive(false);
    }

    private void ShowBackdrop(Ease ease)
    {
        if (Fade == null) return;
        Fade.GameObject.SetActive(true);
        FadeIn(Fade, ease);
    }

    private void HideBackdrop()
    {
        var fade = Fade;
        if (fade == null) return;
        FadeTo(fade, 0f, Time, CurveHide, () => fade.GameObject.SetActive(false));
    }

    private void FadeIn(Transform t, Ease ease)
    {
        FadeTo(t, 0f, 0f, ease, null);
        FadeTo(t, FadeValue, Time, ease, null);
    }

    private static void FadeTo(Transform t, float alpha, float seconds, Ease ease, Action? onComplete)
    {
        var img = t.GetComponent<Image>()!;
        Tweens.Float(() => img.Alpha, a => img.Alpha = a, alpha, seconds, ease, onComplete, target: img, unscaled: Unscaled);
    }

    // While the pause holds game time, popups (the pause menu and what it opens) animate on the host's clock.
    private static bool Unscaled => GamePause.IsPaused;
}
