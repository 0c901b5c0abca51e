namespace Ovrin;

/// <summary>
/// The manager before its clips exist: the game's sounds are made on a worker while the first scenes already run
/// (see <see cref="SoundLibrary"/>), so a request can come before its clip. The last track asked for is held and
/// starts once the clips arrive (music has no moment it must hit); an effect is a reaction to something that just
/// happened, so it is held only briefly and dropped when its clips come more than <see cref="LateEffectLimit"/>
/// seconds after the moment it was to start. The music tracks may come after the effects (see
/// <see cref="ReceiveClips(IReadOnlyList{AudioClip}, IReadOnlyList{AudioClip}, IReadOnlyCollection{string})"/>): a
/// track asked for before its clip is held the same way and starts when it arrives.
/// </summary>
public sealed partial class SoundManager
{
    /// <summary>Seconds of real time an effect asked for before its clip was made may start late; a later one is skipped.</summary>
    public const float LateEffectLimit = 0.25f;

    /// <summary>True while this manager's clips are still being made (between <see cref="AwaitClips"/> and <see cref="ReceiveClips"/>).</summary>
    public bool ClipsPending { get; private set; }

    private (string Name, float Volume, bool IsReload)? _heldMusic;
    /// <summary>Tracks named as coming after the clips that were given: asking for one holds it until it arrives.</summary>
    private readonly HashSet<string> _tracksToCome = new(StringComparer.Ordinal);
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
    public void ReceiveClips(IReadOnlyList<AudioClip> musicClips, IReadOnlyList<AudioClip> effectClips) =>
        ReceiveClips(musicClips, effectClips, []);

    /// <summary>
    /// As <see cref="ReceiveClips(IReadOnlyList{AudioClip}, IReadOnlyList{AudioClip})"/>, with the names of the tracks
    /// still being made: a request for one of them (the one held now, or a later one) is held until
    /// <see cref="ReceiveTracks"/> brings it.
    /// </summary>
    public void ReceiveClips(IReadOnlyList<AudioClip> musicClips, IReadOnlyList<AudioClip> effectClips, IReadOnlyCollection<string> tracksToCome)
    {
        ArgumentNullException.ThrowIfNull(musicClips);
        ArgumentNullException.ThrowIfNull(effectClips);
        ArgumentNullException.ThrowIfNull(tracksToCome);
        musics = musicClips.ToList();
        sounds = effectClips.ToList();
        ClipsPending = false;
        _tracksToCome.Clear();
        foreach (var name in tracksToCome) if (FindTrack(name) == null) _tracksToCome.Add(name);

        PlayHeldMusicIfArrived();

        double now = Time.UnscaledNowPrecise;
        foreach (var e in _heldEffects)
        {
            if (now - e.StartsAt > LateEffectLimit || !IsSoundOn) continue;
            PlayPooled(e.Name, e.Position, e.Volume, (float)Math.Max(0, e.StartsAt - now));
        }
        _heldEffects.Clear();
    }

    /// <summary>
    /// Takes the tracks that were still coming (any track already here is kept as it is) and starts the one asked for
    /// meanwhile, if it is among them and music is still on.
    /// </summary>
    public void ReceiveTracks(IReadOnlyList<AudioClip> musicClips)
    {
        ArgumentNullException.ThrowIfNull(musicClips);
        foreach (var clip in musicClips)
            if (FindTrack(clip.Name) == null) musics.Add(clip);
        _tracksToCome.Clear();
        PlayHeldMusicIfArrived();
    }

    /// <summary>Names of the tracks still being made after the other clips came; empty once they are here.</summary>
    public IReadOnlyCollection<string> TracksToCome => _tracksToCome;

    /// <summary>The clips will not come (their making failed): stops waiting and drops what was held; the game goes on silent.</summary>
    public void GiveUpClips()
    {
        ClipsPending = false;
        _tracksToCome.Clear();
        _heldMusic = null;
        _heldEffects.Clear();
    }

    private void PlayHeldMusicIfArrived()
    {
        if (_heldMusic is not { } m || _tracksToCome.Contains(m.Name)) return;
        _heldMusic = null;
        PlayMusic(m.Name, m.Volume, m.IsReload);
    }

    /// <summary>While the clips (or this track) are being made, remembers the track (replacing any other) and says so.</summary>
    private bool HoldMusic(string name, float volume, bool isReload)
    {
        if (!ClipsPending && !_tracksToCome.Contains(name)) return false;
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
