/// <summary>
/// The menu's attract mode: after <see cref="IdleSeconds"/> of no input on the menu the bot plays the course as a
/// demo, and any input of the player (or the demo's finish) brings the menu back. The demo plays on a stand-in store
/// in memory that starts with the player's settings only, so nothing of it (best time, splits, ghost, stats,
/// checkpoint, the intro seen) reaches the player's saved data; the player's store is put back once the course scene
/// is gone.
/// </summary>
public static class AttractMode
{
    /// <summary>Seconds of no input on the menu before the demo starts.</summary>
    public const float IdleSeconds = 30f;

    /// <summary>Seconds the demo stays on its finish popup before the menu comes back.</summary>
    public const float FinishHoldSeconds = 4f;

    /// <summary>This world's demo: the borrow of the player's store, the stand-in and whether the menu's load restores them.</summary>
    private sealed class State : IDisposable
    {
        public IDisposable? Borrowed;
        public KeyValueStore? StandIn;
        public bool RestoreOnLoad;

        public void Dispose()
        {
            Borrowed = null;
            StandIn?.Dispose();
            StandIn = null;
            RestoreOnLoad = false;
        }
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    /// <summary>True from the demo's start until the player's store is back in use.</summary>
    public static bool IsActive => S.Value.Borrowed != null;

    /// <summary>True for the keys of the player's settings (volumes, display, camera, bindings, the music and sound switches), which the demo plays with.</summary>
    public static bool IsSetting(string key) =>
        key.StartsWith("settings_", StringComparison.Ordinal) || key is Ovrin.SoundManager.MusicKey or Ovrin.SoundManager.SoundKey or Ovrin.SoundManager.VibrationKey;

    /// <summary>Starts the demo: the stand-in store takes over, the bot starts and the course loads.</summary>
    public static void Begin()
    {
        if (IsActive || AutoplayBot.Active != null) return;
        var standIn = KeyValueStore.InMemory();
        PlayerPrefs.Store.CopyTo(standIn, IsSetting);
        var s = S.Value;
        s.StandIn = standIn;
        s.Borrowed = PlayerPrefs.Borrow(standIn);
        // Nobody watches the demo: no ad is shown until the player is back (the menu's banner goes too).
        AdsEnvironment.NobodyWatching = true;
        AdsManager.HoldBanner(true);
        var bot = AutoplayBot.Begin();
        bot.Attract = true;
        Caption(bot.GameObject);
        Log.Info("attract: the menu was idle; the bot plays a demo (its run is not saved)");
        SceneManager.LoadScene(GameSceneBuilder.Name);
    }

    /// <summary>
    /// Ends the demo: the bot stops and the menu loads; the player's store comes back when the menu is loaded, after
    /// the course scene's objects have been destroyed (they write their last values into the stand-in).
    /// </summary>
    public static void End(string why)
    {
        var s = S.Value;
        if (!IsActive || s.RestoreOnLoad) return;
        Log.Info($"attract: {why}; back to the menu");
        AutoplayBot.End();
        s.RestoreOnLoad = true;
        SceneManager.SceneLoaded += RestoreAfterLoad;
        SceneManager.LoadScene(MenuSceneBuilder.Name);
    }

    /// <summary>Text of the caption shown over the demo.</summary>
    public const string CaptionText = "DEMO  ·  press any key to play";

    /// <summary>
    /// The caption over the demo, on a canvas of its own under the bot (so it goes when the bot does): a dark pill
    /// 150 reference pixels above the bottom edge: below the climber, clear of the banner ad.
    /// </summary>
    private static void Caption(GameObject bot)
    {
        var root = new GameObject("(attract) caption", SceneManager.PersistentScene);
        root.Transform.SetParent(bot.Transform, false);
        root.AddComponent<Canvas>().SortOrder = 40;
        root.AddComponent<RectTransform>().Stretch();
        var panel = new GameObject("Panel", root.Scene);
        panel.Transform.SetParent(root.Transform, false);
        panel.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(760, 64), new Vector2(0, -150), new Vector2(0.5f, 1f));
        var bg = panel.AddComponent<Image>();
        bg.Color = new Color(0.06f, 0.1f, 0.22f, 0.78f);
        bg.CornerRadius = 32;
        bg.RaycastTarget = false;
        var line = new GameObject("Text", root.Scene);
        line.Transform.SetParent(panel.Transform, false);
        line.AddComponent<RectTransform>().Stretch();
        var text = line.AddComponent<Text>();
        text.Content = CaptionText;
        text.FontSize = 32;
        text.Bold = true;
        text.Color = Color.White;
        text.Align = TextAlign.Center;
    }

    private static void RestoreAfterLoad(Scene scene)
    {
        SceneManager.SceneLoaded -= RestoreAfterLoad;
        var s = S.Value;
        s.RestoreOnLoad = false;
        s.Borrowed?.Dispose();
        s.Borrowed = null;
        s.StandIn?.Dispose();
        s.StandIn = null;
        AdsEnvironment.NobodyWatching = false;
        AdsManager.HoldBanner(false);
    }
}

/// <summary>
/// On the menu: counts the seconds (of the host's clock) since the player last gave any input, and starts the attract
/// demo once they reach <see cref="AttractMode.IdleSeconds"/>. Does nothing while a bot already plays (--autoplay).
/// </summary>
public sealed class MenuIdleWatch : Behaviour
{
    /// <summary>Seconds without input so far.</summary>
    public float IdleSeconds { get; private set; }

    protected override void Update()
    {
        if (AutoplayBot.Active != null) { IdleSeconds = 0f; return; }
        if (AnyInput(Input.Raw)) IdleSeconds = 0f;
        else IdleSeconds += Time.UnscaledDelta;
        if (IdleSeconds >= AttractMode.IdleSeconds) AttractMode.Begin();
    }

    /// <summary>True when <paramref name="s"/> shows any input this frame: a key or button pressed, the pointer or wheel moved, a finger down, a stick pushed.</summary>
    public static bool AnyInput(InputState s)
    {
        if (s.AnyKeyDownThisFrame || s.MouseDelta != Vector2.Zero || s.Wheel != 0f || s.Touches.Count > 0) return true;
        for (int b = 0; b < 3; b++) if (s.GetMouseButtonDown((MouseButton)b)) return true;
        for (int b = 0; b < 32; b++) if (s.GetGamepadButtonDown((GamepadButton)b)) return true;
        for (int a = 0; a < 4; a++) if (MathF.Abs(s.GetGamepadAxis((GamepadAxis)a)) > Input.StickDeviceThreshold) return true;
        return false;
    }
}
