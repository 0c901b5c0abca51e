/*
 * Sets up the small world that sound tests run in: a headless host, a pool of audio sources and a
 * sound manager loaded with generated tones. The constructor registers a scene whose build
 * callback fills SoundPool and Manager, so both are set only once the host has loaded that scene.
 * Tests then step frames through Host, ask Manager for sounds and read the result back from the
 * manager's music sources or from the pool.
 */
using Ovrin;
using Torvane.Packages.Pooling;

namespace Torvane.Game.Tests.Sound;

/// <summary>A running scene with the game's pools and a sound manager holding short test clips of known lengths.</summary>
public sealed class SoundScene : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public LogCapture Log { get; } = new();
    public SoundManager Manager { get; private set; } = null!;
    public SpawnPool SoundPool { get; private set; } = null!;

    /// <summary>A tone of <paramref name="seconds"/> at 1 kHz sampling (enough to keep time with).</summary>
    public static AudioClip Tone(string name, float seconds)
    {
        // The low rate keeps clips small: a 3 s tone is 3000 samples, and the cast drops any
        // fraction of a sample.
        const int rate = 1000;
        var samples = new float[(int)(seconds * rate)];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.5f * MathF.Sin(i * 0.3f);
        return new AudioClip(name, samples, rate);
    }

    public SoundScene(bool switchesOn = true)
    {
        SceneManager.Register("test.sound", s =>
        {
            SoundPool = GamePools.Create(s, effectPreload: 0, soundPreload: 2).Sounds;
            Manager = new GameObject("SoundManager", s).AddComponent<SoundManager>();
            Manager.musics = [Tone("A", 3f), Tone("B", 3f), Tone("mfx_music_0", 3f)];
            Manager.sounds = [Tone("sfx_test", 1.2f), Tone("sfx_checkpoint", 1f), Tone("sfx_button_low", 0.1f),
                Tone("sfx_button_high", 0.1f), Tone("sfx_purchase", 0.5f), Tone("sfx_open", 0.3f), Tone("sfx_close", 0.3f),
                Tone("sfx_jump", 0.2f), Tone("sfx_land", 0.3f), Tone("sfx_step", 0.1f), Tone("sfx_step_2", 0.1f), Tone("sfx_step_3", 0.1f),
                Tone("sfx_refused", 0.3f), Tone("sfx_fall", 0.5f), Tone("sfx_pickup", 0.5f), Tone("sfx_finish", 2.5f)];
        });
        Assert.True(Host.LoadFirstScene("test.sound"));
        // With false the stored switches stay untouched, so a test can write or read them from a
        // known start.
        if (switchesOn)
        {
            Manager.MusicOn();
            Manager.SoundOn();
        }
    }

    /// <summary>
    /// Single throws unless exactly one music source carries the name, so a missing or doubled
    /// track fails the test here.
    /// </summary>
    public AudioSource Music(string name) => Manager.musicList.Single(s => s.GameObject.Name == name);

    public int EffectsOut => SoundPool.CountSpawned(GamePools.SoundTemplate);

    /// <summary>The pooled sources handed out now.</summary>
    public List<AudioSource> SpawnedSources() =>
        SoundPool.Transform.Children.Where(SoundPool.IsSpawned).Select(t => t.GetComponent<AudioSource>()!).ToList();

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}
