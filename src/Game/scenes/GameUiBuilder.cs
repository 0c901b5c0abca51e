using Torvane.Packages.TouchControls;
using static UiKit;

/// <summary>
/// The game scene's canvas: the HUD along the top (home, replay and settings on the left; the run timer and the
/// best time in the middle; energy, the music button with its hand and tooltip on the right), the checkpoint
/// banner, the return-to-checkpoint button with its two faces and hand on the right edge, the tutorial hints by the
/// touch controls, the intro overlay, and the checkpoint, finish, settings and warning popups over everything.
/// Layout in reference pixels of the 1920×1080 canvas, y down; the touch controls (their own canvas, drawn
/// below this one) keep the bottom corners, and the ad banner the bottom centre.
/// </summary>
public static class GameUiBuilder
{
    /// <summary>The three intro captions, in the order they show.</summary>
    public static readonly string[] IntroMessages =
    [
        "Welcome to Torvane, a tower that climbs into the sky",
        "Jump from platform to platform: checkpoints keep your progress",
        "Reach the top as fast as you can!",
    ];

    // What a time of zero reads as, before the components fill the labels in.
    private const string ZeroTime = "00:00:00";

    /// <summary>Music tracks the music button cycles through, in order.</summary>
    public static readonly string[] MusicTracks = ["mfx_music_0", "mfx_music_1", "mfx_music_2"];

    /// <summary>What the canvas is wired to outside itself.</summary>
    /// <param name="Touch">The touch controls of the scene (the tutorial hints watch its stick and drag area).</param>
    /// <param name="PlayerCamera">The camera that follows the player.</param>
    /// <param name="IntroCamera1">The first intro camera (it tilts up the tower).</param>
    /// <param name="IntroCamera2">The second intro camera.</param>
    /// <param name="Controller">How this run is steered; it picks the wording of the hints.</param>
    public sealed record Inputs(TouchControlsRoot Touch, Camera PlayerCamera, Transform IntroCamera1, Transform IntroCamera2, GameEnum.ControllerType Controller);

    /// <summary>The HUD groups that popups, the intro and the recording tool hide, and the canvas root.</summary>
    public sealed record Parts(Transform Root, IReadOnlyList<GameObject> HudGroups);

    /// <summary>Builds the canvas and wires every component on it.</summary>
    public static Parts Build(Inputs inputs)
    {
        ArgumentNullException.ThrowIfNull(inputs);
        var root = Canvas("Canvas").Transform;

        var left = BuildLeftButtons(root);
        var centre = BuildTimer(root);
        var right = BuildRight(root);
        var returnGroup = BuildReturnButton(root);
        BuildBanner(root);
        var tutorial = BuildTutorial(root, inputs);
        var touch = inputs.Touch.GameObject;
        var hud = new List<GameObject> { left, centre, right, returnGroup, HeightMeterBuilder.Build(root) };

        BuildIntro(root, inputs, [.. hud, tutorial, touch]);
        // The stamina bar over the character's head never covers a tutorial hint's pill.
        RunFeedbackBuilder.BuildHud(root, tutorial.GetComponentsInChildren<RectTransform>(includeInactive: true).Where(r => r.GameObject.Name == HintPillName));

        // Popups last, so they draw over the HUD and their backdrops catch the pointer.
        BuildCheckPointPopup(root, [left, right, returnGroup]);
        var finish = BuildFinishPopup(root, [.. hud, tutorial, touch]);
        // The pause menu sits under the popups it opens (settings, the restart and home questions).
        PauseUiBuilder.Build(root, finish);
        UiKit.Settings(root);
        ControlsScreenBuilder.Build(root);
        BuildWarningPopup(root, [left, returnGroup, tutorial, touch]);
        RunFeedbackBuilder.BuildPopups(root);
        return new Parts(root, hud);
    }

    // ---- HUD ----

    /// <summary>
    /// A singleton panel component on its own object under the always-active "HUD Controllers" node. Popups, the intro
    /// and the recording tool hide the HUD's visible groups; a singleton on a hidden object would not be found, and
    /// its first caller would get an empty stand-in, so the components live beside what they show, not on it.
    /// </summary>
    private static T Carrier<T>(Transform root) where T : Component, new()
    {
        var holder = root.Children.FirstOrDefault(c => c.GameObject.Name == ControllersName) ?? Fill(root, ControllersName).Transform;
        return Node(holder, typeof(T).Name).AddComponent<T>();
    }

    private const string ControllersName = "HUD Controllers";

    private static GameObject BuildLeftButtons(Transform root)
    {
        var group = Fill(root, "HUD Left");
        var home = IconButton(group.Transform, "ButtonHome", UiIcons.Home, Vector2.Zero, 104f, new Vector2(90, 90), Colors.Coral, Click.Low);
        home.GetComponent<Button>()!.OnClick.Add(home.AddComponent<UI_ButtonHome>().OnClick);
        var replay = IconButton(group.Transform, "ButtonReplay", UiIcons.Replay, Vector2.Zero, 104f, new Vector2(214, 90), Colors.Accent, Click.Low);
        replay.GetComponent<Button>()!.OnClick.Add(replay.AddComponent<UI_ButtonReplay>().OnClick);
        var settings = IconButton(group.Transform, "ButtonSettings", UiIcons.Gear, Vector2.Zero, 104f, new Vector2(338, 90), Colors.Violet, Click.Low);
        settings.GetComponent<Button>()!.OnClick.Add(settings.AddComponent<UI_ButtonSettings>().OnClick);
        return group;
    }

    private static GameObject BuildTimer(Transform root)
    {
        var group = Fill(root, "HUD Centre");
        var top = new Vector2(0.5f, 0f);
        var pill = Panel(group.Transform, "PanelTimer", top, new Vector2(420, 100), new Vector2(0, 38), Colors.Bar, radius: 50f, pivot: top);
        Icon(pill.Transform, "Clock", UiIcons.Clock, new Vector2(0f, 0.5f), new Vector2(64), new Vector2(28, 0), Colors.Accent, pivot: new Vector2(0f, 0.5f));
        var timer = Carrier<UI_Timer>(root);
        timer.TxtTimer = Label(pill.Transform, "TxtTimer", ZeroTime, 62f, new Vector2(0f, 0.5f), new Vector2(300, 90), new Vector2(100, 0), Color.White, bold: true, pivot: new Vector2(0f, 0.5f));

        var best = Panel(group.Transform, "PanelBestTime", top, new Vector2(340, 56), new Vector2(0, 146), Colors.Bar, radius: 28f, pivot: top);
        var bestTime = Carrier<UI_PanelBestTime>(root);
        bestTime.TxtBestTime = Label(best.Transform, "TxtBestTime", UI_PanelBestTime.Prefix + UI_PanelBestTime.NoTime, 32f, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color(1f, 0.92f, 0.7f), bold: true);
        bestTime.TxtBestTime.Rect.Stretch();
        return group;
    }

    private static GameObject BuildRight(Transform root)
    {
        var group = Fill(root, "HUD Right");
        var corner = new Vector2(1f, 0f);

        var energy = Panel(group.Transform, "PanelEnergy", corner, new Vector2(220, 90), new Vector2(-170, 45), Colors.Bar, radius: 45f, pivot: corner);
        Icon(energy.Transform, "Bolt", UiIcons.Bolt, new Vector2(0f, 0.5f), new Vector2(62), new Vector2(22, 0), Colors.Accent, pivot: new Vector2(0f, 0.5f));
        var counter = Carrier<UI_Energy>(root);
        counter.TxtEnergy = Label(energy.Transform, "TxtEnergy", "0", 54f, new Vector2(0f, 0.5f), new Vector2(120, 80), new Vector2(90, 0), Color.White, bold: true, align: TextAlign.Left, pivot: new Vector2(0f, 0.5f));

        var music = IconButton(group.Transform, "ButtonMusic", UiIcons.MusicOn, corner, 104f, new Vector2(-90, 90), Colors.Blue, Click.Low);
        var musicButton = Carrier<UI_ButtonMusic>(root);
        musicButton.MusicList.AddRange(MusicTracks);
        musicButton.Hand = Hand(group.Transform, "HandMusic", corner, new Vector2(-90, 150), new Vector2(0, -1), 110f);
        musicButton.Hand.SetActive(false);
        music.GetComponent<Button>()!.OnClick.Add(musicButton.OnClick);

        var tooltipHolder = Node(group.Transform, "Tooltip", corner, new Vector2(360, 84), new Vector2(-170, 160), pivot: corner);
        var tooltip = Carrier<UI_Tooltip>(root);
        var panel = Panel(tooltipHolder.Transform, "PanelTooltip", Vector2.Zero, Vector2.Zero, Vector2.Zero, Colors.Card, radius: 42f);
        panel.Rect.Stretch();
        tooltip.Panel = panel.GameObject;
        tooltip.TxtMessage = Label(panel.Transform, "TxtMessage", "", 42f, Vector2.Zero, Vector2.Zero, Vector2.Zero, Colors.Ink, bold: true);
        tooltip.TxtMessage.Rect.Stretch();
        tooltip.Panel.SetActive(false);
        return group;
    }

    private static GameObject BuildReturnButton(Transform root)
    {
        var edge = new Vector2(1f, 0.5f);
        var group = Fill(root, "HUD Return");
        var control = Carrier<UI_ButtonCheckPoint>(root);
        var button = Button(group.Transform, "ButtonCheckPoint", edge, new Vector2(190, 190), new Vector2(-130, -180), Colors.Play, Click.High);
        button.GetComponent<Image>()!.CornerRadius = 44f;
        button.GetComponent<Button>()!.OnClick.Add(control.OnClick);
        control.Button = button;

        var popupFace = Fill(button.Transform, "PanelPopup");
        Icon(popupFace.Transform, "Flag", UiIcons.Flag, new Vector2(0.5f), new Vector2(96), new Vector2(0, -22), Color.White, pivot: new Vector2(0.5f));
        Label(popupFace.Transform, "Caption", "RETURN", 34f, new Vector2(0.5f, 1f), new Vector2(180, 50), new Vector2(0, -14), Color.White, bold: true, shadow: true, pivot: new Vector2(0.5f, 1f));
        control.PanelPopup = popupFace;

        var videoFace = Fill(button.Transform, "PanelVideo");
        Icon(videoFace.Transform, "Flag", UiIcons.Flag, new Vector2(0.5f), new Vector2(96), new Vector2(-8, -22), Color.White, pivot: new Vector2(0.5f));
        var badge = Panel(videoFace.Transform, "Badge", new Vector2(1f, 0f), new Vector2(70, 70), new Vector2(12, -12), Colors.Coral, radius: 35f, pivot: new Vector2(1f, 0f));
        Icon(badge.Transform, "Play", UiIcons.Play, new Vector2(0.5f), new Vector2(40), new Vector2(3, 0), Color.White, pivot: new Vector2(0.5f));
        Label(videoFace.Transform, "Caption", "RETURN", 34f, new Vector2(0.5f, 1f), new Vector2(180, 50), new Vector2(0, -14), Color.White, bold: true, shadow: true, pivot: new Vector2(0.5f, 1f));
        control.PanelVideo = videoFace;
        videoFace.SetActive(false);

        // The hand points at the button from its left; it is beside the button, not on it, so it stays put on a press.
        control.Hand = Hand(group.Transform, "HandCheckPoint", edge, new Vector2(-236, -180), new Vector2(1, 0), 120f);
        control.Hand.SetActive(false);
        button.SetActive(false);
        return group;
    }

    private static void BuildBanner(Transform root)
    {
        var top = new Vector2(0.5f, 0f);
        var holder = Node(root, "CheckPoint Banner", top, new Vector2(760, 120), new Vector2(0, 226), pivot: top);
        var banner = holder.AddComponent<UI_CheckPoint>();
        var panel = Panel(holder.Transform, "PanelCheckPoint", Vector2.Zero, Vector2.Zero, Vector2.Zero, Colors.Accent, radius: 60f);
        panel.Rect.Stretch();
        Icon(panel.Transform, "Flag", UiIcons.Flag, new Vector2(0f, 0.5f), new Vector2(84), new Vector2(40, 0), Color.White, pivot: new Vector2(0f, 0.5f));
        Label(panel.Transform, "Caption", "CHECKPOINT!", 68f, new Vector2(0.5f), new Vector2(560, 110), new Vector2(40, 0), Color.White, bold: true, shadow: true, pivot: new Vector2(0.5f));
        banner.Panel = panel.GameObject;
        // This run's split and its difference to the best run's, in a pill under the banner (it shows and hides with it).
        var split = Panel(panel.Transform, "PanelSplit", new Vector2(0.5f, 1f), new Vector2(420, 64), new Vector2(0, 12), Colors.Bar, radius: 32f, pivot: new Vector2(0.5f, 0f));
        banner.TxtSplit = Label(split.Transform, "TxtSplit", "", 40f, new Vector2(0f, 0.5f), new Vector2(210, 60), new Vector2(24, 0), Color.White, bold: true, align: TextAlign.Right, pivot: new Vector2(0f, 0.5f));
        banner.TxtDelta = Label(split.Transform, "TxtDelta", "", 40f, new Vector2(1f, 0.5f), new Vector2(150, 60), new Vector2(-24, 0), Color.White, bold: true, align: TextAlign.Left, pivot: new Vector2(1f, 0.5f));
        panel.GameObject.SetActive(false);
    }

    // ---- tutorial and intro ----

    private static GameObject BuildTutorial(Transform root, Inputs inputs)
    {
        var group = Fill(root, "Tutorial");
        var tutorial = Carrier<UI_Tutorial>(root);
        tutorial.JoyStick = inputs.Touch.Joystick;
        tutorial.TrackSide = inputs.Touch.CameraDrag;
        bool touchMove = inputs.Controller == GameEnum.ControllerType.Mobile;
        bool touchLook = inputs.Controller != GameEnum.ControllerType.Keyboard;
        var bottomLeft = new Vector2(0f, 1f);

        // Over the stick (its centre 340 px from the left, 320 px from the bottom) and over the jump button
        // (centre 240 px from the right, 220 px from the bottom); the look hint in the drag area on the right,
        // below the return button and clear of the stamina bar over the character's head. The wording names the device used last, among those this run steers with.
        tutorial.TutorialMove = Hint(group.Transform, "TutorialMove", TutorialPrompts.Move(inputs.Controller),
            bottomLeft, new Vector2(340, touchMove ? -640 : -300), touchMove ? new Vector2(340, -380) : null, new Vector2(0, 1));
        tutorial.TutorialSide = Hint(group.Transform, "TutorialSide", TutorialPrompts.Look(inputs.Controller),
            new Vector2(0.5f), new Vector2(300, -260), touchLook ? new Vector2(300, -120) : null, new Vector2(0, -1), bob: new Vector2(1, 0));
        tutorial.TutorialJump = Hint(group.Transform, "TutorialJump", TutorialPrompts.Jump(inputs.Controller),
            Vector2.One, new Vector2(-300, touchMove ? -540 : -300), touchMove ? new Vector2(-240, -360) : null, new Vector2(0, 1));
        return group;
    }

    /// <summary>The name of a tutorial hint's pill (its caption's card).</summary>
    public const string HintPillName = "Pill";

    /// <summary>A hint: a white pill with a caption centred at <paramref name="at"/>, and (on touch devices) a hand at <paramref name="hand"/>; starts hidden.</summary>
    private static GameObject Hint(Transform parent, string name, TutorialPrompts.Wording caption, Vector2 anchor, Vector2 at, Vector2? hand, Vector2 pointing, Vector2? bob = null)
    {
        var hint = Fill(parent, name);
        var pill = Panel(hint.Transform, HintPillName, anchor, new Vector2(560, 84), at, Colors.Card, radius: 42f, pivot: new Vector2(0.5f));
        var label = Label(pill.Transform, "Caption", caption.First, 38f, Vector2.Zero, Vector2.Zero, Vector2.Zero, Colors.Ink, bold: true);
        label.Rect.Stretch();
        caption.Attach(label);
        if (hand is { } tip)
        {
            var h = Hand(hint.Transform, "Hand", anchor, tip, pointing, 120f);
            if (bob is { } b) h.GetComponentInChildren<UiBob>(includeInactive: true)!.Direction = b;
        }
        hint.SetActive(false);
        return hint;
    }

    private static void BuildIntro(Transform root, Inputs inputs, List<GameObject> hide)
    {
        var holder = Fill(root, "Intro");
        var intro = holder.AddComponent<UI_Intro>();
        var panel = Fill(holder.Transform, "PanelIntro");
        var letterbox = new Color(0.02f, 0.03f, 0.06f, 1f); // opaque: a letterbox hides what is behind it
        Panel(panel.Transform, "Bar Top", Vector2.Zero, new Vector2(1920, 120), Vector2.Zero, letterbox, radius: 0f);
        Panel(panel.Transform, "Bar Bottom", new Vector2(0f, 1f), new Vector2(1920, 120), Vector2.Zero, letterbox, radius: 0f);

        // The caption stands clear above the bottom bar, tall enough for two lines of its text at any window shape.
        var box = Panel(panel.Transform, "PanelText", new Vector2(0.5f, 1f), new Vector2(1400, 180), new Vector2(0, -(120 + 28 + 90)), new Color(0.07f, 0.09f, 0.16f, 0.85f), radius: 40f, pivot: new Vector2(0.5f));
        intro.TxtIntro = Label(box.Transform, "TxtIntro", IntroMessages[0], 46f, Vector2.Zero, Vector2.Zero, Vector2.Zero, Color.White, bold: true, shadow: true, wrap: true);
        intro.TxtIntro.Rect.Stretch(24f);
        var skip = TextButton(panel.Transform, "ButtonSkip", "SKIP", Vector2.One, new Vector2(220, 84), new Vector2(-150, -60), Colors.Accent, Click.Low);
        skip.GetComponent<Button>()!.OnClick.Add(intro.OnClickSkip);
        // While the intro plays, Escape (or the gamepad's B) skips it as SKIP does, and SKIP takes the keyboard focus.
        var scope = panel.AddComponent<UiScope>();
        scope.Back = intro.OnClickSkip;
        scope.DefaultSelection = skip.GetComponent<Button>();

        intro.Panel = panel;
        intro.PanelText = box.Transform;
        intro.Camera1 = inputs.IntroCamera1;
        intro.Camera2 = inputs.IntroCamera2;
        intro.CameraPlayer = inputs.PlayerCamera;
        intro.MessageList.AddRange(IntroMessages);
        intro.HideList.AddRange(hide);
        panel.SetActive(false);
    }

    // ---- popups ----

    /// <summary>
    /// The kit's popup <paramref name="name"/> with its controller <typeparamref name="T"/> on the holder, wired to
    /// the popup's opener and hiding the HUD groups of <paramref name="hide"/> while it is open; the caller lays out
    /// the card and says what the back input does.
    /// </summary>
    private static (T Popup, PopupParts Parts) HudPopup<T>(Transform root, string name, string title, Vector2 size, Color titleColor, List<GameObject> hide)
        where T : Component, IHudPopup, new()
    {
        var parts = Popup(root, name, title, size, titleColor);
        var popup = parts.Popup.GameObject.AddComponent<T>();
        popup.PopupBase = parts.Popup;
        popup.HideList.AddRange(hide);
        return (popup, parts);
    }

    private static void BuildCheckPointPopup(Transform root, List<GameObject> hide)
    {
        var (popup, parts) = HudPopup<PopupCheckPoint>(root, "PopupCheckPoint", "CHECKPOINT", new Vector2(860, 600), Colors.Play, hide);
        var card = parts.Card;
        Icon(card, "Flag", UiIcons.Flag, new Vector2(0.5f, 0f), new Vector2(130), new Vector2(0, 90), Colors.Play, pivot: new Vector2(0.5f, 0f));
        Label(card, "Message", "Go back to your last checkpoint?", 42f, new Vector2(0.5f, 0f), new Vector2(760, 70), new Vector2(0, 240), Colors.Ink, bold: true, pivot: new Vector2(0.5f, 0f));

        var bottom = new Vector2(0.5f, 1f);
        popup.ButtonReturnVideo = TextButton(card, "ButtonReturnVideo", "WATCH AD", bottom, new Vector2(440, 110), new Vector2(0, -200), Colors.Play, Click.High, popup.OnClickWatchAds);
        Icon(popup.ButtonReturnVideo.Transform, "Play", UiIcons.Play, new Vector2(0f, 0.5f), new Vector2(52), new Vector2(34, 0), Color.White, pivot: new Vector2(0f, 0.5f));
        popup.ButtonReturnOpenGame = TextButton(card, "ButtonReturnOpenGame", "CONTINUE", bottom, new Vector2(440, 110), new Vector2(0, -200), Colors.Play, Click.High, popup.OnClickReturn);
        popup.ButtonReturnOpenGame.SetActive(false);
        var noThanks = TextButton(card, "ButtonNoThanks", "No thanks", bottom, new Vector2(300, 76), new Vector2(0, -80), Colors.Locked, Click.Low, popup.OnClickNoThanks);
        noThanks.GetComponentInChildren<Text>(includeInactive: true)!.FontSize = 34f;
        OnBack(parts, popup.OnClickNoThanks);
    }

    private static PopupFinish BuildFinishPopup(Transform root, List<GameObject> hide)
    {
        var (popup, parts) = HudPopup<PopupFinish>(root, "PopupFinish", "FINISH!", new Vector2(860, 780), Colors.Accent, hide);
        var card = parts.Card;
        var top = new Vector2(0.5f, 0f);
        Icon(card, "Star Left", UiIcons.Star, top, new Vector2(90), new Vector2(-290, 100), Colors.Accent, pivot: top);
        Icon(card, "Star Right", UiIcons.Star, top, new Vector2(90), new Vector2(290, 100), Colors.Accent, pivot: top);
        Label(card, "Caption Time", "YOUR TIME", 36f, top, new Vector2(400, 50), new Vector2(0, 100), Colors.SoftInk, bold: true, pivot: top);
        popup.TxtCurrentTime = Label(card, "TxtCurrentTime", ZeroTime, 96f, top, new Vector2(600, 110), new Vector2(0, 150), Colors.Ink, bold: true, pivot: top);
        var best = Panel(card, "PanelBest", top, new Vector2(520, 80), new Vector2(0, 290), new Color(1f, 0.95f, 0.82f), radius: 40f, pivot: top);
        Label(best.Transform, "Caption Best", "BEST", 34f, new Vector2(0f, 0.5f), new Vector2(140, 70), new Vector2(40, 0), Colors.SoftInk, bold: true, align: TextAlign.Left, pivot: new Vector2(0f, 0.5f));
        popup.TxtBestTime = Label(best.Transform, "TxtBestTime", UI_PanelBestTime.NoTime, 46f, new Vector2(1f, 0.5f), new Vector2(300, 70), new Vector2(-40, 0), Colors.Ink, bold: true, align: TextAlign.Right, pivot: new Vector2(1f, 0.5f));
        var newBest = Panel(card, "NewBest", top, new Vector2(360, 64), new Vector2(0, 388), Colors.Coral, radius: 32f, pivot: top);
        Label(newBest.Transform, "Caption", "NEW BEST!", 42f, Vector2.Zero, Vector2.Zero, Vector2.Zero, Color.White, bold: true, shadow: true).Rect.Stretch();
        newBest.GameObject.SetActive(false);
        popup.NewBest = newBest.GameObject;
        popup.TxtNote = Label(card, "TxtNote", "", 32f, top, new Vector2(700, 56), new Vector2(0, 392), Colors.SoftInk, bold: true, pivot: top);
        popup.TxtSplits = Label(card, "TxtSplits", "", 28f, top, new Vector2(800, 110), new Vector2(0, 466), Colors.SoftInk, bold: true, wrap: true, pivot: top);
        var replay = TextButton(card, "ButtonReplay", "PLAY AGAIN", new Vector2(0.5f, 1f), new Vector2(520, 116), new Vector2(0, -110), Colors.Play, Click.High, popup.OnClickReplay);
        Icon(replay.Transform, "Replay", UiIcons.Replay, new Vector2(0f, 0.5f), new Vector2(56), new Vector2(30, 0), Color.White, pivot: new Vector2(0f, 0.5f));
        OnBack(parts, null); // the run is over: there is nothing to go back to
        return popup;
    }

    private static void BuildWarningPopup(Transform root, List<GameObject> hide)
    {
        var (popup, parts) = HudPopup<PopupWarning>(root, "PopupWarning", "WARNING", new Vector2(820, 500), Colors.Coral, hide);
        var card = parts.Card;
        Label(card, "Message", "Leave this run? The timer starts again from zero.", 42f, new Vector2(0.5f, 0f), new Vector2(720, 170), new Vector2(0, 110), Colors.Ink, bold: true, wrap: true, pivot: new Vector2(0.5f, 0f));
        var bottom = new Vector2(0.5f, 1f);
        TextButton(card, "ButtonNo", "NO", bottom, new Vector2(300, 104), new Vector2(-170, -100), Colors.Locked, Click.Low, popup.OnClickNo);
        TextButton(card, "ButtonYes", "YES", bottom, new Vector2(300, 104), new Vector2(170, -100), Colors.Coral, Click.High, popup.OnClickYes);
        OnBack(parts, popup.OnClickNo);
    }

    // ---- a course that cannot be played ----

    /// <summary>
    /// A panel over the whole screen saying the course could not be loaded, with <paramref name="message"/> (which
    /// names the entry and field at fault) and a button back to the menu.
    /// </summary>
    public static GameObject CourseError(Transform root, string message)
    {
        var holder = Fill(root, "Course Error");
        holder.AddComponent<Image>().Color = new Color(0.02f, 0.03f, 0.08f, 0.7f);
        var card = Panel(holder.Transform, "Panel", new Vector2(0.5f), new Vector2(1200, 560), Vector2.Zero, Colors.Card, radius: 40f, pivot: new Vector2(0.5f));
        var top = new Vector2(0.5f, 0f);
        Label(card.Transform, "Title", "The course could not be loaded", 58f, top, new Vector2(1100, 90), new Vector2(0, 50), Colors.Coral, bold: true, pivot: top);
        var text = Label(card.Transform, "Message", message, 34f, top, new Vector2(1080, 240), new Vector2(0, 160), Colors.Ink, wrap: true, pivot: top);
        text.VAlign = TextVAlign.Top;
        var menu = TextButton(card.Transform, "ButtonMenu", "BACK TO MENU", new Vector2(0.5f, 1f), new Vector2(460, 106), new Vector2(0, -90), Colors.Blue, Click.Low,
            () => SceneManager.LoadScene(Constants.MenuScene));
        // Keyboard and gamepad: the one button has the focus, and going back goes to the menu too.
        var scope = holder.AddComponent<UiScope>();
        scope.DefaultSelection = menu.GetComponent<Button>();
        scope.Back = () => SceneManager.LoadScene(Constants.MenuScene);
        return holder;
    }
}
