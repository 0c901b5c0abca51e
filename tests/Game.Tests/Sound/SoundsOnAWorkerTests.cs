using Ovrin;
using Ovrin.Audio.Synth;
using Torvane.Packages.Pooling;

namespace Torvane.Game.Tests.Sound;

/// <summary>
/// Stands in for the making of the game's sounds with a gate the test opens: the worker the library starts waits at
/// the gate, then hands back short tones under the game's clip names. Disposing opens the gate (a failed test never
/// leaves the worker waiting) and puts the real making back.
/// </summary>
public sealed class GatedSounds : IDisposable
{
    private readonly ManualResetEventSlim _gate = new();
    private readonly ManualResetEventSlim _earlyGate = new();
    private readonly ManualResetEventSlim _earlyHanded = new();
    private readonly IDisposable _scope;

    /// <summary>The worker's task, begun as the game begins it (no cache folder).</summary>
    public Task Making { get; }

    /// <param name="failWith">What the making throws once released (after the early clips, if any); null for none.</param>
    /// <param name="inTwoParts">
    /// Whether the worker hands over the effects, loops and menu track first (at <see cref="ReleaseEarly"/>), and the
    /// other tracks at <see cref="Release"/>, as the real making does.
    /// </param>
    public GatedSounds(Exception? failWith = null, bool inTwoParts = false)
    {
        var clips = GameSounds.Names.Select(n => SoundScene.Tone(n, n.StartsWith("mfx_", StringComparison.Ordinal) ? 3f : 0.4f)).ToArray();
        _scope = SoundLibrary.SubstituteMaker((_, early) =>
        {
            // A game that waits for its sounds would wait here for ever; the gates open by themselves so such a fault fails the test instead.
            if (inTwoParts)
            {
                _earlyGate.Wait(TimeSpan.FromSeconds(30));
                early(clips.Where(c => !c.Name.StartsWith("mfx_", StringComparison.Ordinal) || c.Name == SoundUtils.MusicName).ToArray());
                _earlyHanded.Set();
            }
            _gate.Wait(TimeSpan.FromSeconds(30));
            if (failWith != null) throw failWith;
            return clips;
        });
        Making = SoundLibrary.BeginWarmUp(null);
    }

    /// <summary>Lets the worker hand over its early clips and waits until it has; the other tracks stay behind the main gate.</summary>
    public void ReleaseEarly()
    {
        _earlyGate.Set();
        Assert.True(_earlyHanded.Wait(TimeSpan.FromMinutes(1)), "the gated worker did not hand over its early clips");
        Assert.False(Making.IsCompleted);
    }

    /// <summary>Lets the worker finish and waits until it has (an event, not a guess at its duration).</summary>
    public void Release()
    {
        _gate.Set();
        ((IAsyncResult)Making).AsyncWaitHandle.WaitOne(TimeSpan.FromMinutes(1));
        Assert.True(Making.IsCompleted, "the gated worker did not finish");
    }

    public void Dispose()
    {
        _earlyGate.Set();
        _gate.Set();
        ((IAsyncResult)Making).AsyncWaitHandle.WaitOne(TimeSpan.FromMinutes(1));
        _scope.Dispose();
        _gate.Dispose();
        _earlyGate.Dispose();
        _earlyHanded.Dispose();
    }
}

/// <summary>
/// Classes that swap what the process's one sound library makes (it is shared by every game in the process, so the
/// sounds are made once) run alone, after the classes that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoundMakingCollection
{
    public const string Name = "sound making";
}

/// <summary>
/// The sounds are made on a worker and nothing waits for them: a scene runs its frames while they are made, the
/// track asked for meanwhile starts when they arrive, effects asked for meanwhile play only if they come at most
/// <see cref="SoundManager.LateEffectLimit"/> late, and a failed making leaves a silent game that goes on.
/// </summary>
[Collection(SoundMakingCollection.Name)]
public sealed class SoundsOnAWorkerTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new();
    private SpawnPool _pool = null!;

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    private SoundManager LoadSceneWithManager()
    {
        SoundManager manager = null!;
        SceneManager.Register("test.sound.worker", s =>
        {
            _pool = GamePools.Create(s, effectPreload: 0, soundPreload: 2).Sounds;
            manager = GameAudio.AddSoundManager(s);
        });
        Assert.True(_host.LoadFirstScene("test.sound.worker"));
        manager.MusicOn();
        manager.SoundOn();
        return manager;
    }

    [Fact]
    public void The_splash_scene_runs_its_first_frames_while_the_sounds_are_made_and_the_music_asked_for_meanwhile_starts_when_they_arrive()
    {
        using var sounds = new GatedSounds();
        SceneManager.Register(SplashSceneBuilder.Name, SplashSceneBuilder.Build);
        Assert.True(_host.LoadFirstScene(SplashSceneBuilder.Name));
        _host.StepFrames(3);

        Assert.Equal(3, _host.FramesRun);
        Assert.False(sounds.Making.IsCompleted); // the frames came while the worker still waited at its gate
        var manager = SoundManager.Instance!;
        Assert.True(manager.ClipsPending);
        Assert.Empty(manager.musics);
        manager.MusicOn();
        SoundUtils.Music();
        Assert.False(manager.IsMusicPlay(SoundUtils.MusicName));
        Assert.Equal(SoundUtils.MusicName, manager.HeldMusic);
        Assert.DoesNotContain(_log.Lines, l => l.Level != LogLevel.Info && l.Message.Contains("music", StringComparison.Ordinal));

        sounds.Release();
        _host.StepFrame();
        Assert.False(manager.ClipsPending);
        Assert.True(manager.IsMusicPlay(SoundUtils.MusicName));
        Assert.Equal(GameSounds.Names.Where(n => n.StartsWith("sfx_", StringComparison.Ordinal) || n.StartsWith("amb_", StringComparison.Ordinal)), manager.sounds.Select(c => c.Name));
        Assert.Null(manager.GetComponent<SoundClipsArrival>()); // its work is done
        Assert.Equal(1, _log.Count("sounds: substitute"));
        _host.StepSeconds(0.5);
        Assert.True(manager.IsMusicPlay(SoundUtils.MusicName));
        Assert.Equal(1, _log.Count("sounds: substitute")); // the making is reported once
    }

    public static TheoryData<string, string?> MusicCases() => new()
    {
        { "ask", SoundUtils.MusicName },
        { "ask for one track, then another", "mfx_music_2" },
        { "ask, then stop that track", null },
        { "ask, then turn music off", null },
        { "music off, then ask", null },
    };

    [Theory]
    [MemberData(nameof(MusicCases))]
    public void What_is_asked_of_the_music_while_the_clips_are_made_is_what_plays_when_they_arrive(string steps, string? playing)
    {
        using var sounds = new GatedSounds();
        var manager = LoadSceneWithManager();
        _host.StepFrame();
        switch (steps)
        {
            case "ask": manager.PlayMusic(SoundUtils.MusicName); break;
            case "ask for one track, then another": manager.PlayMusic(SoundUtils.MusicName); manager.PlayMusic("mfx_music_2"); break;
            case "ask, then stop that track": manager.PlayMusic(SoundUtils.MusicName); manager.StopMusic(SoundUtils.MusicName); break;
            case "ask, then turn music off": manager.PlayMusic(SoundUtils.MusicName); manager.MusicOff(); break;
            case "music off, then ask": manager.MusicOff(); manager.PlayMusic(SoundUtils.MusicName); break;
        }
        _host.StepSeconds(1.0); // the clips take a while: the request keeps

        sounds.Release();
        _host.StepFrame();
        var heard = manager.musicList.Where(s => s.IsPlaying).Select(s => s.GameObject.Name).ToArray();
        Assert.Equal(playing == null ? [] : [playing], heard);
        Assert.Null(manager.HeldMusic);
    }

    public static TheoryData<double, float, bool> EffectCases() => new()
    {
        // seconds between the request and the clips' arrival, the effect's own delay, whether it is heard
        { 0.1, 0f, true },
        { 0.5, 0f, false },
        { 0.5, 0.4f, true },   // due 0.1 s before the arrival: still in time
        { 0.1, 1.0f, true },   // due after the arrival: waits out the rest of its delay
        { 1.5, 1.0f, false },
    };

    [Theory]
    [MemberData(nameof(EffectCases))]
    public void An_effect_asked_for_while_the_clips_are_made_plays_only_if_they_come_in_time(double before, float delay, bool heard)
    {
        using var sounds = new GatedSounds();
        var manager = LoadSceneWithManager();
        _host.StepFrame();
        double askedAt = Time.UnscaledNowPrecise;
        manager.PlaySoundDelay(SoundUtils.CheckPointName, delay);
        Assert.Equal(0, _pool.CountSpawned(GamePools.SoundTemplate));
        // The clips arrive in the frame after the release; stop one frame short of the gap.
        _host.StepSeconds(before - _host.FrameDelta);

        sounds.Release();
        _host.StepFrame();
        Assert.InRange(Time.UnscaledNowPrecise - askedAt, before - 0.02, before + 0.02);
        Assert.Equal(heard ? 1 : 0, _pool.CountSpawned(GamePools.SoundTemplate));
        if (!heard) return;
        var source = _pool.Transform.Children.Where(_pool.IsSpawned).Select(t => t.GetComponent<AudioSource>()!).Single();
        Assert.Equal(SoundUtils.CheckPointName, source.Clip!.Name);
        // What is left of the delay still counts: a source due later is not heard before its time.
        float left = (float)Math.Max(0, delay - before);
        Assert.InRange(source.Time, -left - 0.02f, 0.02f + _host.FrameDelta);
    }

    public static TheoryData<string, string?, string?> TracksInTwoPartsCases() => new()
    {
        // what is asked before any clip, what plays once the effects and menu track are in, what plays once all are
        { "ask for the menu track", SoundUtils.MusicName, SoundUtils.MusicName },
        { "ask for a later track", null, "mfx_music_2" },
        { "ask for the menu track, then a later one once it plays", SoundUtils.MusicName, "mfx_music_1" },
        { "ask for a later track, then stop it", null, null },
    };

    [Theory]
    [MemberData(nameof(TracksInTwoPartsCases))]
    public void The_effects_and_menu_track_arrive_before_the_other_tracks_and_a_track_asked_for_starts_when_its_clip_comes(
        string steps, string? playingEarly, string? playingAtEnd)
    {
        using var sounds = new GatedSounds(inTwoParts: true);
        var manager = LoadSceneWithManager();
        _host.StepFrame();
        manager.PlayMusic(steps.Contains("menu", StringComparison.Ordinal) ? SoundUtils.MusicName : "mfx_music_2");

        sounds.ReleaseEarly();
        _host.StepFrame();
        Assert.False(manager.ClipsPending);
        Assert.Equal(new[] { "mfx_music_1", "mfx_music_2" }, manager.TracksToCome.Order());
        Assert.Equal(playingEarly == null ? [] : [playingEarly], PlayingTracks(manager));
        // The effects are in already: one asked for now plays now.
        manager.PlaySound(SoundUtils.CheckPointName);
        Assert.Equal(1, _pool.CountSpawned(GamePools.SoundTemplate));
        Assert.Equal(0, _log.Count("sounds: substitute")); // the report waits for the whole making

        if (steps.EndsWith("then a later one once it plays", StringComparison.Ordinal)) manager.PlayMusic("mfx_music_1");
        if (steps.EndsWith("then stop it", StringComparison.Ordinal)) manager.StopMusic("mfx_music_2");
        _host.StepSeconds(0.5);

        sounds.Release();
        _host.StepFrame();
        Assert.Empty(manager.TracksToCome);
        Assert.Equal(GameSounds.Names.Where(n => n.StartsWith("mfx_", StringComparison.Ordinal)), manager.musics.Select(c => c.Name).Order());
        Assert.Null(manager.HeldMusic);
        _host.StepSeconds(SoundManager.CrossfadeSeconds + 0.1); // a track switched away from has faded out
        Assert.Equal(playingAtEnd == null ? [] : [playingAtEnd], PlayingTracks(manager));
        Assert.Null(manager.GetComponent<SoundClipsArrival>());
        Assert.Equal(1, _log.Count("sounds: substitute"));
    }

    [Fact]
    public void A_making_that_fails_after_the_effects_keeps_them_and_drops_the_track_still_held()
    {
        using var sounds = new GatedSounds(new InvalidOperationException("a track broke"), inTwoParts: true);
        var manager = LoadSceneWithManager();
        _host.StepFrame();
        sounds.ReleaseEarly();
        _host.StepFrame();
        manager.PlayMusic("mfx_music_1");
        Assert.Equal("mfx_music_1", manager.HeldMusic);

        sounds.Release();
        _host.StepSeconds(0.5);
        Assert.Null(manager.HeldMusic);
        Assert.Empty(manager.TracksToCome);
        Assert.Empty(PlayingTracks(manager));
        manager.PlaySound(SoundUtils.CheckPointName);
        Assert.Equal(1, _pool.CountSpawned(GamePools.SoundTemplate));
        Assert.Contains("sounds could not be made (InvalidOperationException: a track broke)", Assert.Single(_log.Errors));
    }

    private static string[] PlayingTracks(SoundManager manager) =>
        manager.musicList.Where(s => s.IsPlaying).Select(s => s.GameObject.Name).ToArray();

    [Fact]
    public void A_making_that_fails_leaves_a_silent_game_that_goes_on_with_one_error_line()
    {
        using var sounds = new GatedSounds(new InvalidOperationException("the synthesiser broke"));
        var manager = LoadSceneWithManager();
        manager.PlayMusic(SoundUtils.MusicName);
        manager.PlaySound(SoundUtils.CheckPointName);

        sounds.Release();
        _host.StepSeconds(0.5);
        Assert.False(manager.ClipsPending);
        Assert.False(manager.IsMusicPlay(SoundUtils.MusicName));
        Assert.Equal(0, _pool.CountSpawned(GamePools.SoundTemplate));
        var error = Assert.Single(_log.Errors);
        Assert.Contains("sounds could not be made (InvalidOperationException: the synthesiser broke); the game runs silent", error);

        // A scene built after the failure does not wait, and does not report it again.
        var second = GameAudio.AddSoundManager(SceneManager.ActiveScene!);
        Assert.False(second.ClipsPending);
        Assert.Empty(second.musics);
        _host.StepFrame();
        Assert.Single(_log.Errors);
    }
}
