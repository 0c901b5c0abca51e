using Ovrin;

/// <summary>
/// The music button: each press plays the next track of <see cref="MusicList"/> and names it in the tooltip for
/// <see cref="CaptionSeconds"/>. A hand points at the button until the player has pressed it once ever (stored
/// under "change_music").
/// </summary>
public class UI_ButtonMusic : SingletonGame<UI_ButtonMusic>
{
    /// <summary>Store key set to 1 at the player's first press of the music button; 1 only hides the hand.</summary>
    public const string ChangeMusicKey = "change_music";
    /// <summary>Seconds the tooltip shows the chosen track's caption.</summary>
    public const float CaptionSeconds = 2f;

    /// <summary>The hand pointer hinting at the music button.</summary>
    public GameObject Hand = null!;
    /// <summary>Music names known to the sound manager, in cycling order; at least one.</summary>
    public List<string> MusicList = new();
    private int _index;

    /// <summary>True once the player has pressed the music button in any run (the stored flag is exactly 1).</summary>
    public static bool IsMusicChanged => PlayerPrefs.GetInt(ChangeMusicKey) == 1;

    /// <summary>Position in <see cref="MusicList"/> of the track last chosen; 0 before the first press.</summary>
    public int Index => _index;

    protected override void Start()
    {
        if (IsMusicChanged) SetHand(false);
    }

    /// <summary>Shows the hand over the button unless the player has pressed it before; called by a music trigger, never hidden by a timer.</summary>
    public void ShowHand()
    {
        if (!IsMusicChanged) SetHand(true);
    }

    /// <summary>The button's click: moves to the next track (wrapping to the first), plays it and shows its caption.</summary>
    public void OnClick()
    {
        if (MusicList.Count == 0)
        {
            Log.Warning($"music button '{Name}' has no music names to cycle through");
            return;
        }
        _index++;
        if (_index > MusicList.Count - 1) _index = 0;
        var (caption, volume) = Track(_index);
        SoundManager.Instance?.PlayMusic(MusicList[_index], volume);
        UI_Tooltip.Instance.Show(caption, CaptionSeconds);
        if (!IsMusicChanged)
        {
            SetHand(false);
            PlayerPrefs.SetInt(ChangeMusicKey, 1);
        }
    }

    /// <summary>The caption and volume (0–1) of the track at position <paramref name="index"/>; they follow the position, not the name.</summary>
    public static (string Caption, float Volume) Track(int index) => index switch
    {
        1 => ("Adventure", 0.4f),
        2 => ("Action", 0.4f),
        _ => ("Chill", 0.8f),
    };

    private void SetHand(bool status)
    {
        if (Hand != null) Hand.SetActive(status);
    }
}
