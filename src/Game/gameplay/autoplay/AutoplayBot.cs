using Torvane.Packages.Ads;
using Torvane.Packages.CharacterController;

/// <summary>
/// A bot that plays the game as a player would, through the same input a player gives: it holds the bound move keys,
/// taps the jump key, turns the camera with the mouse while holding its right button, presses PLAY on the menu and
/// Escape to skip the intro. It reads only what a player sees: the course's layout, where the climber and the
/// platforms are, and what is on screen. It lives in the persistent scene and follows the game from scene to scene;
/// on the course it follows <see cref="ClimbRoute"/> hop by hop (<see cref="HopPlanner"/>). After a fall past a
/// checkpoint it presses the return button for a rewarded video (watched to its reward) and climbs on from the
/// checkpoint; when no video comes, or in the demo, it climbs again from the start. It takes the free return a saved
/// climb offers, closes ads once they can be closed and resumes a pause. Its keys go into the input's script layer,
/// so the player's own devices stay apart from it.
/// </summary>
public sealed class AutoplayBot : Behaviour
{
    /// <summary>The bot of this run, or null while none plays.</summary>
    public static AutoplayBot? Active { get => S.Value.Active; private set => S.Value.Active = value; }

    /// <summary>This world's bot; a new world starts without one.</summary>
    private sealed class State
    {
        public AutoplayBot? Active;
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    /// <summary>Ends the run (<see cref="Application.Quit"/>) this many seconds of game time after the finish popup shows; negative stays on it.</summary>
    public float QuitAfterFinishSeconds = -1f;

    /// <summary>
    /// Playing the menu's attract demo: the intro's fly-by is watched rather than skipped, the demo ends at the
    /// player's first input of their own or a while after the finish, and the run never quits the game.
    /// </summary>
    public bool Attract;

    /// <summary>True once the finish popup has shown for the run the bot played.</summary>
    public bool Finished { get; private set; }

    /// <summary>Jumps the bot has pressed for on the course.</summary>
    public int Jumps { get; private set; }

    /// <summary>Starts a bot in the persistent scene (or returns the one playing).</summary>
    public static AutoplayBot Begin()
    {
        if (Active != null && Active) return Active;
        var go = new GameObject("(autoplay) bot", SceneManager.PersistentScene);
        Active = go.AddComponent<AutoplayBot>();
        return Active;
    }

    /// <summary>Stops the bot: every key and button it holds is let go, and it is destroyed.</summary>
    public static void End()
    {
        var bot = Active;
        Active = null;
        if (bot == null || !bot) return;
        bot._hands?.ReleaseAll();
        Object.Destroy(bot.GameObject);
    }

    private BotHands _hands = null!;

    protected override void Awake() => _hands = new BotHands();

    // ---- each frame ----

    private Scene? _scene;
    private float _sceneSeconds, _finishedAt = -1f, _escapeAt = -10f, _clickedAt = -10f;
    private bool _playPressed;

    protected override void OnDestroy()
    {
        _hands?.ReleaseAll();
        if (ReferenceEquals(Active, this)) Active = null;
    }

    protected override void Update()
    {
        // This frame's input was combined from what the bot held since its last update: anything else is the player's.
        if (Attract && _hands.SawPlayerInput(Input.Raw))
        {
            AttractMode.End("the player took over");
            return;
        }
        _hands.BeginFrame();

        var scene = SceneManager.ActiveScene;
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            _sceneSeconds = 0f;
            _clickedAt = _escapeAt = -10f;
            _playPressed = false;
            _hands.ReleaseMoves();
            _course = null;
        }
        _sceneSeconds += Time.UnscaledDelta;
        // A full-screen ad holds the game: Escape closes it once it can be closed, as a player would, and a rewarded
        // video is watched until its reward is earned.
        if (Application.IsSuspended)
        {
            _hands.ReleaseMoves();
            bool watch = AdScreen.IsShowing && ((AdScreen.IsRewarded && !AdScreen.RewardEarned) || !AdScreen.CanClose);
            if (!watch) EscapeNow();
            return;
        }
        switch (scene?.Name)
        {
            case MenuSceneBuilder.Name: OnMenu(); break;
            case GameSceneBuilder.Name: OnCourse(); break;
        }
    }

    /// <summary>
    /// On the menu: once it has settled, a click on PLAY, where a player would click it; again every few seconds
    /// while the menu stays (a click an ad or a popup took).
    /// </summary>
    private void OnMenu()
    {
        if (_sceneSeconds < 0.6f || (_playPressed && _sceneSeconds - _clickedAt < 3f)) return;
        _playPressed = true;
        ClickOn(GameObject.Find("ButtonPlay"));
    }

    /// <summary>Clicks the middle of <paramref name="target"/> on screen, at most once a second; nothing when it is hidden or not laid out yet.</summary>
    private void ClickOn(GameObject? target)
    {
        if (target == null || !target || !target.ActiveInHierarchy || _sceneSeconds - _clickedAt < 1f) return;
        var rect = target.GetComponent<RectTransform>();
        if (rect == null || rect.ScreenRect.Width <= 0) return;
        _hands.Click(new Vector2(rect.ScreenRect.X + rect.ScreenRect.Width / 2, rect.ScreenRect.Y + rect.ScreenRect.Height / 2));
        _clickedAt = _sceneSeconds;
    }

    /// <summary>Taps Escape, at most once a second (it closes the topmost popup, skips the intro, closes an ad that can be closed).</summary>
    private void EscapeNow()
    {
        if (_sceneSeconds - _escapeAt < 1f) return;
        _hands.Tap(KeyCode.Escape);
        _escapeAt = _sceneSeconds;
    }

    // ---- on the course ----

    private Course? _course;
    private ClimbRoute? _route;
    private Transform?[] _platforms = [];
    private Vector3[] _lastCentre = [];
    private PlatformPose[] _poses = [];
    private ThirdPersonController? _player;
    private ThirdPersonCamera? _camera;
    private P_Controller? _anchor;
    private UI_Intro? _intro;
    private PopupFinish? _finish;
    private PopupCheckPoint? _offer;
    private UI_RewardWait? _wait;
    private UI_ButtonCheckPoint? _returnButton;
    private bool _returning, _fell;
    private float _returnUntil;

    /// <summary>Seconds of the host's clock the bot tries for a return by video after a fall before it climbs again from the start.</summary>
    public const float ReturnPatienceSeconds = 20f;
    private int _progress, _target = -1, _checkpointsLogged;
    private int[] _checkpointAt = [];
    private float _jumpedAt = -10f, _courseSeconds;

    private bool FindCourse()
    {
        if (_course != null) return _player != null && _player;
        try { _course = CourseFile.LoadDefault(); }
        catch (CourseFormatException e)
        {
            Log.Warning($"autoplay: the course cannot be read ({e.Message}); the bot stands still");
            _course = new Course();
        }
        _route = ClimbRoute.Of(_course);
        _checkpointAt = new int[_route.Platforms.Count];
        for (int k = 0; k < _checkpointAt.Length; k++)
            foreach (var c in _course.Checkpoints)
                if (ClimbRoute.RestPose(_course.Platforms[_route.Platforms[k]]).Holds(c.Point, 0f, 0.6f)) _checkpointAt[k] = c.Id;
        _checkpointsLogged = 0;
        var group = GameObject.Find("Platforms")?.Transform;
        int n = _course.Platforms.Count;
        _platforms = new Transform?[n];
        _lastCentre = new Vector3[n];
        _poses = new PlatformPose[n];
        for (int i = 0; i < n; i++)
        {
            var t = group != null && i < group.ChildCount ? group.GetChild(i) : null;
            _platforms[i] = t;
            _lastCentre[i] = t != null ? t.Position : _course.Platforms[i].Center;
        }
        _player = Object.FindFirstObjectByType<ThirdPersonController>();
        _camera = Object.FindFirstObjectByType<ThirdPersonCamera>();
        _anchor = Object.FindFirstObjectByType<P_Controller>();
        _intro = Object.FindFirstObjectByType<UI_Intro>();
        _finish = Object.FindFirstObjectByType<PopupFinish>();
        _offer = Object.FindFirstObjectByType<PopupCheckPoint>();
        _wait = Object.FindFirstObjectByType<UI_RewardWait>();
        _returnButton = Object.FindFirstObjectByType<UI_ButtonCheckPoint>();
        _returning = _fell = false;
        // Put somewhere while after a return (the reward's return to the checkpoint): the attempt is over.
        if (_anchor != null) _anchor.Placed += () => _returning = false;
        _progress = 0;
        _target = -1;
        _courseSeconds = 0f;
        _measuredAt = 0f;
        return _player != null;
    }

    /// <summary>Seconds over which a platform's velocity is measured: long enough to average the fixed steps out.</summary>
    private const float VelocityWindow = 0.2f;

    /// <summary>
    /// Reads every platform's pose as it is now; a sliding platform's velocity is its move over the last
    /// <see cref="VelocityWindow"/> seconds of game time (a frame's own move jitters with the fixed steps).
    /// </summary>
    private void SeePlatforms()
    {
        var course = _course!;
        for (int i = 0; i < _poses.Length; i++)
        {
            var p = course.Platforms[i];
            var t = _platforms[i];
            bool live = t != null && t;
            var centre = live ? t!.Position : p.Center;
            var velocity = _poses[i].Velocity;
            if (p.Motion.Kind != CourseMotionKind.Slide) velocity = Vector3.Zero;
            else if (_courseSeconds - _measuredAt >= VelocityWindow)
                velocity = (centre - _lastCentre[i]) / (_courseSeconds - _measuredAt);
            float yaw = live ? MathX.YawOf(t!.Forward) : p.Yaw;
            _poses[i] = new PlatformPose(centre + new Vector3(0, p.Size.Y / 2, 0), yaw, p.Size.X / 2, p.Size.Z / 2,
                p.Shape == CoursePlatformShape.Round, velocity);
        }
        if (_courseSeconds - _measuredAt < VelocityWindow) return;
        _measuredAt = _courseSeconds;
        for (int i = 0; i < _poses.Length; i++) _lastCentre[i] = _poses[i].Top - new Vector3(0, course.Platforms[i].Size.Y / 2, 0);
    }

    private float _measuredAt;

    private void OnCourse()
    {
        if (!FindCourse()) return;
        _courseSeconds += Time.Delta;
        SeePlatforms();

        if (_finish != null && _finish && _finish.IsFinished)
        {
            if (!Finished)
            {
                Finished = true;
                _finishedAt = _courseSeconds;
                _hands.ReleaseMoves();
                // Where and when, to the last digit: two headless runs of the bot are compared by these lines.
                Log.Info($"autoplay: the finish popup shows, {Jumps} jumps in, frame {Time.FrameCount}, feet at {Exact(_player!.Transform.Position)}");
            }
            float since = _courseSeconds - _finishedAt;
            if (Attract && since >= AttractMode.FinishHoldSeconds) AttractMode.End("the demo reached the finish");
            else if (!Attract && QuitAfterFinishSeconds >= 0f && since >= QuitAfterFinishSeconds) Application.Quit();
            return;
        }
        // The intro's fly-by: Escape skips it, as it does for a player; a demo shows it.
        if (_intro != null && _intro && _intro.Panel != null && _intro.Panel.ActiveSelf)
        {
            if (!Attract && _sceneSeconds > 0.5f) EscapeNow();
            return;
        }
        // The checkpoint popup: a saved climb opens with the offer of a free return, which a player takes; the offer
        // of a return for a video is taken only while the bot is after one, and closed otherwise.
        if (_offer != null && _offer && _offer.IsShow)
        {
            _hands.ReleaseMoves();
            var free = _offer.ButtonReturnOpenGame;
            if (free != null && free.ActiveSelf) ClickOn(free);
            else
            {
                if (_sceneSeconds > _returnUntil || (_wait != null && _wait && _wait.State == UI_RewardWait.WaitState.NoVideo)) _returning = false;
                if (_returning && (_wait == null || !_wait || _wait.State == UI_RewardWait.WaitState.Idle)) ClickOn(_offer.ButtonReturnVideo);
                else if (!_returning) EscapeNow();
            }
            return;
        }
        if (_wait != null && _wait && _wait.State == UI_RewardWait.WaitState.NoVideo)
        {
            // No video came: close the card and climb again from here.
            _returning = false;
            EscapeNow();
            return;
        }
        bool falling = _anchor != null && _anchor && _anchor.IsFalling;
        if (falling) _fell = true;
        if (GamePause.IsPaused || falling || _player!.LockMovement)
        {
            // Paused while the window was away: back in it, Escape resumes, as RESUME would.
            if (GamePause.IsPaused && Application.IsFocused) EscapeNow();
            _hands.ReleaseMoves();
            _target = -1;
            return;
        }
        if (_fell)
        {
            // Back at the start after a fall: past a checkpoint, the return button takes the player back there for a
            // rewarded video, as a player would use it (never in the demo, which watches no ads for anyone).
            _fell = false;
            _returning = !Attract && _checkpointsLogged > 0;
            _returnUntil = _sceneSeconds + ReturnPatienceSeconds;
        }
        if (_returning)
        {
            _hands.ReleaseMoves();
            var button = _returnButton;
            if (_sceneSeconds > _returnUntil || button == null || !button || !button.IsShow) _returning = false;
            else
            {
                if (_wait == null || !_wait || _wait.State == UI_RewardWait.WaitState.Idle) ClickOn(button.Button);
                return;
            }
        }
        Climb();
    }

    private void Climb()
    {
        var route = _route!.Platforms;
        if (route.Count < 2) return;
        var player = _player!;
        var feet = player.Transform.Position;
        var velocity = player.Velocity;

        int support = FindSupport(feet, route);
        if (support >= 0)
        {
            if (_checkpointAt[support] > _checkpointsLogged)
            {
                _checkpointsLogged = _checkpointAt[support];
                Log.Info($"autoplay: checkpoint {_checkpointsLogged} reached, {Jumps} jumps in, frame {Time.FrameCount}, feet at {Exact(feet)}");
            }
            _progress = support;
            if (player.IsGrounded) _target = -1;
        }

        HopCommand command;
        if (player.IsGrounded && support >= 0)
        {
            if (support >= route.Count - 1)
            {
                // On the summit: walk into the finish arch.
                var box = _course!.Finish.Box;
                var to = HopPlanner.Flat(box.Center - feet);
                command = new HopCommand(to.LengthSquared() > 1e-4f ? Vector3.Normalize(to) : Vector3.Zero, false, false);
            }
            else
            {
                var here = _poses[route[support]];
                var next = _poses[route[support + 1]];
                command = HopPlanner.OnGround(feet, here, next, here.Velocity);
                if (command.Jump)
                {
                    // One press per take-off: a press the controller refused (cooldown, stamina) is tried again a moment later.
                    if (_courseSeconds - _jumpedAt < 0.35f) command = command with { Jump = false };
                    else { _jumpedAt = _courseSeconds; _target = support + 1; Jumps++; }
                }
            }
        }
        else
        {
            int aim = _target >= 0 ? _target : Math.Min(route.Count - 1, _progress + 1);
            command = HopPlanner.InAir(feet, velocity, _poses[route[aim]]);
        }
        Steer(command.Move);
        if (command.Jump) _hands.Tap(BotHands.KeyOf(InputAction.Jump));
    }

    /// <summary>A position in metres (world) written so that it reads back to the same floats.</summary>
    private static string Exact(Vector3 p) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({p.X:R}, {p.Y:R}, {p.Z:R})");

    /// <summary>The route position of the platform under the feet, searched near the progress first; −1 when none.</summary>
    private int FindSupport(Vector3 feet, IReadOnlyList<int> route)
    {
        int lo = Math.Max(0, _progress - 3), hi = Math.Min(route.Count - 1, _progress + 4);
        for (int k = hi; k >= lo; k--)
            if (_poses[route[k]].Holds(feet, -0.2f, 0.5f)) return k;
        for (int k = route.Count - 1; k >= 0; k--)
            if (_poses[route[k]].Holds(feet, -0.2f, 0.5f)) return k;
        return -1;
    }

    /// <summary>
    /// Moves the way <paramref name="move"/> points (world, horizontal): the camera is turned towards it with the mouse
    /// (right button held), and of the eight key directions the one nearest to it, seen from the camera, is held.
    /// </summary>
    private void Steer(Vector3 move)
    {
        var view = _camera != null && _camera ? _camera : null;
        if (move == Vector3.Zero || view == null)
        {
            foreach (var a in BotHands.MoveActions) _hands.Hold(a, false);
            _hands.HoldLook(false);
            return;
        }
        float want = MathX.YawOf(move);
        var f = view.Transform.Forward;
        float cameraYaw = MathX.YawOf(new Vector3(f.X, 0, f.Z));
        float rel = MathX.Wrap180(want - cameraYaw);
        int sector = (int)MathF.Round(rel / 45f);
        // Yaw grows to the left: +90° is the left key, −90° the right one.
        bool forward = sector is -1 or 0 or 1, back = sector is 3 or 4 or -4 or -3, left = sector is 1 or 2 or 3, right = sector is -1 or -2 or -3;
        _hands.Hold(InputAction.MoveForward, forward);
        _hands.Hold(InputAction.MoveBack, back);
        _hands.Hold(InputAction.MoveLeft, left);
        _hands.Hold(InputAction.MoveRight, right);

        // The mouse: a turn of the view to the right lowers its yaw; a pixel turns it 0.1 × sensitivity × scale degrees.
        float error = MathX.Wrap180(want - view.TargetYaw);
        if (MathF.Abs(error) < 2f) return;
        float degreesPerPixel = Input.MouseSensitivity * view.SensitivityX * MathF.Max(0.05f, view.TurnScale);
        float turn = Math.Clamp(error * 0.5f, -25f, 25f);
        float pixels = -turn / degreesPerPixel;
        if (GameSettings.InvertX) pixels = -pixels;
        _hands.HoldLook(true);
        _hands.MovePointer(pixels);
    }
}
