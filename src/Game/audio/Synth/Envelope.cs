using System;
using System.Runtime.CompilerServices;

namespace Ovrin.Audio.Synth;

/// <summary>
/// Per-note amplitude envelope, stepped one sample at a time.
/// Attack: linear ramp from 0 to 1. Decay: exponential fall (time constant in seconds)
/// from 1 towards the sustain level, lasting as long as the key is held (the gate).
/// Release: a quadratic taper from wherever the level is to exactly 0.
/// Attack never goes below 2 ms and release below 5 ms, so a note can never click.
/// </summary>
internal struct Envelope
{
    public const double MinAttack = 0.002;
    public const double MinRelease = 0.005;

    private readonly int _attack;
    private readonly int _gate;
    private readonly int _release;
    private readonly float _sustain;
    private readonly float _decayMul;
    private readonly int _audible;
    private int _n;
    private float _decay;
    private float _level;
    private float _releaseFrom;

    /// <param name="sampleRate">Hz.</param>
    /// <param name="attack">Seconds to reach full level.</param>
    /// <param name="decay">Time constant in seconds of the fall towards sustain; 0 or less holds full level.</param>
    /// <param name="sustain">Level (0..1) the decay settles on while the key is held.</param>
    /// <param name="release">Seconds from key-up to silence.</param>
    /// <param name="gate">Samples the key is held.</param>
    public Envelope(int sampleRate, double attack, double decay, float sustain, double release, int gate)
    {
        _attack = Math.Max(1, (int)(Math.Max(attack, MinAttack) * sampleRate));
        _release = Math.Max(1, (int)(Math.Max(release, MinRelease) * sampleRate));
        _gate = Math.Max(1, gate);
        _sustain = Math.Clamp(sustain, 0f, 1f);
        _decayMul = decay > 0 ? (float)Math.Exp(-1.0 / (decay * sampleRate)) : 1f;
        _n = 0;
        _decay = 1f;
        _level = 0f;
        _releaseFrom = 0f;

        int full = _gate + _release;
        if (decay > 0 && _sustain <= 0f)
        {
            // A fully percussive note is inaudible (-80 dB) after about 9.2 time constants;
            // stop rendering there instead of computing silence.
            int fade = _attack + (int)(decay * 9.2 * sampleRate);
            _audible = Math.Min(full, fade);
        }
        else
        {
            _audible = full;
        }
    }

    /// <summary>Gate plus release in samples, as <see cref="Length"/> will be for these settings.</summary>
    public static int TotalLength(int sampleRate, double release, int gate) =>
        Math.Max(1, gate) + Math.Max(1, (int)(Math.Max(release, MinRelease) * sampleRate));

    /// <summary>Gate plus release, in samples.</summary>
    public readonly int Length => _gate + _release;

    /// <summary>Samples worth rendering; after this the note is below -80 dB or silent.</summary>
    public readonly int AudibleLength => _audible;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        int n = _n++;
        if (n < _gate)
        {
            float shape = _sustain + (1f - _sustain) * _decay;
            if (n < _attack)
            {
                shape *= n / (float)_attack;
            }
            else
            {
                _decay *= _decayMul;
            }
            _level = shape;
            return shape;
        }
        if (n == _gate)
        {
            _releaseFrom = _level;
        }
        int k = n - _gate;
        if (k >= _release)
        {
            return 0f;
        }
        float r = 1f - k / (float)_release;
        return _releaseFrom * r * r;
    }
}
