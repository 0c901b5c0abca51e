/*
 * Loads the game's scenes through their registered builders and inspects the resulting object
 * trees. Most tests load a scene, walk its components with AllComponents or fetch one with Single,
 * and compare what they find with what the game relies on; others switch scenes and follow what
 * survives. The controller type, the assets path and the player preferences are static state that
 * a scene can read while it is built, so tests set them before loading. The constructor registers
 * the builders first, because scenes are loaded by name.
 */
using System.Collections;
using System.Reflection;
using Ovrin;
using Torvane.Packages.Pooling;

namespace Torvane.Game.Tests.Scenes;

/// <summary>
/// The four scenes of the game built on the headless host: each runs without errors, every reference its
/// components declare is set, the hide lists only hold controls that are showing, and each scene has its own
/// services, which go with it.
/// </summary>
public sealed class GameScenesTests : IDisposable
{
    private readonly HeadlessHost _host;
    /// <summary>
    /// Created before the constructor body runs, so errors logged while the host starts are
    /// captured too.
    /// </summary>
    private readonly LogCapture _log = new();

    public GameScenesTests()
    {
        // Set before the host and the scenes exist, as the tests expect touch controls in the game
        // scene. The value is static and outlives the test, so Dispose puts Keyboard back.
        LaunchOptions.ControllerType = GameEnum.ControllerType.Mobile;
        _host = new HeadlessHost();
        SceneManager.Register(SplashSceneBuilder.Name, SplashSceneBuilder.Build);
        SceneManager.Register(MenuSceneBuilder.Name, MenuSceneBuilder.Build);
        SceneManager.Register(LoadingSceneBuilder.Name, LoadingSceneBuilder.Build);
        SceneManager.Register(GameSceneBuilder.Name, GameSceneBuilder.Build);
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
        LaunchOptions.ControllerType = GameEnum.ControllerType.Keyboard;
    }

    /// <summary>
    /// These names feed the theories and are compared with the active scene's name, so they have to
    /// match the names the builders register under.
    /// </summary>
    public static TheoryData<string> SceneNames => new() { "SplashScene", "MenuScene", "LoadingScene", "GameScene" };

    private IEnumerable<string> RealErrors => _log.Errors;

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Each_scene_builds_and_runs_half_a_second_without_errors(string name)
    {
        Assert.True(_host.LoadFirstScene(name));
        _host.StepSeconds(0.5);
        // The scene must still be the active one, so a scene that moves on by itself within half a
        // second fails here.
        Assert.Equal(name, SceneManager.ActiveScene!.Name);
        Assert.Empty(RealErrors);
        Assert.NotNull(SoundManager.Instance);
        Assert.Equal(1, Object.CountObjectsByType<AdsManager>());
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Every_reference_field_of_the_game_components_is_set(string name)
    {
        Assert.True(_host.LoadFirstScene(name));
        // Gaps are collected first and asserted once, so a failing run lists them all, in the form
        // Root/Child/UI_Intro.HideList[2].
        var unset = new List<string>();
        foreach (var component in GameComponents())
            foreach (var field in ReferenceFields(component.GetType()))
            {
                var value = field.GetValue(component);
                string where = $"{Path(component.Transform)}/{component.GetType().Name}.{field.Name}";
                // A missing list is reported as the field itself, while a list that is there has
                // its entries checked one by one. Arrays take the same path, since they implement
                // IList. An empty list passes here; the tests on particular lists check for that.
                if (IsUnset(value)) unset.Add(where);
                else if (value is IList list)
                    for (int i = 0; i < list.Count; i++)
                        if (IsUnset(list[i])) unset.Add($"{where}[{i}]");
            }
        Assert.Empty(unset);
    }

    [Fact]
    public void The_game_canvas_lists_hold_what_their_components_cycle_through()
    {
        Assert.True(_host.LoadFirstScene(GameSceneBuilder.Name));
        var intro = Single<UI_Intro>();
        Assert.Equal(3, intro.MessageList.Count);
        Assert.All(intro.MessageList, m => Assert.False(string.IsNullOrWhiteSpace(m)));
        // The text must already show the first message after the load, before a frame is stepped
        // here.
        Assert.Equal(intro.MessageList[0], intro.TxtIntro.Content);

        // Every track the music button asks for is one the sound manager has.
        var tracks = SoundManager.Instance!.musics.Select(c => c.Name).ToHashSet();
        var music = Single<UI_ButtonMusic>();
        Assert.NotEmpty(music.MusicList);
        Assert.All(music.MusicList, t => Assert.Contains(t, tracks));
        Assert.Contains(SoundUtils.MusicName, tracks);

        var settings = Single<PopupSettings>();
        // The comparison covers order and exact type: music comes first, then sound.
        Assert.Equal([typeof(SettingMusic), typeof(SettingSound)], settings.SettingList.Select(s => s.GetType()));

        // The tutorial watches the scene's own touch controls.
        var touch = Single<Torvane.Packages.TouchControls.TouchControlsRoot>();
        var tutorial = Single<UI_Tutorial>();
        Assert.Same(touch.Joystick, tutorial.JoyStick);
        Assert.Same(touch.CameraDrag, tutorial.TrackSide);
    }

    [Fact]
    public void Hide_lists_hold_only_controls_that_show_when_the_game_starts()
    {
        // Showing a hide list again activates every entry: one that starts hidden (the return button, a hint)
        // would pop up after the first popup closed.
        Assert.True(_host.LoadFirstScene(GameSceneBuilder.Name));
        var lists = HideLists();
        foreach (var (owner, list) in lists)
        {
            // Assert.All passes on an empty list, so the count is checked first.
            Assert.True(list.Count > 0, $"the {owner} hides nothing");
            Assert.All(list, go => Assert.True(go.ActiveSelf, $"the {owner} lists '{go.Name}', which starts hidden"));
        }
        // The button, its video panel and the hand must start hidden; only then does their absence
        // from the lists matter. The last check looks through the lists of all owners together.
        var button = Single<UI_ButtonCheckPoint>();
        Assert.False(button.Button.ActiveSelf);
        Assert.False(button.PanelVideo.ActiveSelf);
        Assert.False(button.Hand.ActiveSelf);
        Assert.DoesNotContain(lists.Values.SelectMany(l => l), go => go == button.Button);
    }

    [Fact]
    public void No_hide_list_switches_off_an_object_that_carries_a_singleton()
    {
        // A singleton on an inactive object is not found: the first caller while it is hidden (a hint trigger
        // during the intro, a pickup while a popup is open) would get an empty stand-in instead.
        Assert.True(_host.LoadFirstScene(GameSceneBuilder.Name));
        var lists = HideLists();
        // Components on inactive objects count as carriers too, because GameComponents includes
        // them.
        var carriers = GameComponents().Where(c => IsSingleton(c.GetType())).ToList();
        var wrong = new List<string>();
        foreach (var (owner, list) in lists)
            foreach (var hidden in list)
                foreach (var c in carriers)
                    if (IsWithin(c.Transform, hidden.Transform))
                        wrong.Add($"the {owner} hides '{hidden.Name}', which carries {c.GetType().Name}");
        Assert.Empty(wrong);
    }

    /// <summary>What the intro, the popups and the recording tool switch off while they show, by owner.</summary>
    private static Dictionary<string, List<GameObject>> HideLists() => new()
    {
        ["intro"] = Single<UI_Intro>().HideList,
        ["checkpoint popup"] = Single<PopupCheckPoint>().HideList,
        ["finish popup"] = Single<PopupFinish>().HideList,
        ["warning popup"] = Single<PopupWarning>().HideList,
        ["recording tool"] = Single<UI_Marketing>().HideList.Select(t => t.GameObject).ToList(),
    };

    /// <summary>
    /// Climbs from t to the root, where Parent is null. The first step compares t itself, so an
    /// object counts as being within itself.
    /// </summary>
    private static bool IsWithin(Transform? t, Transform ancestor)
    {
        for (; t != null; t = t.Parent)
            if (t == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Climbs the base types, since the singleton base may lie several levels up. Comparing the
    /// open generic definition matches SingletonGame&lt;A&gt; and SingletonGame&lt;B&gt; alike,
    /// which no single closed type would.
    /// </summary>
    private static bool IsSingleton(Type? type)
    {
        for (; type != null; type = type.BaseType)
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(SingletonGame<>)) return true;
        return false;
    }

    [Fact]
    public void Each_scene_builds_its_own_services_and_a_load_destroys_them_and_the_look_ups_find_the_next_scene_s()
    {
        Assert.True(_host.LoadFirstScene(SplashSceneBuilder.Name));
        // The references are kept across the load, so the old objects can be asked afterwards
        // whether they were destroyed.
        var before = SceneServices();
        Assert.NotEqual("", AdsManager.Instance.AdInterId);
        Assert.Equal(0f, Single<SplashScene>().Bar.FillAmount);

        // The menu and the game scene come up twice, so a service left over from a first visit
        // would show on the second.
        foreach (var next in new[] { MenuSceneBuilder.Name, LoadingSceneBuilder.Name, GameSceneBuilder.Name, MenuSceneBuilder.Name, GameSceneBuilder.Name })
        {
            SceneManager.LoadScene(next);
            // The checks wait for one frame after the load request, so the old scene has been
            // replaced by then.
            _host.StepFrame();
            Assert.Equal(next, SceneManager.ActiveScene!.Name);
            var now = SceneServices();
            foreach (var (what, old) in before)
            {
                // A destroyed engine object is still a non-null C# reference but converts to
                // false, so this asks whether it is gone.
                Assert.False(old, $"the {what} of the scene before outlived it");
                var found = now[what];
                Assert.Same(SceneManager.ActiveScene, found.GameObject.Scene);
                // A look-up that finds nothing makes an empty object whose name starts with this
                // prefix. It would pass as a service of the active scene, so only the name gives
                // it away.
                Assert.False(found.GameObject.Name.StartsWith("(singleton)", StringComparison.Ordinal), $"the {what} was made empty by its look-up");
            }
            Assert.Equal(1, Object.CountObjectsByType<SoundManager>());
            Assert.Equal(1, Object.CountObjectsByType<AdsManager>());
            Assert.Equal(1, Object.CountObjectsByType<ServicesExecute>());
            before = now;
        }
        // Nothing of the game's scenes sits in the persistent scene.
        var kept = SceneManager.PersistentScene.RootObjects.SelectMany(go => go.GetComponentsInChildren<Component>(includeInactive: true));
        Assert.DoesNotContain(kept, c => c is SoundManager or AdsManager or AdsAppOpenAds or InterBackfill or ServicesExecute or SpawnPool);
        Assert.Empty(RealErrors);
    }

    /// <summary>The objects each scene builds for itself, found the way the game finds them.</summary>
    private static Dictionary<string, Component> SceneServices() => new()
    {
        ["sound manager"] = SoundManager.Instance!,
        ["ad manager"] = AdsManager.Instance,
        ["app-open ads"] = AdsAppOpenAds.Instance,
        ["backfill"] = InterBackfill.Instance,
        ["services start-up"] = ServicesExecute.Instance,
        ["sign-in facade"] = Ovrin.GPSManager.Instance,
        ["effects pool"] = PoolManager.Get(PoolUtils.POOL_KEY),
        ["sound pool"] = PoolManager.Get(PoolUtils.POOL_SOUND_KEY),
    };

    [Fact]
    public void The_game_s_music_stays_in_the_game_scene_and_a_replay_starts_the_track_again()
    {
        // Written before the load, so the preference is in place when the scene's sound manager
        // starts.
        PlayerPrefs.SetInt(SoundManager.MusicKey, 1);
        Assert.True(_host.LoadFirstScene(GameSceneBuilder.Name));
        _host.StepSeconds(2.0);
        var game = SoundManager.Instance!;
        Assert.True(game.IsMusicPlay(SoundUtils.MusicName));
        Assert.DoesNotContain(game.musicList, m => m.GameObject.Scene != SceneManager.ActiveScene);
        // Two seconds have been stepped, so a position past 1.5 s shows the track really advancing
        // and leaves half a second for its start.
        Assert.True(game.musicList.Single().Time > 1.5f);

        SceneManager.LoadScene(MenuSceneBuilder.Name); // home
        _host.StepFrame();
        var menu = SoundManager.Instance!;
        Assert.NotSame(game, menu);
        Assert.Empty(menu.musicList);
        Assert.False(menu.IsMusicPlay(SoundUtils.MusicName));
        // Looks at every audio source found, not only the menu manager's list, so music left
        // playing by the earlier scene would be caught.
        Assert.DoesNotContain(Object.FindObjectsByType<AudioSource>(), s => s.Channel == AudioChannel.Music && s.IsPlaying);

        SceneManager.LoadScene(GameSceneBuilder.Name);
        _host.StepSeconds(2.0);
        SceneManager.LoadScene(GameSceneBuilder.Name); // replay
        _host.StepFrame();
        var replay = SoundManager.Instance!;
        Assert.True(replay.IsMusicPlay(SoundUtils.MusicName));
        // A track carried over from before the replay would stand near 2 s; a new one is at most a
        // frame or so in.
        Assert.InRange(Assert.Single(replay.musicList).Time, 0f, 0.1f);
    }

    [Fact]
    public void An_intro_camera_takes_the_view_while_it_is_active()
    {
        PlayerPrefs.SetInt(UI_Intro.IntroKey, 1); // intro seen: the scene starts on the player's camera
        Assert.True(_host.LoadFirstScene(GameSceneBuilder.Name));
        var intro = Single<UI_Intro>();
        _host.StepFrame();
        Assert.Equal(intro.CameraPlayer.Transform.Position, _host.Frame.CameraPosition);

        // The host's frame holds the view of the last step, so each switch is followed by one
        // frame before the position is read. The cameras are switched on one at a time, which
        // leaves no doubt about which should win.
        intro.Camera1.GameObject.SetActive(true);
        _host.StepFrame();
        Assert.Equal(intro.Camera1.Position, _host.Frame.CameraPosition);

        intro.Camera1.GameObject.SetActive(false);
        intro.Camera2.GameObject.SetActive(true);
        _host.StepFrame();
        Assert.Equal(intro.Camera2.Position, _host.Frame.CameraPosition);

        intro.Camera2.GameObject.SetActive(false);
        _host.StepFrame();
        Assert.Equal(intro.CameraPlayer.Transform.Position, _host.Frame.CameraPosition);
    }

    [Fact]
    public void A_broken_course_file_shows_why_on_screen_and_leads_back_to_the_menu()
    {
        // The broken file goes into a temporary copy of the assets, so the real ones stay as they
        // are. The path is static, so the finally block restores it even when an assertion fails,
        // and only then deletes the copy.
        var assets = Application.AssetsPath;
        var copy = Directory.CreateTempSubdirectory("torvane-assets-");
        try
        {
            CopyTree(assets, copy.FullName);
            // WriteAllText does not create folders, so the folder is made first; the call does
            // nothing if the copy already has it.
            Directory.CreateDirectory(System.IO.Path.Combine(copy.FullName, "course"));
            // The JSON stops in the middle of an object, so it cannot be parsed.
            File.WriteAllText(System.IO.Path.Combine(copy.FullName, CourseFile.DefaultPath), "{ \"platforms\": [ { \"size\": ");
            Application.AssetsPath = copy.FullName;
            // Loads the same broken file directly, so the expected text comes from the actual
            // exception instead of being written out here.
            var expected = Record.Exception(() => CourseFile.LoadDefault());
            Assert.NotNull(expected);

            Assert.True(_host.LoadFirstScene(GameSceneBuilder.Name));
            _host.StepSeconds(0.2);
            Assert.Equal(GameSceneBuilder.Name, SceneManager.ActiveScene!.Name);
            var panel = GameObject.Find("Course Error");
            Assert.NotNull(panel);
            var message = panel!.GetComponentsInChildren<Text>(includeInactive: true).Single(t => t.GameObject.Name == "Message").Content;
            // A format error is shown with exactly its own message; for any other exception the
            // text need only contain the type's name.
            if (expected is CourseFormatException) Assert.Equal(expected.Message, message);
            else Assert.Contains(expected!.GetType().Name, message);
            Assert.Single(_log.Errors, e => e.StartsWith(GameSceneBuilder.Name + ": the course could not be", StringComparison.Ordinal));
            // The player still stands somewhere: on the stand-in platform.
            Assert.NotNull(GameObject.Find("Stand-in Platform"));
            Assert.NotNull(Object.FindFirstObjectByType<P_Controller>());

            GameObject.Find("ButtonMenu")!.GetComponent<Button>()!.Click();
            _host.StepFrame();
            Assert.Equal(MenuSceneBuilder.Name, SceneManager.ActiveScene!.Name);
        }
        finally
        {
            Application.AssetsPath = assets;
            copy.Delete(recursive: true);
        }
    }

    // ---- helpers ----

    private static T Single<T>() where T : Component => Assert.Single(AllComponents().OfType<T>());

    /// <summary>Every component of the running scenes, the persistent one included, on active and inactive objects.</summary>
    private static IEnumerable<Component> AllComponents()
    {
        // The root objects are copied into a list before the walk, so a root added or removed
        // while a caller is still enumerating does not disturb it. The scenes are read when
        // enumeration starts, not when the method is called.
        var roots = SceneManager.ActiveScene!.RootObjects.Concat(SceneManager.PersistentScene.RootObjects).ToList();
        foreach (var root in roots)
            foreach (var component in root.GetComponentsInChildren<Component>(includeInactive: true))
                yield return component;
    }

    /// <summary>
    /// Keeps components whose type is defined in the same assembly as the scene builder, so those
    /// from other assemblies drop out.
    /// </summary>
    private static IEnumerable<Component> GameComponents() =>
        AllComponents().Where(c => c.GetType().Assembly == typeof(GameSceneBuilder).Assembly);

    /// <summary>Public instance fields a scene sets: references, lists and sprites; not text, not callbacks, not the base's creation-time capture.</summary>
    private static IEnumerable<FieldInfo> ReferenceFields(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => !f.FieldType.IsValueType && f.FieldType != typeof(string) && !typeof(Delegate).IsAssignableFrom(f.FieldType)
                && f.DeclaringType != typeof(MonoBase));

    /// <summary>
    /// A plain null check would miss a destroyed engine object, so engine objects are tested
    /// through their conversion to bool and everything else against null.
    /// </summary>
    private static bool IsUnset(object? value) => value is Object engineObject ? !engineObject : value is null;

    /// <summary>
    /// Recurses up to the root, so the names come out root first.
    /// </summary>
    private static string Path(Transform t) => t.Parent == null ? t.GameObject.Name : Path(t.Parent) + "/" + t.GameObject.Name;

    private static void CopyTree(string from, string to)
    {
        // Directories are made before any file is copied, because File.Copy fails when the target
        // folder is missing. Each listed path begins with the source folder, and replacing that
        // part gives the place in the copy.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal), overwrite: true);
    }
}
