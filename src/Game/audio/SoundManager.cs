using System.Collections;

namespace Ovrin;

/// <summary>
/// Plays the game's audio: looping music tracks, one source per track on a child object named after the track,
/// switched by name; and sound effects by name, each on a source from the pool "Pool_Sound" that goes back to the
/// pool when its clip has ended. Owns the stored switches "music", "sound" and "vibration" (1 on, anything else off).
/// One manager per scene that plays audio, built with the scene and gone with it, music sources and all;
/// <see cref="Instance"/> finds it and never creates one. A switch between tracks is a crossfade of
/// <see cref="CrossfadeSeconds"/>; every other start and stop fades over a few milliseconds, so none pops.
/// </summary>
public sealed partial class SoundManager : Behaviour
{
    /// <summary>Store key of the music switch.</summary>
    public const string MusicKey = "music";
    /// <summary>Store key of the sound-effects switch.</summary>
    public const string SoundKey = "sound";
    /// <summary>Store key of the vibration switch.</summary>
    public const string VibrationKey = "vibration";
    /// <summary>Beginning of every debug line of the manager.</summary>
    public const string LogPrefix = "[SoundManager.class] - ";
    /// <summary>Seconds a pooled source is kept after its clip's end before it goes back to the pool.</summary>
    public const float ReturnMargin = 0.15f;
    /// <summary>Seconds over which one track fades out and the next fades in when the music switches.</summary>
    public const float CrossfadeSeconds = 0.5f;

    /// <summary>The cached manager behind <see cref="Instance"/>.</summary>
    public static SoundManager? ins { get => S.Value.Ins; set => S.Value.Ins = value; }

    /// <summary>This world's cached manager; a new world finds its own.</summary>
    private sealed class State
    {
        public SoundManager? Ins;
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    /// <summary>Volume (0–1) of sound effects played through the named cues.</summary>
    public float volume = 1f;
    /// <summary>Default music volume (0–1).</summary>
    public float volumeMusic = 1f;
    /// <summary>When set, refused requests (a switch off) are logged.</summary>
    public bool debugLevel;
    /// <summary>The music tracks; each clip's name is the track's name, unique in the list.</summary>
    public List<AudioClip> musics = new();
    /// <summary>The sound effects; each clip's name is the cue's name.</summary>
    public List<AudioClip> sounds = new();
    /// <summary>One looping source per track played so far in this scene, each on a child named after its track; stopped, never removed.</summary>
    public List<AudioSource> musicList = new();

    /// <summary>The manager of the loaded scenes: the cached one while it lives, else the first on an active object; null when there is none.</summary>
    public static SoundManager? Instance
    {
        get
        {
            var s = S.Value;
            if (s.Ins == null) s.Ins = Object.FindFirstObjectByType<SoundManager>();
            return s.Ins;
        }
    }

    // ---- music ----

    /// <summary>Switches to the track at <see cref="volumeMusic"/>.</summary>
    public void PlayMusic(string musicName) => PlayMusic(musicName, volumeMusic, false);

    /// <summary>Switches to the track at <paramref name="volume"/> (0–1).</summary>
    public void PlayMusic(string musicName, float volume) => PlayMusic(musicName, volume, false);

    /// <summary>
    /// Switches to the track: nothing while music is off; nothing at all when that track already plays; otherwise
    /// stops every other track (unless <paramref name="isReload"/>, which layers the new one on top) and starts this
    /// one from its beginning, looping, at <paramref name="volume"/>. When another track was playing, the two
    /// crossfade over <see cref="CrossfadeSeconds"/>. A name that matches no track leaves all music stopped, and says nothing.
    /// </summary>
    public void PlayMusic(string musicName, float volume, bool isReload)
    {
        if (!IsMusicOn)
        {
            if (debugLevel) Log.Info(LogPrefix + "Is Music Off : " + musicName);
            return;
        }
        var playing = FindMusicSource(musicName);
        if (playing != null && playing.IsPlaying) return;

        var track = FindTrack(musicName);
        bool switching = false;
        if (!isReload)
        {
            for (int i = 0; i < musicList.Count; i++)
                if (musicList[i] && musicList[i].IsPlaying) { switching = true; musicList[i].Stop(CrossfadeSeconds); }
        }
        // While the clips are still being made, the track is held and starts when they arrive.
        if (track == null) { HoldMusic(musicName, volume, isReload); return; }
        float fadeIn = switching ? CrossfadeSeconds : AudioSource.ClickFadeSeconds;

        var source = FindMusicSource(track.Name);
        if (source != null)
        {
            source.Play(fadeIn);
            source.Volume = volume;
            source.Loop = true;
            source.Channel = AudioChannel.Music;
            return;
        }

        var holder = new GameObject(track.Name, (Scene?)null);
        holder.Transform.SetParent(Transform, false);
        source = holder.AddComponent<AudioSource>();
        source.Clip = track;
        source.Channel = AudioChannel.Music; // scaled by the music volume of the settings
        source.Loop = true;
        source.Volume = volume;
        source.Play(fadeIn);
        musicList.Add(source);
    }

    /// <summary>True when the source of the track named <paramref name="music"/> exists and plays.</summary>
    public bool IsMusicPlay(string music)
    {
        var source = FindMusicSource(music);
        return source != null && source.IsPlaying;
    }

    /// <summary>With music on, starts the track's existing source again from its beginning when it is not playing.</summary>
    public void ReplayMusic(string music)
    {
        if (!IsMusicOn) return;
        RestartIfStopped(music);
    }

    /// <summary>As <see cref="ReplayMusic"/>, but gated by the sound-effects switch instead of the music switch.</summary>
    public void PlayContinue(string music)
    {
        if (!IsSoundOn) return;
        RestartIfStopped(music);
    }

    /// <summary>Stops the track's source if there is one, whatever the switches say.</summary>
    public void StopMusic(string music)
    {
        ForgetHeldMusic(music);
        FindMusicSource(music)?.Stop();
    }

    /// <summary>Stops every music source.</summary>
    public void StopAllMusic()
    {
        ForgetHeldMusic(null);
        for (int i = 0; i < musicList.Count; i++)
            if (musicList[i]) musicList[i].Stop();
    }

    /// <summary>Stores music as on; starts nothing (music is heard again at the next <see cref="PlayMusic(string)"/>).</summary>
    public void MusicOn() => PlayerPrefs.SetInt(MusicKey, 1);

    /// <summary>Stops all music at once, then stores music as off.</summary>
    public void MusicOff()
    {
        StopAllMusic();
        PlayerPrefs.SetInt(MusicKey, 0);
    }

    /// <summary>True when "music" holds exactly 1.</summary>
    public bool IsMusicOn => PlayerPrefs.GetInt(MusicKey) == 1;

    // ---- sound effects ----

    /// <summary>Plays the cue once at <see cref="volume"/> on a pooled source at the world origin.</summary>
    public void PlaySound(string soundName) => PlaySound(soundName, volume);

    /// <summary>Plays the cue once at <paramref name="vol"/> (0–1) on a pooled source at the world origin; a name that matches no clip plays nothing and logs nothing.</summary>
    public void PlaySound(string soundName, float vol)
    {
        if (!IsSoundOn)
        {
            if (debugLevel) Log.Info(LogPrefix + "Is Sound Off : " + soundName);
            return;
        }
        PlayPooled(soundName, Vector3.Zero, vol, 0f);
    }

    /// <summary>Plays the cue once at world position <paramref name="pos"/> (metres) at <paramref name="volume"/>; nothing, and no log, when sound is off.</summary>
    public void PlaySoundAtPosition(string soundName, Vector3 pos, float volume)
    {
        if (!IsSoundOn) return;
        PlayPooled(soundName, pos, volume, 0f);
    }

    /// <summary>Plays the cue once at the origin, starting <paramref name="delay"/> seconds from now, at <see cref="volume"/>.</summary>
    public void PlaySoundDelay(string soundName, float delay)
    {
        if (!IsSoundOn)
        {
            if (debugLevel) Log.Info(LogPrefix + "Is Sound Off : " + soundName);
            return;
        }
        PlayPooled(soundName, Vector3.Zero, volume, MathF.Max(0f, delay));
    }

    /// <summary>With sound on, plays <paramref name="clip"/> once on the caller's own source, over what it already plays.</summary>
    public void PlaySoundOneShot(AudioSource audioSource, AudioClip clip)
    {
        if (!IsSoundOn || !audioSource || clip == null) return;
        audioSource.PlayOneShot(clip);
    }

    /// <summary>The first sound-effect clip of that name, or null.</summary>
    public AudioClip? GetAudioClipByName(string name)
    {
        for (int i = 0; i < sounds.Count; i++)
            if (sounds[i] != null && sounds[i].Name == name) return sounds[i];
        return null;
    }

    /// <summary>A routine that waits <paramref name="time"/> seconds of game time, then calls <paramref name="callback"/> if given.</summary>
    public IEnumerator TimeSoundRoutine(float time, Action? callback)
    {
        yield return new WaitForSeconds(time);
        callback?.Invoke();
    }

    /// <summary>Stores sound effects as on.</summary>
    public void SoundOn() => PlayerPrefs.SetInt(SoundKey, 1);

    /// <summary>Stores sound effects as off; effects already playing end with their clips.</summary>
    public void SoundOff() => PlayerPrefs.SetInt(SoundKey, 0);

    /// <summary>True when "sound" holds exactly 1.</summary>
    public bool IsSoundOn => PlayerPrefs.GetInt(SoundKey) == 1;

    // ---- vibration ----

    /// <summary>With vibration on, vibrates the device once. The desktop has no vibration motor, so this only leaves a debug line.</summary>
    public void PlayVibration()
    {
        if (!IsVibrationOn) return;
        if (debugLevel) Log.Info(LogPrefix + "Vibrate (no vibration device on the desktop)");
    }

    public void VibrationOn() => PlayerPrefs.SetInt(VibrationKey, 1);
    public void VibrationOff() => PlayerPrefs.SetInt(VibrationKey, 0);

    /// <summary>True when "vibration" holds exactly 1.</summary>
    public bool IsVibrationOn => PlayerPrefs.GetInt(VibrationKey) == 1;

    // ---- helpers ----

    private void PlayPooled(string soundName, Vector3 position, float vol, float delay)
    {
        var clip = GetAudioClipByName(soundName);
        if (clip == null)
        {
            HoldEffect(soundName, position, vol, delay);
            return;
        }
        var source = PoolUtils.SpawnSound<AudioSource>(GamePools.SoundTemplate, position, Quaternion.Identity);
        if (source == null) return; // the pool logged the template without a source and took the instance back
        source.Loop = false;
        source.Channel = AudioChannel.Effects;
        source.Volume = vol;
        source.Clip = clip;
        if (delay > 0f) source.PlayDelayed(delay);
        else source.Play();
        PoolUtils.DespawnSound(source.Transform, clip.Length + delay + ReturnMargin);
    }

    private void RestartIfStopped(string music)
    {
        var source = FindMusicSource(music);
        if (source != null && !source.IsPlaying) source.Play();
    }

    private AudioClip? FindTrack(string name)
    {
        for (int i = 0; i < musics.Count; i++)
            if (musics[i] != null && musics[i].Name == name) return musics[i];
        return null;
    }

    private AudioSource? FindMusicSource(string name)
    {
        for (int i = 0; i < musicList.Count; i++)
        {
            var s = musicList[i];
            if (s && s.GameObject.Name == name) return s;
        }
        return null;
    }
}
