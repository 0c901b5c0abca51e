/*
 * Loads a small menu scene built by hand and presses its buttons. LoadMenu registers the builder,
 * a marker scene for the loading screen, loads the menu and steps one frame, so stored preferences
 * and saved days have to be set before it is called. The play tests follow the hint hand and the
 * change of scene; the part-2 tests follow the lock, the colour and the message popup.
 */
using Ovrin;
using Torvane.Game.Tests.Popups;

namespace Torvane.Game.Tests.Menu;

/// <summary>The menu's play button with its hand, and the part-2 button.</summary>
public sealed class MenuButtonsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static readonly Color Locked = new(0.4f, 0.4f, 0.4f, 1f);
    private static readonly Color Unlocked = new(1f, 0.8f, 0.1f, 1f);

    /// <summary>The menu: the play button carrying the hand's handler and then the play handler, and the part-2 button.</summary>
    private sealed class Menu
    {
        public Button Play = null!;
        public GameObject Hand = null!;
        public UI_ButtonPlayDay2 Day2 = null!;
        public PopupConfirm Confirm = null!;
    }

    /// <summary>
    /// The Menu object is filled by the registered builder, so it is complete only after the load.
    /// The builder stays registered and runs again whenever the menu is loaded, which replaces the
    /// fields with the new scene's objects.
    /// </summary>
    private Menu LoadMenu()
    {
        var menu = new Menu();
        SceneManager.Register(Constants.MenuScene, s =>
        {
            var button = new GameObject("ButtonPlay", s);
            menu.Hand = new GameObject("Hand", s);
            var hand = button.AddComponent<UI_HandButtonPlay>();
            hand.Hand = menu.Hand;
            menu.Play = button.AddComponent<Button>();
            // The hand's handler goes in first and the play handler second, since the second one
            // leads away to another scene.
            menu.Play.OnClick.Add(hand.OnClick);
            menu.Play.OnClick.Add(button.AddComponent<UI_ButtonPlay>().OnClick);

            var day2 = new GameObject("ButtonPlayDay2", s);
            menu.Day2 = day2.AddComponent<UI_ButtonPlayDay2>();
            menu.Day2.Lock = new GameObject("Lock", s);
            menu.Day2.Img = day2.AddComponent<Image>();
            // The button is given only its unlocked colour as a setting, so the locked look is
            // simply the colour the image has beforehand.
            menu.Day2.Img.Color = Locked;
            menu.Day2.ColorUnLock = Unlocked;

            var rig = new PopupRig(PopupTweenType.Static, backdrop: false);
            menu.Confirm = rig.Popup.GameObject.AddComponent<PopupConfirm>();
            menu.Confirm.PopupBase = rig.Popup;
            menu.Confirm.TxtTitle = new GameObject("Title", s).AddComponent<Text>();
            menu.Confirm.TxtMessage = new GameObject("Message", s).AddComponent<Text>();
            menu.Confirm.TxtYes = new GameObject("Yes caption", s).AddComponent<Text>();
            menu.Confirm.TxtNo = new GameObject("No caption", s).AddComponent<Text>();
            menu.Confirm.ButtonYes = new GameObject("Yes", s);
            menu.Confirm.ButtonNo = new GameObject("No", s);
        });
        // Pressing play loads the loading scene by name; a marker registered under that name is
        // enough for the test to see that it was reached.
        FlowMarker(Constants.LoadingScene);
        Assert.True(_host.LoadFirstScene(Constants.MenuScene));
        _host.StepFrame();
        return menu;
    }

    private static void FlowMarker(string name) => SceneManager.Register(name, s => new GameObject("marker " + name, s));

    [Theory]
    // "tut_first_day" stored (-1: absent), whether the hand shows at start
    [InlineData(-1, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)] // only exactly 1 counts as pressed, at start and at the press
    public void The_hand_points_at_play_until_the_first_press_which_is_remembered(int stored, bool handAtStart)
    {
        // A stored value of -1 writes nothing, which covers a first launch where the key is
        // absent.
        if (stored >= 0) PlayerPrefs.SetInt(UI_HandButtonPlay.TutFirstDayKey, stored);
        // Starts away from 0, so the check after the press proves that play sets the day.
        GameContext.Day = 2;
        var menu = LoadMenu();
        Assert.Equal(handAtStart, menu.Hand.ActiveSelf);
        var hand = menu.Hand;

        menu.Play.Click();

        Assert.False(hand.ActiveSelf);
        Assert.Equal(1, PlayerPrefs.GetInt(UI_HandButtonPlay.TutFirstDayKey));
        Assert.Equal(0, GameContext.Day);
        Assert.Equal(Constants.LoadingScene, SceneManager.ActiveScene!.Name);

        // Back in the menu later: no hand.
        SceneManager.LoadScene(Constants.MenuScene);
        _host.StepFrame();
        // The reload built new objects, so the hand is looked up in the current scene instead of
        // being taken from the local variable, which still holds the old one.
        Assert.False(Object.FindFirstObjectByType<UI_HandButtonPlay>()!.Hand.ActiveSelf);
    }

    [Theory]
    // the saved highest finished part, whether the button looks unlocked, the message a press shows
    [InlineData(0, false, UI_ButtonPlayDay2.LockedText)]
    [InlineData(1, true, UI_ButtonPlayDay2.UnlockedText)]
    [InlineData(2, true, UI_ButtonPlayDay2.UnlockedText)]
    public void The_part_2_button_unlocks_after_part_1_is_finished_and_only_ever_shows_a_message(int savedDay, bool unlocked, string message)
    {
        // Day 0 means no part is finished and is left unsaved, so that case runs on a fresh save.
        if (savedDay > 0) GameModels.SetDay(savedDay);
        var menu = LoadMenu();

        // The lock and the colour go together: with day 1 saved the lock is hidden and the image
        // turns to Unlocked, while with day 0 the lock shows and the colour stays.
        Assert.Equal(!unlocked, menu.Day2.Lock.ActiveSelf);
        Assert.Equal(unlocked ? Unlocked : Locked, menu.Day2.Img.Color);

        menu.Day2.OnClick();

        Assert.True(menu.Confirm.PopupBase.IsShow);
        Assert.Equal(UI_ButtonPlayDay2.MessageTitle, menu.Confirm.TxtTitle.Content);
        Assert.Equal(message, menu.Confirm.TxtMessage.Content);
        Assert.True(menu.Confirm.ButtonYes.ActiveSelf);
        // The message is only a notice, so it offers a single answer.
        Assert.False(menu.Confirm.ButtonNo.ActiveSelf);
        // A whole second lets a delayed scene change show itself; the menu must still be active,
        // even when the part is unlocked.
        _host.StepSeconds(1);
        Assert.Equal(Constants.MenuScene, SceneManager.ActiveScene!.Name);

        menu.Confirm.OnClickYes();
        Assert.False(menu.Confirm.PopupBase.IsShow);
        Assert.Equal(Constants.MenuScene, SceneManager.ActiveScene!.Name);
    }
}
