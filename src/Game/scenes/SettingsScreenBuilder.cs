using System.Globalization;
using static UiKit;

/// <summary>
/// The settings screen of the menu and the game scene: a card of 1180×664 reference pixels (with its title ribbon it fits a 16:9
/// window at the largest interface scale) with four tabs, AUDIO (the music and sound switches and their volumes), DISPLAY (window
/// mode, vsync, frame-rate cap, interface scale, reduce motion, the ghost), CAMERA (sensitivity, inversion, distance, field of
/// view) and CONTROLS (mouse look, sprint, the controls screen), and "Reset to defaults" and OK along the bottom.
/// Layout in reference pixels of the 1920×1080 canvas, y down.
/// </summary>
public static class SettingsScreenBuilder
{
    /// <summary>Size of the card.</summary>
    public static readonly Vector2 CardSize = new(1180, 664);

    /// <summary>Captions of the tabs, in order.</summary>
    public static readonly string[] TabNames = ["AUDIO", "DISPLAY", "CAMERA", "CONTROLS"];

    // Six rows fit above the bottom buttons (the DISPLAY page has six).
    private const float RowTop = 156f, RowStep = 66f, RowHeight = 62f, RowWidth = 1080f;

    /// <summary>Builds the screen under <paramref name="root"/> and wires every control to <see cref="GameSettings"/> and the sound manager.</summary>
    public static PopupSettings Build(Transform root)
    {
        var parts = Popup(root, "PopupSettings", "SETTINGS", CardSize, Colors.Violet);
        var card = parts.Card;
        var settings = parts.Popup.GameObject.AddComponent<PopupSettings>();
        settings.PopupBase = parts.Popup;
        OnBack(parts, settings.Hide);

        var pages = BuildTabs(card);

        // AUDIO
        var audio = pages[0];
        var music = Switch<SettingMusic>(audio, "SettingMusic", "Music", 0, UiIcons.MusicOn,
            (s, icon) => { s.Icon = icon; s.SpriteOn = UiIcons.MusicOn; s.SpriteOff = UiIcons.MusicOff; return s.OnClick; });
        settings.SettingList.Add(music);
        settings.ControlList.Add(Slider(audio, "SettingMusicVolume", "Music volume", 1, 0f, 1f, 0.05f,
            () => GameSettings.MusicVolume, v => GameSettings.MusicVolume = v, Percent));
        var sound = Switch<SettingSound>(audio, "SettingSound", "Sound effects", 2, UiIcons.SoundOn,
            (s, icon) => { s.Icon = icon; s.SpriteOn = UiIcons.SoundOn; s.SpriteOff = UiIcons.SoundOff; return s.OnClick; });
        settings.SettingList.Add(sound);
        settings.ControlList.Add(Slider(audio, "SettingEffectsVolume", "Effects volume", 3, 0f, 1f, 0.05f,
            () => GameSettings.EffectsVolume, v => GameSettings.EffectsVolume = v, Percent));

        // DISPLAY
        var display = pages[1];
        settings.ControlList.Add(Choice(display, "SettingWindowMode", "Window (F11)", 0, ["Windowed", "Borderless", "Full screen"],
            () => (int)GameSettings.Window, i => GameSettings.Window = (GameSettings.WindowMode)i));
        settings.ControlList.Add(Toggle(display, "SettingVSync", "Vertical sync", 1, () => GameSettings.VSync, v => GameSettings.VSync = v));
        var caps = GameSettings.FrameRateCaps;
        settings.ControlList.Add(Choice(display, "SettingFrameRateCap", "Frame-rate cap", 2,
            caps.Select(c => c == 0 ? "Unlimited" : c.ToString(CultureInfo.InvariantCulture) + " fps").ToList(),
            () => Math.Max(0, Array.IndexOf(caps, GameSettings.FrameRateCap)), i => GameSettings.FrameRateCap = caps[i]));
        var scale = Slider(display, "SettingUiScale", "Interface scale", 3, GameSettings.MinUiScale, GameSettings.MaxUiScale, 0.05f,
            () => GameSettings.UiScale, v => GameSettings.UiScale = v, Percent);
        scale.CommitOnRelease = true; // the slider itself grows and shrinks with the value
        settings.ControlList.Add(scale);
        settings.ControlList.Add(Toggle(display, "SettingReduceMotion", "Reduce motion", 4, () => GameSettings.ReduceMotion, v => GameSettings.ReduceMotion = v));
        settings.ControlList.Add(Toggle(display, "SettingGhost", "Ghost of best run", 5, () => GameSettings.GhostEnabled, v => GameSettings.GhostEnabled = v));

        // CAMERA
        var camera = pages[2];
        settings.ControlList.Add(Slider(camera, "SettingSensitivity", "Sensitivity", 0, GameSettings.MinSensitivity, GameSettings.MaxSensitivity, 0.1f,
            () => GameSettings.Sensitivity, v => GameSettings.Sensitivity = v, v => v.ToString("0.0", CultureInfo.InvariantCulture) + "x"));
        settings.ControlList.Add(Toggle(camera, "SettingInvertX", "Invert left-right", 1, () => GameSettings.InvertX, v => GameSettings.InvertX = v));
        settings.ControlList.Add(Toggle(camera, "SettingInvertY", "Invert up-down", 2, () => GameSettings.InvertY, v => GameSettings.InvertY = v));
        settings.ControlList.Add(Slider(camera, "SettingCameraDistance", "Camera distance", 3, GameSettings.MinCameraDistance, GameSettings.MaxCameraDistance, 0.5f,
            () => GameSettings.CameraDistance, v => GameSettings.CameraDistance = v, v => v.ToString("0.0", CultureInfo.InvariantCulture) + " m"));
        settings.ControlList.Add(Slider(camera, "SettingFieldOfView", "Field of view", 4, GameSettings.MinFieldOfView, GameSettings.MaxFieldOfView, 1f,
            () => GameSettings.FieldOfView, v => GameSettings.FieldOfView = v, v => v.ToString("0", CultureInfo.InvariantCulture) + "°"));

        // CONTROLS
        var controls = pages[3];
        settings.ControlList.Add(Choice(controls, "SettingMouseLook", "Mouse look", 0, ["Hold right button", "Captured cursor"],
            () => (int)GameSettings.MouseMode, i => GameSettings.MouseMode = (GameSettings.MouseLook)i));
        settings.ControlList.Add(Choice(controls, "SettingSprint", "Sprint", 1, ["Hold", "Toggle"],
            () => GameSettings.SprintToggle ? 1 : 0, i => GameSettings.SprintToggle = i == 1));
        var row = Row(controls, "SettingKeys", "Keys and buttons", 2);
        TextButton(row, "ButtonControls", "CONTROLS", new Vector2(1f, 0.5f), new Vector2(360, 64), new Vector2(-210, 0), Colors.Blue, Click.Low, settings.OnClickControls);

        var bottom = new Vector2(0.5f, 1f);
        TextButton(card, "ButtonReset", "RESET TO DEFAULTS", bottom, new Vector2(460, 80), new Vector2(-250, -52), Colors.Coral, Click.Low, settings.OnClickReset);
        TextButton(card, "Close", "OK", bottom, new Vector2(320, 80), new Vector2(300, -52), Colors.Play, Click.Low, settings.Hide);
        return settings;
    }

    private static string Percent(float v) => (int)MathF.Round(v * 100f) + "%";

    /// <summary>The tab bar across the top of the card and one empty page per tab; the first tab shows first.</summary>
    private static List<Transform> BuildTabs(Transform card)
    {
        var bar = Node(card, "Tabs", new Vector2(0.5f, 0f), new Vector2(RowWidth, 70), new Vector2(0, 80), pivot: new Vector2(0.5f, 0f));
        var manager = bar.AddComponent<TabManager>();
        var active = Solid("settings-tab-on", Color.White);
        var inactive = Solid("settings-tab-off", new Color(1, 1, 1, 0));
        var pages = new List<Transform>();
        float width = RowWidth / TabNames.Length;
        for (int i = 0; i < TabNames.Length; i++)
        {
            var page = Fill(card, "Page " + TabNames[i]);
            pages.Add(page.Transform);
            var tab = Button(bar.Transform, "Tab " + TabNames[i], new Vector2(0f, 0.5f), new Vector2(width - 14, 66), new Vector2(width * (i + 0.5f), 0), new Color(0.92f, 0.94f, 0.99f), Click.Low);
            Label(tab.Transform, "Caption", TabNames[i], 34f, Vector2.Zero, Vector2.Zero, Vector2.Zero, Colors.Ink, bold: true).Rect.Stretch();
            // The underline shows which tab is open: the kit's tab swaps its sprite between a solid and an empty one.
            var line = Panel(tab.Transform, "Underline", new Vector2(0.5f, 1f), new Vector2(width - 60, 8), new Vector2(0, -4), Colors.Violet, radius: 0f);
            line.Sprite = inactive;
            var tabButton = tab.AddComponent<TabButton>();
            tabButton.TabImage = line;
            tabButton.TabActiveSprite = active;
            tabButton.TabDeActiveSprite = inactive;
            tabButton.TabContent = page;
            tab.GetComponent<Button>()!.OnClick.Add(tabButton.Set);
            manager.TabButtonList.Add(tabButton);
            manager.ContentList.Add(page);
            page.SetActive(i == 0);
        }
        return pages;
    }

    private static Sprite Solid(string name, Color color)
    {
        var sprite = new Sprite(name, 2, 2);
        for (int y = 0; y < 2; y++) for (int x = 0; x < 2; x++) sprite.SetPixel(x, y, color);
        return sprite;
    }

    /// <summary>A row of a page at position <paramref name="index"/> with its caption on the left; the control goes on its right.</summary>
    private static Transform Row(Transform page, string name, string caption, int index)
    {
        var row = Panel(page, name, new Vector2(0.5f, 0f), new Vector2(RowWidth, RowHeight), new Vector2(0, RowTop + index * RowStep), new Color(0.93f, 0.95f, 0.99f), radius: 26f, pivot: new Vector2(0.5f, 0f));
        Label(row.Transform, "Caption", caption, 38f, new Vector2(0f, 0.5f), new Vector2(460, RowHeight), new Vector2(36, 0), Colors.Ink, bold: true, align: TextAlign.Left, pivot: new Vector2(0f, 0.5f));
        return row.Transform;
    }

    /// <summary>A row with an icon button for a toggle of type <typeparamref name="T"/>; <paramref name="bind"/> gives the toggle its icon and sprites and returns its click.</summary>
    private static T Switch<T>(Transform page, string name, string caption, int index, Sprite on, Func<T, Image, Action> bind) where T : SettingBase, new()
    {
        var row = Row(page, name, caption, index);
        var setting = row.GameObject.AddComponent<T>();
        var toggle = IconButton(row, "Toggle", on, new Vector2(1f, 0.5f), 64f, new Vector2(-210, 0), SettingControl.OnColor, Click.Low);
        var click = bind(setting, toggle.Transform.GetChild(0).GetComponent<Image>()!);
        setting.Face = toggle.GetComponent<Image>()!;
        toggle.GetComponent<Button>()!.OnClick.Add(click);
        return setting;
    }

    private static SettingToggle Toggle(Transform page, string name, string caption, int index, Func<bool> get, Action<bool> set)
    {
        var row = Row(page, name, caption, index);
        var setting = row.GameObject.AddComponent<SettingToggle>();
        var button = TextButton(row, "Toggle", "OFF", new Vector2(1f, 0.5f), new Vector2(180, 60), new Vector2(-210, 0), SettingControl.OffColor, Click.Low);
        setting.Face = button.GetComponent<Image>()!;
        setting.TxtState = button.GetComponentInChildren<Text>(includeInactive: true)!;
        setting.TxtState.FontSize = 30f;
        setting.Get = get;
        setting.Set = set;
        button.GetComponent<Button>()!.OnClick.Add(setting.OnClick);
        return setting;
    }

    private static SettingChoice Choice(Transform page, string name, string caption, int index, List<string> options, Func<int> get, Action<int> set)
    {
        var row = Row(page, name, caption, index);
        var button = TextButton(row, "Choice", "", new Vector2(1f, 0.5f), new Vector2(420, 60), new Vector2(-240, 0), Colors.Blue, Click.Low);
        var setting = button.AddComponent<SettingChoice>();
        setting.TxtValue = button.GetComponentInChildren<Text>(includeInactive: true)!;
        setting.TxtValue.FontSize = 32f;
        setting.Options = options;
        setting.GetIndex = get;
        setting.SetIndex = set;
        button.GetComponent<Button>()!.OnClick.Add(setting.OnClick);
        return setting;
    }

    private static SettingSlider Slider(Transform page, string name, string caption, int index, float min, float max, float step,
        Func<float> get, Action<float> set, Func<float, string> format)
    {
        var row = Row(page, name, caption, index);
        // The whole strip right of the caption catches the pointer and the focus; the track is drawn inside it.
        var area = Node(row, "Slider", new Vector2(1f, 0.5f), new Vector2(520, RowHeight), new Vector2(-20, 0), pivot: new Vector2(1f, 0.5f));
        var hit = area.AddComponent<Image>();
        hit.Color = new Color(1, 1, 1, 0.001f);
        var button = area.AddComponent<Button>();
        var track = Panel(area.Transform, "Track", new Vector2(0f, 0.5f), new Vector2(360, 14), new Vector2(20, 0), new Color(0.78f, 0.81f, 0.89f), radius: 7f, pivot: new Vector2(0f, 0.5f));
        var fill = Panel(track.Transform, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero, Colors.Violet, radius: 7f);
        fill.Rect.Stretch();
        fill.FillMethod = FillMethod.Horizontal;
        var knob = Panel(track.Transform, "Knob", new Vector2(0f, 0.5f), new Vector2(40, 40), Vector2.Zero, Color.White, radius: 20f, pivot: new Vector2(0.5f));
        var ring = Panel(knob.Transform, "Ring", Vector2.Zero, Vector2.Zero, Vector2.Zero, Colors.Violet, radius: 20f);
        ring.Rect.Stretch();
        ring.OutlineWidth = 5f;
        var value = Label(area.Transform, "Value", "", 34f, new Vector2(1f, 0.5f), new Vector2(120, RowHeight), new Vector2(-10, 0), Colors.Ink, bold: true, align: TextAlign.Right, pivot: new Vector2(1f, 0.5f));

        var setting = area.AddComponent<SettingSlider>();
        setting.Track = track.Rect;
        setting.Fill = fill;
        setting.Knob = knob.Rect;
        setting.TxtValue = value;
        setting.Min = min;
        setting.Max = max;
        setting.Step = step;
        setting.Get = get;
        setting.Set = set;
        setting.Format = format;
        _ = button; // focusable; the pointer and the arrows work through the slider itself
        return setting;
    }
}
