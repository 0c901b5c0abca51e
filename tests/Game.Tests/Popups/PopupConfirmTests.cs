/*
 * Puts one PopupConfirm on a headless host and drives it as a scene would: Show with texts and
 * callbacks, chained edits, then an answer through an OnClick method. The constructor wires the
 * popup by hand, and xUnit makes a new instance of the class per case, so neither the stored
 * callbacks nor _calls carry over. Callbacks mostly append a word to _calls, from which the tests
 * read what ran. Together the cases fix the order inside an answer: the callback first, then the
 * clearing of both callbacks and the closing.
 */
namespace Torvane.Game.Tests.Popups;

/// <summary>The yes/no question: its texts and buttons, and when its callbacks run and are forgotten.</summary>
public sealed class PopupConfirmTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host is up before the first
    /// GameObject is made.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly PopupConfirm _confirm;
    private readonly List<string> _calls = new();

    public PopupConfirmTests()
    {
        // A static opener, so the popup's state follows at once; the recipes are tested on their own.
        var rig = new PopupRig(PopupTweenType.Static, backdrop: true);
        _confirm = rig.Popup.GameObject.AddComponent<PopupConfirm>();
        _confirm.PopupBase = rig.Popup;
        _confirm.TxtTitle = Label("Title");
        _confirm.TxtMessage = Label("Message");
        _confirm.TxtYes = Label("Yes caption");
        _confirm.TxtNo = Label("No caption");
        _confirm.ButtonYes = new GameObject("Yes");
        _confirm.ButtonNo = new GameObject("No");
    }

    public void Dispose() => _host.Dispose();

    private static Text Label(string name) => new GameObject(name).AddComponent<Text>();

    [Fact]
    public void Instance_is_the_popup_of_the_scene()
    {
        // Nothing in this class assigns Instance, so the lookup has to lead to the component the
        // constructor added.
        Assert.Same(_confirm, PopupConfirm.Instance);
    }

    [Fact]
    public void Show_sets_the_texts_and_resets_buttons_and_captions_so_edits_count_only_after_it()
    {
        // The edits are chained after Show because Show resets buttons and captions; made before
        // it, they would be lost.
        _confirm.Show("Day 2", "Unlock it?", null, null).HideNo().EditTextYes("Watch");
        Assert.Equal("Day 2", _confirm.TxtTitle.Content);
        Assert.Equal("Unlock it?", _confirm.TxtMessage.Content);
        Assert.False(_confirm.ButtonNo.ActiveSelf);
        Assert.Equal("Watch", _confirm.TxtYes.Content);
        Assert.True(_confirm.PopupBase.IsShow);

        // Now both buttons are hidden and both captions changed ("Watch" and "Later"), so the next
        // Show has four things to reset.
        _confirm.HideYes().EditTextNo("Later");
        _confirm.Show("Again", "Sure?", null, null);

        Assert.True(_confirm.ButtonYes.ActiveSelf);
        Assert.True(_confirm.ButtonNo.ActiveSelf);
        Assert.Equal("Yes", _confirm.TxtYes.Content);
        Assert.Equal("No", _confirm.TxtNo.Content);
    }

    [Fact]
    public void A_lone_button_stands_in_the_middle_of_the_row_and_both_go_back_side_by_side()
    {
        // Only this test gives the buttons a RectTransform; elsewhere HideNo and HideYes have to
        // work without one.
        var yes = _confirm.ButtonYes.AddComponent<RectTransform>();
        var no = _confirm.ButtonNo.AddComponent<RectTransform>();
        // The places are set before the first Show, mirrored around zero at one height: the middle
        // is x = (-170 + 170) / 2 = 0, with y staying at -100.
        no.AnchoredPosition = new Vector2(-170, -100);
        yes.AnchoredPosition = new Vector2(170, -100);

        _confirm.Show("MESSAGE", "Complete the part 1 to unlock", null, null).HideNo();
        Assert.Equal(new Vector2(0, -100), yes.AnchoredPosition);
        _confirm.Show("MESSAGE", "Sure?", null, null).HideYes();
        Assert.Equal(new Vector2(0, -100), no.AnchoredPosition);
        // No was centred by the last HideYes and Yes by the earlier HideNo, so this Show proves
        // that neither shift sticks.
        _confirm.Show("MESSAGE", "Sure?", null, null);
        Assert.Equal((new Vector2(170, -100), new Vector2(-170, -100)), (yes.AnchoredPosition, no.AnchoredPosition));
    }

    [Theory]
    [InlineData("yes", "yes")]
    [InlineData("no", "no")]
    [InlineData("exit", "")]
    public void Each_answer_runs_only_its_own_callback_then_closes_and_forgets_both(string click, string ran)
    {
        _confirm.Show("t", "m", () => _calls.Add("yes"), () => _calls.Add("no"));

        Click(click);

        // Joining the whole list also catches a callback that runs twice, which would give
        // "yes,yes".
        Assert.Equal(ran, string.Join(",", _calls));
        Assert.False(_confirm.PopupBase.IsShow);
        Assert.Null(_confirm.YesCallback);
        Assert.Null(_confirm.NoCallback);
    }

    [Theory]
    [InlineData("yes")]
    [InlineData("no")]
    public void Show_with_empty_callbacks_after_a_hide_leaves_both_empty_so_answers_only_close(string click)
    {
        _confirm.Show("t", "m", () => _calls.Add("yes"), () => _calls.Add("no"));
        // Closing without an answer has to drop the callbacks too, because a null passed to the
        // next Show does not clear a stored one.
        _confirm.Hide();

        _confirm.Show("t", "m", null, null);
        Assert.Null(_confirm.YesCallback);
        Assert.Null(_confirm.NoCallback);
        Click(click);

        Assert.Empty(_calls);
        Assert.False(_confirm.PopupBase.IsShow);
    }

    [Fact]
    public void An_empty_callback_without_a_hide_in_between_keeps_the_stored_one()
    {
        _confirm.Show("t", "m", () => _calls.Add("yes"), () => _calls.Add("no"));
        // Null leaves the first yes callback in place, so the click below still adds "yes". A
        // caller who wants an empty answer needs a Hide or an answer in between.
        _confirm.Show("t", "m", null, () => _calls.Add("no 2"));

        _confirm.OnClickYes();

        Assert.Equal(new[] { "yes" }, _calls);
    }

    [Fact]
    public void The_yes_callback_runs_while_the_popup_is_still_open_and_its_callbacks_still_set()
    {
        // The state is copied from inside the callback, since by the time OnClickYes returns the
        // popup is closed and both callbacks are null.
        bool openDuring = false, callbackSetDuring = false, noSetDuring = false;
        _confirm.Show("t", "m", () =>
        {
            openDuring = _confirm.PopupBase.IsShow && _confirm.PopupBase.PanelMain.GameObject.ActiveSelf;
            callbackSetDuring = _confirm.YesCallback != null;
            noSetDuring = _confirm.NoCallback != null;
        }, () => { });

        _confirm.OnClickYes();

        Assert.True(openDuring);
        Assert.True(callbackSetDuring);
        Assert.True(noSetDuring);
        Assert.False(_confirm.PopupBase.IsShow);
    }

    [Fact]
    public void A_yes_callback_that_asks_again_finds_its_new_callbacks_cleared_and_the_popup_closing()
    {
        // The inner Show runs while the outer OnClickYes is still under way. When it returns, the
        // outer call goes on to clear and close, which takes the second question's callbacks with
        // it; only its texts remain.
        _confirm.Show("first", "m", () =>
            _confirm.Show("second", "m2", () => _calls.Add("second yes"), () => _calls.Add("second no")), null);

        _confirm.OnClickYes();

        Assert.Equal("second", _confirm.TxtTitle.Content);
        Assert.Null(_confirm.YesCallback);
        Assert.Null(_confirm.NoCallback);
        Assert.False(_confirm.PopupBase.IsShow);
        Assert.False(_confirm.PopupBase.PanelMain.GameObject.ActiveSelf);
        // Had the inner callbacks survived, this click would add "second yes".
        _confirm.OnClickYes();
        Assert.Empty(_calls);
    }

    private void Click(string which)
    {
        switch (which)
        {
            case "yes": _confirm.OnClickYes(); break;
            case "no": _confirm.OnClickNo(); break;
            default: _confirm.OnClickExit(); break;
        }
    }
}
