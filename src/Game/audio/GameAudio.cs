using Ovrin;

/// <summary>Adds the game's configured sound manager to a scene being built.</summary>
public static class GameAudio
{
    /// <summary>
    /// Music volume (0–1) a scene starts its track at: the music button's volume for the first track, so the calm
    /// track is as loud when the game starts it as when the player picks it (the tracks' own levels are set for it).
    /// </summary>
    public const float MusicVolume = 0.8f;

    /// <summary>Effect volume (0–1).</summary>
    public const float EffectVolume = 1f;

    /// <summary>
    /// Adds an object "SoundManager" at the root of <paramref name="scene"/> with the three music tracks, the
    /// effects of <see cref="SoundLibrary"/> and the world's loops ("amb_…", which <see cref="WorldSound"/> and
    /// <see cref="SkyWind"/> play). Effects play on the pool "Pool_Sound", which <see cref="GamePools.Create"/>
    /// adds; a scene with this manager needs those pools too. While the library's worker is still making the clips
    /// the scene does not wait: the manager holds what is asked of it and a <see cref="SoundClipsArrival"/> beside
    /// it hands the clips over in the first frame after they are made. With no worker started (tools, tests) the
    /// clips are made here. If their making failed, the manager has none and the game runs silent.
    /// </summary>
    public static SoundManager AddSoundManager(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var manager = new GameObject("SoundManager", scene).AddComponent<SoundManager>();
        manager.volume = EffectVolume;
        manager.volumeMusic = MusicVolume;
        if (SoundLibrary.IsMaking)
        {
            manager.AwaitClips();
            manager.GameObject.AddComponent<SoundClipsArrival>().Manager = manager;
        }
        else if (SoundLibrary.Failure == null)
        {
            var clips = SoundLibrary.Clips;
            manager.musics = SoundLibrary.MusicsOf(clips).ToList();
            manager.sounds = SoundLibrary.ManagerSoundsOf(clips).ToList();
        }
        else SoundLibrary.PublishReport();
        return manager;
    }
}
