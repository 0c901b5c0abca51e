using System;
using Torvane.Engine;

namespace Ovrin.Audio.Synth;

/// <summary>What a clip is for, which sets how loud it plays against the rest of the mix.</summary>
public enum MixRole
{
    /// <summary>A music loop: heard at its track's play volume.</summary>
    Music,
    /// <summary>Buttons and panels: level with the music.</summary>
    Interface,
    /// <summary>A reward (a purchase, the checkpoint chime, a pickup, the finish): above the music, not far above.</summary>
    Reward,
    /// <summary>The climber's own single events (a take-off, a refused jump, a fall).</summary>
    Action,
    /// <summary>Sounds heard many times a minute (footsteps, landings): under the music.</summary>
    Frequent,
    /// <summary>The world's own sounds and the wind: a bed under everything.</summary>
    World,
}

/// <summary>A clip's level target: integrated loudness (LUFS) and true-peak ceiling (dBTP), both of the clip's samples as stored.</summary>
public readonly record struct MixTarget(MixRole Role, double Lufs, double CeilingDb, bool Loop);

/// <summary>
/// The game's mix, in numbers. Every clip is set after synthesis by its integrated loudness (not its peak), so a
/// track or an effect is as loud as its role says whatever its shape: music plays at <see cref="MusicLufs"/> at the
/// volume the game gives each track, effects peak at most <see cref="EffectCeilingDb"/>, rewards stay within
/// <see cref="RewardAboveMusic"/> LU over the music. Where a target loudness would push peaks past the ceiling, a
/// look-ahead limiter takes the few transients down (at most <see cref="MaxLimitDb"/>), and past that the clip
/// is simply quieter.
/// </summary>
public static class MixLevels
{
    /// <summary>Loudness of every music track as heard, at its play volume, LUFS.</summary>
    public const double MusicLufs = -20.0;
    /// <summary>Highest true peak of a track as heard, dBTP.</summary>
    public const double MusicTruePeakDb = -1.0;
    /// <summary>Highest true peak of any stored sample data, dBTP: the file itself never clips.</summary>
    public const double FileCeilingDb = -0.5;
    /// <summary>Highest true peak of an effect, dBTP (effects play at volume 1).</summary>
    public const double EffectCeilingDb = -6.0;
    /// <summary>How far above the music a reward may be, LU.</summary>
    public const double RewardAboveMusic = 6.0;
    /// <summary>Most gain reduction the limiter may take off a peak, dB.</summary>
    public const double MaxLimitDb = 4.0;

    /// <summary>The target of the clip <paramref name="name"/>.</summary>
    /// <exception cref="ArgumentException">No clip has that name.</exception>
    public static MixTarget Target(string name) => name switch
    {
        "mfx_music_0" or "mfx_music_1" or "mfx_music_2" => MusicTarget(MusicPlayVolume(name)),
        "sfx_button_low" or "sfx_button_high" or "sfx_open" or "sfx_close" => new(MixRole.Interface, -20.0, EffectCeilingDb, false),
        "sfx_checkpoint" or "sfx_purchase" or "sfx_finish" => new(MixRole.Reward, MusicLufs + RewardAboveMusic - 1.0, EffectCeilingDb, false),
        "sfx_pickup" => new(MixRole.Reward, MusicLufs + 2.0, EffectCeilingDb, false),
        "sfx_jump" or "sfx_refused" or "sfx_fall" => new(MixRole.Action, -21.0, EffectCeilingDb, false),
        "sfx_land" => new(MixRole.Frequent, -22.0, EffectCeilingDb, false),
        "sfx_step" or "sfx_step_2" or "sfx_step_3" => new(MixRole.Frequent, -26.0, EffectCeilingDb, false),
        "sfx_door_open" or "sfx_door_close" => new(MixRole.World, -24.0, EffectCeilingDb, false),
        "amb_turbine" or "amb_turntable" or "amb_car" => new(MixRole.World, -24.0, EffectCeilingDb, true),
        "amb_wind_day" or "amb_wind_night" or "amb_wind_space" => new(MixRole.World, -28.0, EffectCeilingDb, true),
        _ => throw new ArgumentException($"no level is set for the sound '{name}'", nameof(name)),
    };

    /// <summary>
    /// The volume (0–1) a track plays at: the music button's volume for its place in the cycle (the first track is
    /// also the one the game starts, at <see cref="GameAudio.MusicVolume"/>, the same).
    /// </summary>
    public static float MusicPlayVolume(string name) => name switch
    {
        "mfx_music_0" => UI_ButtonMusic.Track(0).Volume,
        "mfx_music_1" => UI_ButtonMusic.Track(1).Volume,
        "mfx_music_2" => UI_ButtonMusic.Track(2).Volume,
        _ => throw new ArgumentException($"'{name}' is not a music track", nameof(name)),
    };

    private static MixTarget MusicTarget(float playVolume)
    {
        double volumeDb = Loudness.ToDb(playVolume);
        return new(MixRole.Music, MusicLufs - volumeDb, Math.Min(FileCeilingDb, MusicTruePeakDb - volumeDb), true);
    }

    /// <summary>Sets <paramref name="samples"/> (in place) to the target of <paramref name="name"/> and returns them.</summary>
    public static float[] Apply(string name, float[] samples, int sampleRate) => Apply(Target(name), samples, sampleRate);

    /// <summary>
    /// Scales <paramref name="samples"/> (in place) to the target loudness, limiting the peaks that would pass the
    /// ceiling; a loop is limited around its seam so it still joins. Returns the samples.
    /// </summary>
    public static float[] Apply(MixTarget target, float[] samples, int sampleRate)
    {
        double loudness = Loudness.Integrated(samples, sampleRate);
        if (double.IsNegativeInfinity(loudness)) return samples;
        // Limiting lowers the loudness a little; a few rounds settle it.
        for (int round = 0; round < 3; round++)
        {
            double gainDb = target.Lufs - loudness;
            if (Math.Abs(gainDb) < 0.05 && round > 0) break;
            Scale(samples, (float)Loudness.FromDb(gainDb));
            double peak = PeakDb(samples, target.CeilingDb);
            if (peak > target.CeilingDb)
            {
                // The limiter works on samples; a margin keeps the overs between them under the ceiling too.
                double limit = Math.Min(peak - target.CeilingDb + 0.3, MaxLimitDb);
                Limit(samples, (float)Loudness.FromDb(peak - limit), sampleRate, target.Loop);
            }
            loudness = Loudness.Integrated(samples, sampleRate);
        }
        // Whatever the limiter could not take is taken off the whole clip.
        double over = PeakDb(samples, target.CeilingDb) - target.CeilingDb;
        if (over > 0) Scale(samples, (float)Loudness.FromDb(-over - 0.05));
        return samples;
    }

    /// <summary>The true peak (dBTP), or the sample peak when even the 3 dB a band-limited over can add would leave it under <paramref name="ceilingDb"/>.</summary>
    private static double PeakDb(float[] samples, double ceilingDb)
    {
        double samplePeak = Loudness.SamplePeakDb(samples);
        return samplePeak + 3.0 < ceilingDb ? samplePeak : Loudness.TruePeakDb(samples);
    }

    private static void Scale(float[] data, float gain)
    {
        for (int i = 0; i < data.Length; i++) data[i] *= gain;
    }

    /// <summary>Attack (seconds, ahead of a peak) and release (seconds, after it) of the limiter's gain.</summary>
    private const double AttackSeconds = 0.003, ReleaseSeconds = 0.08;

    /// <summary>
    /// Look-ahead peak limiter: the gain each sample needs to stay under <paramref name="ceiling"/> (linear) is
    /// spread backwards over the attack and forwards over the release, each an exponential approach, so the gain
    /// is already down when a peak arrives and comes back smoothly after it. Never raises a sample.
    /// </summary>
    private static void Limit(float[] data, float ceiling, int sampleRate, bool loop)
    {
        int n = data.Length;
        if (n == 0) return;
        var gain = new float[n];
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Abs(data[i]);
            gain[i] = a > ceiling ? ceiling / a : 1f;
        }
        float release = 1f - (float)Math.Exp(-1.0 / (ReleaseSeconds * sampleRate));
        float attack = 1f - (float)Math.Exp(-1.0 / (AttackSeconds * sampleRate));
        // Two laps around a loop carry the end's gain into its start; a one-shot has no before.
        int laps = loop ? 2 : 1;
        float g = 1f;
        for (int k = 0; k < laps * n; k++)
        {
            int i = k % n;
            g += (1f - g) * release;
            g = MathF.Min(g, gain[i]);
            gain[i] = g;
        }
        g = 1f;
        for (int k = laps * n - 1; k >= 0; k--)
        {
            int i = k % n;
            g += (1f - g) * attack;
            g = MathF.Min(g, gain[i]);
            gain[i] = g;
        }
        for (int i = 0; i < n; i++) data[i] *= gain[i];
    }
}
