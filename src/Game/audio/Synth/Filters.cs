using System;
using System.Runtime.CompilerServices;

namespace Ovrin.Audio.Synth;

/// <summary>
/// Two-pole state-variable filter (topology-preserving transform form): stays stable and
/// in tune right up to the top of the band, and tolerates its cutoff being swept while it runs.
/// </summary>
internal struct Svf
{
    private float _ic1;
    private float _ic2;
    private float _a1;
    private float _a2;
    private float _a3;
    private float _k;

    /// <param name="cutoff">Hz, clamped to 10 Hz .. 0.45 * sample rate.</param>
    /// <param name="q">Resonance; 0.707 is flat (Butterworth).</param>
    public void Set(float cutoff, float q, int sampleRate)
    {
        float fc = Math.Clamp(cutoff, 10f, 0.45f * sampleRate);
        float g = MathF.Tan(MathF.PI * fc / sampleRate);
        _k = 1f / Math.Max(q, 0.05f);
        _a1 = 1f / (1f + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public static Svf Create(float cutoff, float q, int sampleRate)
    {
        var f = default(Svf);
        f.Set(cutoff, q, sampleRate);
        return f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Tick(float v0, out float band, out float low)
    {
        float v3 = v0 - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        band = v1;
        low = v2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Low(float x)
    {
        Tick(x, out _, out float low);
        return low;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Band(float x)
    {
        Tick(x, out float band, out _);
        return band;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float High(float x)
    {
        Tick(x, out float band, out float low);
        return x - _k * band - low;
    }
}

/// <summary>One-pole smoothing filter: gentle 6 dB/octave low-pass, or high-pass by subtraction.</summary>
internal struct OnePole
{
    private readonly float _a;
    private float _z;

    public OnePole(float cutoff, int sampleRate)
    {
        _a = 1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(cutoff, 1f, 0.49f * sampleRate) / sampleRate);
        _z = 0f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Low(float x)
    {
        _z += _a * (x - _z);
        return _z;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float High(float x) => x - Low(x);
}
