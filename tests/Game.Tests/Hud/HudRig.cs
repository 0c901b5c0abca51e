using Ovrin;
using Torvane.Game.Tests.Sound;

namespace Torvane.Game.Tests.Hud;

/// <summary>
/// A loaded game-scene HUD: the timer, energy and best-time labels, the tooltip (on the always-active HUD root, its
/// panel a hidden child), the music button with its hand, a sound manager holding five tracks, the player's camera
/// and a world-space HUD. The saved record and the store are set before the scene starts.
/// </summary>
public sealed class HudRig : IDisposable
{
    /// <summary>The track names the sound manager knows, in the order the music button may cycle them.</summary>
    public static readonly string[] Tracks = ["A", "B", "C", "D", "E"];

    public HeadlessHost Host { get; } = new();
    public LogCapture Log { get; } = new();
    public UI_Timer Timer { get; private set; } = null!;
    public UI_Energy Energy { get; private set; } = null!;
    public UI_PanelBestTime BestTime { get; private set; } = null!;
    public UI_Tooltip Tooltip { get; private set; } = null!;
    public UI_ButtonMusic Music { get; private set; } = null!;
    public SoundManager Sound { get; private set; } = null!;
    public Transform Camera { get; private set; } = null!;
    public UI_Hud WorldHud { get; private set; } = null!;

    public string TimerText => Timer.TxtTimer.Content;
    public GameObject TooltipPanel => Tooltip.Panel;
    public string TooltipText => Tooltip.TxtMessage.Content;

    /// <param name="data">The saved progress the scene starts on; a fresh one when null.</param>
    /// <param name="changeMusic">The stored "change_music" value; absent when null.</param>
    /// <param name="musicNames">The music button's list; the first three tracks when null.</param>
    public HudRig(GameData? data = null, int? changeMusic = null, string[]? musicNames = null)
    {
        KivSave.KivConfig = new KivConfig { GameData = data ?? new GameData() };
        if (changeMusic is int v) PlayerPrefs.SetInt(UI_ButtonMusic.ChangeMusicKey, v);
        PlayerPrefs.SetInt(SoundManager.MusicKey, 1);
        PlayerPrefs.SetInt(SoundManager.SoundKey, 1);

        SceneManager.Register("test.hud", s =>
        {
            Sound = new GameObject("SoundManager", s).AddComponent<SoundManager>();
            Sound.musics = Tracks.Select(t => SoundScene.Tone(t, 3f)).ToList();

            var root = new GameObject("Hud", s);
            Tooltip = root.AddComponent<UI_Tooltip>();
            var panel = Child(root, "TooltipPanel");
            Tooltip.Panel = panel;
            Tooltip.TxtMessage = Child(panel, "Message").AddComponent<Text>();
            panel.SetActive(false);

            Timer = Child(root, "Timer").AddComponent<UI_Timer>();
            Timer.TxtTimer = Timer.GameObject.AddComponent<Text>();
            Energy = Child(root, "Energy").AddComponent<UI_Energy>();
            Energy.TxtEnergy = Energy.GameObject.AddComponent<Text>();
            BestTime = Child(root, "BestTime").AddComponent<UI_PanelBestTime>();
            BestTime.TxtBestTime = BestTime.GameObject.AddComponent<Text>();

            Music = Child(root, "ButtonMusic").AddComponent<UI_ButtonMusic>();
            Music.Hand = Child(Music.GameObject, "Hand");
            Music.MusicList = (musicNames ?? Tracks[..3]).ToList();

            var player = new GameObject("Player camera", s);
            Camera = new GameObject("Camera", s).Transform;
            player.AddComponent<P_Camera>().Camera = Camera;

            WorldHud = new GameObject("WorldHud", s).AddComponent<UI_Hud>();
        });
        Assert.True(Host.LoadFirstScene("test.hud"));
        Host.StepFrame(); // Start runs before the first update
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of host time.</summary>
    public void Step(double seconds) => Host.StepSeconds(seconds);

    /// <summary>The music track that plays now, or null for none.</summary>
    public AudioSource? Playing => Sound.musicList.SingleOrDefault(s => s.IsPlaying);

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}
