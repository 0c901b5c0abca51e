using Ovrin;

/// <summary>Adds the game's configured sound manager to a scene being built.</summary>
public static class GameAudio
{
    /// <summary>Music volume (0–1) the game's scenes use: the tracks sit under the effects.</summary>
    public const float MusicVolume = 0.6f;

    /// <summary>Effect volume (0–1).</summary>
    public const float EffectVolume = 1f;

    /// <summary>
    /// Adds an object "SoundManager" at the root of <paramref name="scene"/> with the three music tracks and the
    /// effects of <see cref="SoundLibrary"/>. Effects play on the pool "Pool_Sound", which <see cref="GamePools.Create"/>
    /// adds; a scene with this manager needs those pools too.
    /// </summary>
    public static SoundManager AddSoundManager(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var manager = new GameObject("SoundManager", scene).AddComponent<SoundManager>();
        manager.musics = SoundLibrary.Musics.ToList();
        manager.sounds = SoundLibrary.Effects.ToList();
        manager.volume = EffectVolume;
        manager.volumeMusic = MusicVolume;
        return manager;
    }
}
