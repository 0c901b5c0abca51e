/*
 * Turns a clip name into rendered mono samples and can serialise the result as a WAV file. Build
 * picks a MusicComposer or SoundEffects method by name, passes the samples through MixLevels under
 * that same name, and wraps them in a SynthClip. BuildAll runs Build over the name table in order,
 * so the table and the switch in Build have to agree. WriteWav is independent of both: it takes a
 * finished clip and a stream. Nothing rendered is kept here, so each call to Build synthesises
 * again.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;

namespace Ovrin.Audio.Synth;

/// <summary>
/// Every sound of the game, synthesised from scratch in memory. Rendering is deterministic:
/// the same clip comes out sample-for-sample identical on every call.
/// </summary>
public static class GameSounds
{
    /// <summary>
    /// Handed to every synthesis call and stored in each clip. Being a public const, its value is
    /// compiled into other assemblies that use it, so they must be rebuilt if it changes.
    /// </summary>
    public const int SampleRate = 44100;

    /// <summary>
    /// Must stay above Names: static initialisers run in textual order, and Names wraps this array.
    /// An entry with no matching arm in Build makes BuildAll throw.
    /// </summary>
    private static readonly string[] AllNames =
    [
        "mfx_music_0",
        "mfx_music_1",
        "mfx_music_2",
        "sfx_checkpoint",
        "sfx_button_low",
        "sfx_button_high",
        "sfx_purchase",
        "sfx_open",
        "sfx_close",
        "sfx_jump",
        "sfx_land",
        "sfx_step",
        "sfx_step_2",
        "sfx_step_3",
        "sfx_refused",
        "sfx_fall",
        "sfx_pickup",
        "sfx_finish",
        "sfx_door_open",
        "sfx_door_close",
        "amb_wind_day",
        "amb_wind_night",
        "amb_wind_space",
        "amb_turbine",
        "amb_turntable",
        "amb_car",
    ];

    /// <summary>Names of all clips: music ("mfx_"), then effects ("sfx_"), then the world's loops ("amb_").</summary>
    public static IReadOnlyList<string> Names { get; } = Array.AsReadOnly(AllNames);

    /// <summary>Renders every clip of the game, music first, in the order of <see cref="Names"/>.</summary>
    public static IReadOnlyList<SynthClip> BuildAll()
    {
        var clips = new SynthClip[AllNames.Length];
        // Clips are rendered one after another; an exception from any of them ends the call and no
        // partial list is returned.
        for (int i = 0; i < AllNames.Length; i++)
        {
            clips[i] = Build(AllNames[i]);
        }
        return Array.AsReadOnly(clips);
    }

    /// <summary>Renders one clip.</summary>
    /// <exception cref="ArgumentException">No clip has that name.</exception>
    public static SynthClip Build(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Matching is exact and case-sensitive. The step variants count from 0 while their names
        // count from 1, so "sfx_step_2" is variant 1.
        float[] samples = name switch
        {
            "mfx_music_0" => MusicComposer.Chill(SampleRate),
            "mfx_music_1" => MusicComposer.Adventure(SampleRate),
            "mfx_music_2" => MusicComposer.Action(SampleRate),
            "sfx_checkpoint" => SoundEffects.Checkpoint(SampleRate),
            "sfx_button_low" => SoundEffects.ButtonLow(SampleRate),
            "sfx_button_high" => SoundEffects.ButtonHigh(SampleRate),
            "sfx_purchase" => SoundEffects.Purchase(SampleRate),
            "sfx_open" => SoundEffects.Open(SampleRate),
            "sfx_close" => SoundEffects.Close(SampleRate),
            "sfx_jump" => SoundEffects.Jump(SampleRate),
            "sfx_land" => SoundEffects.Land(SampleRate),
            "sfx_step" => SoundEffects.Step(SampleRate, 0),
            "sfx_step_2" => SoundEffects.Step(SampleRate, 1),
            "sfx_step_3" => SoundEffects.Step(SampleRate, 2),
            "sfx_refused" => SoundEffects.Refused(SampleRate),
            "sfx_fall" => SoundEffects.Fall(SampleRate),
            "sfx_pickup" => SoundEffects.Pickup(SampleRate),
            "sfx_finish" => SoundEffects.FinishFanfare(SampleRate),
            "sfx_door_open" => SoundEffects.DoorOpen(SampleRate),
            "sfx_door_close" => SoundEffects.DoorClose(SampleRate),
            "amb_wind_day" => SoundEffects.WindDay(SampleRate),
            "amb_wind_night" => SoundEffects.WindNight(SampleRate),
            "amb_wind_space" => SoundEffects.WindSpace(SampleRate),
            "amb_turbine" => SoundEffects.Turbine(SampleRate),
            "amb_turntable" => SoundEffects.Turntable(SampleRate),
            "amb_car" => SoundEffects.CarEngine(SampleRate),
            _ => throw new ArgumentException($"Unknown sound '{name}'.", nameof(name)),
        };
        // Levels by loudness, after synthesis: whatever the composition, each clip plays as loud as its role says.
        return new SynthClip(name, MixLevels.Apply(name, samples, SampleRate), SampleRate);
    }

    /// <summary>
    /// Writes <paramref name="clip"/> as a 16-bit PCM mono RIFF/WAVE file. The stream is left open.
    /// </summary>
    public static void WriteWav(SynthClip clip, Stream output)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(output);
        float[] samples = clip.Samples;
        const int headerBytes = 44;
        const short channels = 1;
        const short bitsPerSample = 16;
        const short blockAlign = channels * bitsPerSample / 8;
        // Two bytes per sample: one second at 44100 Hz gives 88200. A product too large for an int
        // throws here instead of wrapping to a wrong size.
        int dataBytes = checked(samples.Length * blockAlign);
        var bytes = new byte[headerBytes + dataBytes];
        Span<byte> h = bytes;

        "RIFF"u8.CopyTo(h[0..]);
        // The RIFF size leaves out its own first 8 bytes, hence 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);            // fmt chunk size
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);             // PCM
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], clip.SampleRate * blockAlign); // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], bitsPerSample);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataBytes);

        Span<byte> body = h[headerBytes..];
        for (int i = 0; i < samples.Length; i++)
        {
            float x = samples[i];
            // NaN passes through Math.Clamp unchanged, so it is turned into silence before the
            // integer conversion. Infinities need no such step, as the clamp brings them to -1 or
            // 1.
            if (float.IsNaN(x))
            {
                x = 0f;
            }
            // Scaling by 32767 keeps both extremes within a short: 1 becomes 32767 and -1 becomes
            // -32767. Halves round to even, so 0.5 gives 16383.5 and then 16384.
            int v = (int)MathF.Round(Math.Clamp(x, -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(body[(i * 2)..], (short)v);
        }
        // Header and samples go out in one write at the stream's current position, so a failure
        // while building them leaves the stream untouched.
        output.Write(bytes, 0, bytes.Length);
    }
}
