using System.Runtime.CompilerServices;
namespace Ovrin.Audio.Synth;

/// <summary>
/// Small xorshift32 generator. Every noise source and every bit of humanisation
/// draws from one of these with a fixed seed, so each clip renders bit-for-bit
/// the same on every run.
/// </summary>
internal sealed class Rng
{
    private uint _state;

    public Rng(uint seed)
    {
        // A zero state would stick at zero forever.
        _state = seed == 0 ? 0x9E3779B9u : seed;
        // Stir a little so nearby seeds give unrelated sequences.
        for (int i = 0; i < 4; i++)
        {
            NextUInt();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint NextUInt()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in [-1, 1): white noise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float NextSigned() => NextFloat() * 2f - 1f;
}
