using System.Text.Json;
using Ovrin;
using Torvane.Game.Tests.Ads;
using Torvane.Packages.Ads;
using Torvane.Packages.Pooling;

namespace Torvane.Game.Tests.Checkpoint;

/// <summary>What a test course carries; every switch has the value most tests want.</summary>
internal sealed record CourseOptions
{
    /// <summary>The saved checkpoint id written to the record before the scene loads; null leaves a new game.</summary>
    public int? SavedCheckPointId { get; init; }
    /// <summary>The run time (seconds) stored with the saved checkpoint; null stores none, as a save from before run times were kept.</summary>
    public float? SavedRunSeconds { get; init; }
    /// <summary>Whether the saved checkpoint's run was helped by the recording tool.</summary>
    public bool SavedRunAssisted { get; init; }
    /// <summary>Whether the saved checkpoint's run reached the finish.</summary>
    public bool SavedRunFinished { get; init; }
    /// <summary>Ids of the checkpoints laid along the course, in course order.</summary>
    public int[] Ids { get; init; } = [1, 2, 3];
    /// <summary>Checkpoint ids whose objects are switched off in the scene data.</summary>
    public int[] InactiveIds { get; init; } = [];
    public bool DeathShowsAds { get; init; } = true;
    /// <summary>Whether the scene has the effects pool "Pools" (the sound pool is always there).</summary>
    public bool EffectsPool { get; init; } = true;
    /// <summary>Every interstitial request shows one when one is ready, so each request can be seen on screen.</summary>
    public bool CappingIgnore { get; init; } = true;
    /// <summary>Whether the popup's hide list also holds the return button's own object, as the game's canvas has it.</summary>
    public bool PopupHidesReturnButton { get; init; }
    public AdProfile? Profile { get; init; }
}

/// <summary>
/// The climb in miniature, on a headless host with a seeded ad profile and a fresh saved record: a start platform with
/// the player (a collider tagged "Player" on the player anchor, facing yaw 0), checkpoints up and along +x, a death
/// area far below, the effect and sound pools, the ad manager with its capping and countdown, and the checkpoint
/// banner, return button and popup wired as the game scene wires them. The player is moved by writing its body.
/// </summary>
internal sealed class ClimbCourse : IDisposable
{
    public const string SceneName = "test.climb";
    public static readonly Vector3 StartPosition = new(0, 1, 0);
    public static readonly Vector3 DeathCentre = new(15, -30, 0);

    public readonly AdsRig Rig;
    private readonly CourseOptions _options;

    public AdsWorld Ads { get; private set; } = null!;
    public P_Controller Player { get; private set; } = null!;
    public Rigidbody Body { get; private set; } = null!;
    public SpawnPool? Effects { get; private set; }
    public SpawnPool? Sounds { get; private set; }
    public Dictionary<int, CheckPoint> Marks { get; } = new();
    public Dictionary<int, EntryClock> Clocks { get; } = new();
    public AreaDeath Death { get; private set; } = null!;

    public UI_CheckPoint Banner { get; private set; } = null!;
    /// <summary>The run timer, on the HUD root (not started: tests start it or set its count).</summary>
    public UI_Timer Timer { get; private set; } = null!;
    public UI_ButtonCheckPoint Return { get; private set; } = null!;
    public PopupCheckPoint Popup { get; private set; } = null!;
    public List<GameObject> HudControls { get; } = new();

    public ClimbCourse(CourseOptions? options = null)
    {
        _options = options ?? new CourseOptions();
        Rig = new AdsRig(_options.Profile);
        if (_options.SavedCheckPointId is int saved)
        {
            if (_options.SavedRunSeconds is float seconds) RunRecord.SaveCheckPoint(saved, seconds, _options.SavedRunAssisted);
            else GameModels.SetCheckPoint(saved);
        }
        if (_options.SavedRunFinished) RunRecord.MarkFinished();
        PlayerPrefs.SetInt(SoundManager.SoundKey, 1);
        SceneManager.Register(SceneName, Build);
        Assert.True(Rig.Host.LoadFirstScene(SceneName));
        Rig.Step(0.5); // the SDK starts and the first ads load
    }

    public void Dispose() => Rig.Dispose();

    public HeadlessHost Host => Rig.Host;

    /// <summary>Reloads the game scene (a replay): every trigger is armed again, the saved record stays.</summary>
    public void Replay()
    {
        SceneManager.LoadScene(SceneName);
        Rig.Frames(2);
        Rig.Step(0.5);
    }

    private void Build(Scene scene)
    {
        Marks.Clear();
        Clocks.Clear();
        HudControls.Clear();
        if (_options.EffectsPool) (Effects, Sounds) = GamePools.Create(scene, effectPreload: 1, soundPreload: 2);
        else
        {
            Effects = null;
            Sounds = new GameObject(PoolUtils.POOL_SOUND_KEY, scene).AddComponent<SpawnPool>();
            Sounds.PoolName = PoolUtils.POOL_SOUND_KEY;
            Sounds.AddTemplate(Resources.MakeDetached(GamePools.MakeSoundSource), 2);
        }

        var sound = new GameObject("SoundManager").AddComponent<SoundManager>();
        sound.sounds = [SoundTone(SoundUtils.CheckPointName)];

        Ads = new AdsWorld();
        AdsRig.Build(new AdsSceneOptions { CappingIgnore = _options.CappingIgnore, LoadingAds = true }, Ads);

        var ground = new GameObject("Start platform");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(6, 1, 6);

        var player = new GameObject("Player") { Tag = Tags.Player };
        player.Transform.Position = StartPosition; // standing on the platform, facing yaw 0
        player.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1.8f, 0.6f);
        Body = player.AddComponent<Rigidbody>();
        Body.IsKinematic = true;
        Body.FreezeRotation = true; // upright while it falls, as the character controller keeps it
        Body.SleepingAllowed = false; // a body that stood still for a while would not start falling when let go
        Player = player.AddComponent<P_Controller>();

        foreach (int id in _options.Ids) AddCheckPoint(id);

        var death = new GameObject("AreaDeath");
        death.Transform.Position = DeathCentre;
        var deathBox = death.AddComponent<BoxCollider>();
        deathBox.Size = new Vector3(200, 4, 200);
        deathBox.IsTrigger = true;
        Death = death.AddComponent<AreaDeath>();
        Death.IsShowAds = _options.DeathShowsAds;

        BuildInterface();
        foreach (int id in _options.InactiveIds) Marks[id].GameObject.SetActive(false);
    }

    /// <summary>Checkpoint n: a 3 m volume at x = 10n, y = 5n; its point at the volume's centre, facing yaw 30n.</summary>
    public static Vector3 PointPosition(int id) => new(10 * id, 5 * id, 0);
    public static Quaternion PointRotation(int id) => MathX.Yaw(30 * id);

    private void AddCheckPoint(int id)
    {
        var go = new GameObject("CheckPoint" + id);
        go.Transform.Position = PointPosition(id);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(3, 3, 3);
        box.IsTrigger = true;
        var point = new GameObject("Point" + id);
        point.Transform.SetParent(go.Transform, false);
        point.Transform.Rotation = PointRotation(id);
        var marker = go.AddComponent<CheckPoint>();
        marker.Id = id;
        marker.Point = point.Transform;
        marker.Box = box;
        for (int i = 0; i < 2; i++) marker.HideList.Add(new GameObject($"Barrier {id}.{i}"));
        Clocks[id] = go.AddComponent<EntryClock>();
        Marks[id] = marker;
    }

    private void BuildInterface()
    {
        var hud = new GameObject("HUD");
        Banner = hud.AddComponent<UI_CheckPoint>();
        Timer = hud.AddComponent<UI_Timer>();
        Banner.Panel = Child(hud, "Banner", active: false);
        HudControls.Add(Child(hud, "Timer", active: true));
        HudControls.Add(Child(hud, "ButtonMusic", active: true));

        var holder = Child(hud, "ReturnButton", active: true);
        Return = holder.AddComponent<UI_ButtonCheckPoint>();
        Return.Button = Child(holder, "Button", active: false);
        Return.Button.AddComponent<Torvane.Engine.Button>().OnClick.Add(Return.OnClick);
        Return.PanelPopup = Child(Return.Button, "PanelPopup", active: true);
        Return.PanelVideo = Child(Return.Button, "PanelVideo", active: false);
        Return.Hand = Child(holder, "Hand", active: false);

        var popupRoot = Child(hud, "PopupCheckPoint", active: true);
        var panel = Child(popupRoot, "Panel", active: false);
        var opener = popupRoot.AddComponent<PopupBase>();
        opener.PanelMain = panel.Transform;
        opener.TweenType = PopupTweenType.Static;
        opener.Animator = popupRoot.AddComponent<Animator>();
        Popup = popupRoot.AddComponent<PopupCheckPoint>();
        Popup.PopupBase = opener;
        Popup.ButtonReturnVideo = ButtonChild(panel, "ButtonReturnVideo", Popup.OnClickWatchAds);
        Popup.ButtonReturnOpenGame = ButtonChild(panel, "ButtonReturnOpenGame", Popup.OnClickReturn);
        ButtonChild(panel, "ButtonNoThanks", Popup.OnClickNoThanks);
        Popup.HideList.AddRange(HudControls);
        if (_options.PopupHidesReturnButton) Popup.HideList.Add(holder);

        var waitRoot = Child(hud, "PopupRewardWait", active: true);
        var card = Child(waitRoot, "Card", active: false);
        var waitOpener = waitRoot.AddComponent<PopupBase>();
        waitOpener.PanelMain = card.Transform;
        waitOpener.TweenType = PopupTweenType.Static;
        waitOpener.Animator = waitRoot.AddComponent<Animator>();
        Wait = waitRoot.AddComponent<UI_RewardWait>();
        Wait.PopupBase = waitOpener;
        Wait.PanelLoading = Child(card, "PanelLoading", active: true);
        Wait.PanelNoVideo = Child(card, "PanelNoVideo", active: false);
    }

    /// <summary>The card shown while a rewarded ad is asked for.</summary>
    public UI_RewardWait Wait { get; private set; } = null!;

    private static GameObject Child(GameObject parent, string name, bool active)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.SetActive(active);
        return go;
    }

    private static GameObject ButtonChild(GameObject parent, string name, Action onClick)
    {
        var go = Child(parent, name, active: true);
        go.AddComponent<Torvane.Engine.Button>().OnClick.Add(onClick);
        return go;
    }

    private static AudioClip SoundTone(string name)
    {
        const int rate = 1000;
        return new AudioClip(name, new float[rate], rate); // one second
    }

    // ---- moving the player ----

    /// <summary>Puts the player's body at <paramref name="position"/> (world, metres) and lets a few physics steps run.</summary>
    public void MoveTo(Vector3 position)
    {
        Body.Position = position;
        Rig.Step(0.1);
    }

    /// <summary>Walks the player into checkpoint <paramref name="id"/>'s volume, then out of it onto open air.</summary>
    public void PassCheckPoint(int id)
    {
        MoveTo(PointPosition(id) + new Vector3(0.5f, 0, 0));
        MoveTo(PointPosition(id) + new Vector3(0, 6, 0));
    }

    /// <summary>
    /// Lets the player drop from above the death area into it, the body falling under gravity, until the area has sent
    /// them back to the start; then the body stands still again. An interstitial the area asked for stays on screen.
    /// </summary>
    public void FallIntoDeathArea()
    {
        Body.IsKinematic = false;
        Body.Position = DeathCentre + new Vector3(0, 6, 0);
        Rig.Frames(1);
        Assert.True(Rig.Host.StepUntil(() => Player.IsFalling, 10), $"the player never entered the death area: at {Player.Transform.Position}");
        FellAt = Time.NowPrecise;
        // The area fades the view to black before it sends the player back.
        Assert.True(Rig.Host.StepUntil(() => Vector3.Distance(Player.Transform.Position, StartPosition) < 0.5f, 10), $"the fall never ended at the start: at {Player.Transform.Position}, body {Body.Position}, ad {AdScreen.IsShowing}");
        Body.IsKinematic = true;
        Rig.Frames(1);
        Landed = Player.Transform.Position;
    }

    /// <summary>Game time (seconds) of the frame in which the last fall entered the death area.</summary>
    public double FellAt { get; private set; }

    /// <summary>Where the last fall into the death area left the player (world, metres): the start, give or take the fall's last step.</summary>
    public Vector3 Landed { get; private set; }

    // ---- what the player sees and what was stored ----

    /// <summary>Closes the full-screen ad on screen, if any; true when one was there.</summary>
    public bool CloseAd()
    {
        if (!AdScreen.IsShowing) return false;
        Rig.CloseWhenAllowed();
        return true;
    }

    /// <summary>The format of the full-screen ad on screen ("INTER", "REWARDED"), or null.</summary>
    public static string? AdOnScreen => AdScreen.IsShowing ? AdScreen.Format : null;

    /// <summary>The checkpoint id in the record as written to the store.</summary>
    public static int StoredCheckPointId
    {
        get
        {
            var text = PlayerPrefs.GetString(KivSave.Key);
            Assert.False(string.IsNullOrEmpty(text), "nothing was stored");
            return JsonSerializer.Deserialize<JsonElement>(text).GetProperty("GameData").GetProperty("CheckPointId").GetInt32();
        }
    }

    /// <summary>Pooled checkpoint bursts out now.</summary>
    public List<Transform> BurstsOut() =>
        Effects!.Transform.Children.Where(t => Effects.IsSpawned(t) && t.Name.StartsWith(GamePools.CheckPointTemplate, StringComparison.Ordinal)).ToList();

    /// <summary>Pooled sound sources out now that carry the checkpoint cue.</summary>
    public int CheckPointCuesOut() =>
        Sounds!.Transform.Children.Count(t => Sounds.IsSpawned(t) && t.GetComponent<AudioSource>()?.Clip?.Name == SoundUtils.CheckPointName);

    public int Analytics(string name) => AdsRig.Count(name);

    /// <summary>The player's pose: world position (metres) and world rotation.</summary>
    public (Vector3 Position, Quaternion Rotation) Pose => (Player.Transform.Position, Player.Transform.Rotation);

    /// <summary>Clicks the return button as a pointer would (nothing when it is hidden).</summary>
    public void PressReturnButton() => Return.Button.GetComponent<Torvane.Engine.Button>()!.Click();

    /// <summary>Clicks a control of the popup by name as a pointer would.</summary>
    public void PressPopup(string name) =>
        Popup.PopupBase.PanelMain.Children.Single(t => t.Name == name).GetComponent<Torvane.Engine.Button>()!.Click();

    /// <summary>Steps game time until <paramref name="seconds"/> after checkpoint <paramref name="id"/> was entered.</summary>
    public void StepToAfterEntry(int id, double seconds)
    {
        double target = Clocks[id].EnteredAt!.Value + seconds;
        double left = target - Time.NowPrecise;
        Assert.True(left > 0, $"already {-left:0.00} s past {seconds} s after the entry");
        Rig.Step(left);
    }
}

/// <summary>Remembers the game time (seconds) at which the player first entered the volume it sits on.</summary>
internal sealed class EntryClock : Behaviour
{
    public double? EnteredAt;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag == Tags.Player) EnteredAt ??= Time.NowPrecise;
    }
}
