using static UiKit;

/// <summary>
/// The parts of the game canvas that tell the player what the run is doing: the stamina bar over the character's head
/// and the fall's fade (under the popups), and the card shown while a rewarded ad is asked for (over them). Layout in
/// reference pixels of the 1920×1080 canvas, y down.
/// </summary>
public static class RunFeedbackBuilder
{
    /// <summary>Builds the stamina bar (kept clear of <paramref name="keepClearOf"/> while they are shown) and the fall's overlay; call before the popups, so these draw under them.</summary>
    public static void BuildHud(Transform root, IEnumerable<RectTransform>? keepClearOf = null)
    {
        var meter = BuildStaminaMeter(root);
        if (keepClearOf != null) meter.KeepClearOf.AddRange(keepClearOf);
        BuildFallFade(root);
    }

    /// <summary>Builds the rewarded-ad wait card; call after the popups, so it draws over the checkpoint popup that opens it.</summary>
    public static UI_RewardWait BuildPopups(Transform root) => BuildRewardWait(root);

    private static UI_StaminaMeter BuildStaminaMeter(Transform root)
    {
        var layer = Fill(root, "Stamina");
        var meter = layer.AddComponent<UI_StaminaMeter>();
        var holder = Node(layer.Transform, "Meter", Vector2.Zero, new Vector2(190, 44), Vector2.Zero, pivot: new Vector2(0.5f, 1f));
        meter.Holder = holder.GetComponent<RectTransform>()!;
        meter.Group = holder.AddComponent<CanvasGroup>();
        meter.Group.Alpha = 0f;
        meter.Group.BlocksRaycasts = false;
        var frame = Panel(holder.Transform, "Frame", new Vector2(0.5f), new Vector2(190, 40), Vector2.Zero, meter.FrameNormal, radius: 20f, pivot: new Vector2(0.5f));
        meter.Frame = frame;
        var fill = Panel(frame.Transform, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero, meter.Normal, radius: 13f);
        fill.Rect.Stretch(7f);
        fill.FillMethod = FillMethod.Horizontal;
        meter.Fill = fill;
        return meter;
    }

    private static void BuildFallFade(Transform root)
    {
        var layer = Fill(root, "Fall Fade");
        var fade = layer.AddComponent<UI_FallFade>();
        var cover = Panel(layer.Transform, "Cover", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0f), radius: 0f);
        cover.Rect.Stretch();
        fade.Cover = cover;
        fade.TxtMessage = Label(cover.Transform, "TxtMessage", UI_FallFade.Message, 110f, new Vector2(0.5f), new Vector2(1200, 160), Vector2.Zero, Color.White, bold: true, shadow: true, pivot: new Vector2(0.5f));
        cover.GameObject.SetActive(false);
    }

    private static UI_RewardWait BuildRewardWait(Transform root)
    {
        var parts = Popup(root, "PopupRewardWait", "VIDEO", new Vector2(760, 470), Colors.Blue);
        var card = parts.Card;
        var wait = parts.Popup.GameObject.AddComponent<UI_RewardWait>();
        wait.PopupBase = parts.Popup;
        var top = new Vector2(0.5f, 0f);
        var bottom = new Vector2(0.5f, 1f);

        var loading = Fill(card, "PanelLoading");
        wait.Spinner = Icon(loading.Transform, "Spinner", Spinner, top, new Vector2(120), new Vector2(0, 170), Colors.Blue, pivot: new Vector2(0.5f)).Transform;
        Label(loading.Transform, "Caption", "Loading a video...", 42f, top, new Vector2(680, 64), new Vector2(0, 250), Colors.Ink, bold: true, pivot: top);
        TextButton(loading.Transform, "ButtonCancel", "CANCEL", bottom, new Vector2(300, 92), new Vector2(0, -80), Colors.Locked, Click.Low, wait.OnClickClose);
        wait.PanelLoading = loading;

        var none = Fill(card, "PanelNoVideo");
        Label(none.Transform, "Message", UI_RewardWait.NoVideoMessage, 44f, top, new Vector2(680, 130), new Vector2(0, 120), Colors.Ink, bold: true, wrap: true, pivot: top);
        Label(none.Transform, "Hint", "Check your connection, then try again.", 32f, top, new Vector2(680, 50), new Vector2(0, 250), Colors.SoftInk, pivot: top);
        TextButton(none.Transform, "ButtonClose", "CLOSE", bottom, new Vector2(280, 96), new Vector2(-160, -80), Colors.Locked, Click.Low, wait.OnClickClose);
        TextButton(none.Transform, "ButtonRetry", "RETRY", bottom, new Vector2(280, 96), new Vector2(160, -80), Colors.Play, Click.High, wait.OnClickRetry);
        wait.PanelNoVideo = none;
        none.SetActive(false);
        return wait;
    }

    /// <summary>Three quarters of a ring: the spinner that turns while an ad loads.</summary>
    private static Sprite Spinner
    {
        get
        {
            lock (SpinnerLock)
            {
                if (_spinner != null) return _spinner;
                var painter = new IconPainter();
                painter.Arc(0.5f, 0.5f, 0.36f, 0.12f, 0f, 270f);
                return _spinner = painter.Render("icon-spinner", UiIcons.Size);
            }
        }
    }

    private static readonly object SpinnerLock = new();
    private static Sprite? _spinner;
}
