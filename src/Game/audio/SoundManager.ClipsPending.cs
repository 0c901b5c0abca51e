namespace Ovrin;

/// <summary>
/// The manager before its clips exist: the game's sounds are made on a worker while the first scenes already run
/// (see <see cref="SoundLibrary"/>), so a request can come before its clip. The last track asked for is held and
/// starts once the clips arrive (music has no moment it must hit); an effect is a reaction to something that just
/// happened, so it is held only briefly and dropped when its clips come more than <see cref="LateEffectLimit"/>
/// seconds after the moment it was to start.
/// </summary>
public sealed partial class SoundManager
{
    /// <summary>Seconds of real time an effect asked for before its clip was made may start late; a later one is skipped.</summary>
    public const float LateEffectLimit = 0.25f;

    /// <summary>True while this manager's clips are still being made (between <see cref="AwaitClips"/> and <see cref="ReceiveClips"/>).</summary>
    public bool ClipsPending { get; private set; }

    private (string Name, float Volume, bool IsReload)? _heldMusic;
    private readonly List<HeldEffect> _heldEffects = new();

    /// <summary>An effect asked for while the clips were being made; <see cref="StartsAt"/> is in unscaled host seconds.</summary>
    private readonly record struct HeldEffect(string Name, Vector3 Position, float Volume, double StartsAt);

    /// <summary>The track asked for while the clips are being made, which starts when they arrive; null when none is waiting.</summary>
    public string? HeldMusic => _heldMusic?.Name;

    /// <summary>Marks the clips as coming: until <see cref="ReceiveClips"/>, the track asked for is remembered and effects are held briefly.</summary>
    public void AwaitClips() => ClipsPending = true;

    /// <summary>
    /// Takes the clips once they are made, then starts the last track asked for meanwhile (if music is still on) and
    /// the effects whose start is at most <see cref="LateEffectLimit"/> seconds past (with what remains of a delay).
    /// </summary>
    public void ReceiveClips(IReadOnlyList<AudioClip> musicClips, IReadOnlyList<AudioClip> effectClips)
    {
        ArgumentNullException.ThrowIfNull(musicClips);
        ArgumentNullException.ThrowIfNull(effectClips);
        musics = musicClips.ToList();
        sounds = effectClips.ToList();
        ClipsPending = false;

        var music = _heldMusic;
        _heldMusic = null;
        if (music is { } m) PlayMusic(m.Name, m.Volume, m.IsReload);

        double now = Time.UnscaledNowPrecise;
        foreach (var e in _heldEffects)
        {
            if (now - e.StartsAt > LateEffectLimit || !IsSoundOn) continue;
            PlayPooled(e.Name, e.Position, e.Volume, (float)Math.Max(0, e.StartsAt - now));
        }
        _heldEffects.Clear();
    }

    /// <summary>The clips will not come (their making failed): stops waiting and drops what was held; the game goes on silent.</summary>
    public void GiveUpClips()
    {
        ClipsPending = false;
        _heldMusic = null;
        _heldEffects.Clear();
    }

    /// <summary>While the clips are being made, remembers the track (replacing any other) and says so.</summary>
    private bool HoldMusic(string name, float volume, bool isReload)
    {
        if (!ClipsPending) return false;
        _heldMusic = (name, volume, isReload);
        return true;
    }

    /// <summary>Forgets the held track when it is <paramref name="name"/>, or whatever it is when null.</summary>
    private void ForgetHeldMusic(string? name)
    {
        if (name == null || _heldMusic?.Name == name) _heldMusic = null;
    }

    /// <summary>While the clips are being made, holds the effect; the ones already too late are let go, so the list stays short.</summary>
    private void HoldEffect(string name, Vector3 position, float volume, float delay)
    {
        if (!ClipsPending) return;
        double now = Time.UnscaledNowPrecise;
        _heldEffects.RemoveAll(e => now - e.StartsAt > LateEffectLimit);
        _heldEffects.Add(new HeldEffect(name, position, volume, now + delay));
    }
}
