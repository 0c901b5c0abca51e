using Ovrin;

/// <summary>Fixes the frame rate and starts the first music track; can reset the store for testing.</summary>
public class GameManager : SingletonGame<GameManager>
{
    /// <summary>Frames per second the game aimed for before the player could cap it; the stored cap (60 by default) is applied instead.</summary>
    public const int FrameRate = 60;

    /// <summary>Development switch: clear the whole store and load it again (a first launch) when this component is created.</summary>
    public bool IsTest;

    /// <summary>Creation: the optional store reset, the frame rate, then the track "mfx_music_0" through the scene's sound manager.</summary>
    protected override void Awake()
    {
        base.Awake();
        if (IsTest)
        {
            PlayerPrefs.DeleteAll();
            KivSave.LoadKivConfig();
            KivSave.Init();
        }
        Application.TargetFrameRate = GameSettings.FrameRateCap; // the player's cap (60 unless changed)
        SoundUtils.Music();
    }
}
