using System.Buffers.Binary;

/// <summary>One point of a recorded path: world position (metres) and facing (degrees about +y).</summary>
public readonly record struct GhostSample(Vector3 Position, float Yaw);

/// <summary>
/// A run's path sampled at a fixed rate of run time: sample i is where the climber stood at i / <see cref="Rate"/>
/// seconds. Stored compactly as base64 text: a version byte, then per sample x, y, z in whole centimetres (int32,
/// little-endian) and the yaw in 1/65536 of a turn (uint16): 14 bytes a sample, about 16 KB a minute before base64.
/// </summary>
public sealed class GhostPath
{
    /// <summary>Samples per second of run time.</summary>
    public const int Rate = 20;
    /// <summary>The longest path kept: 30 minutes of run time (a longer run keeps its first 30 minutes).</summary>
    public const int MaxSamples = 30 * 60 * Rate;

    private const byte Version = 1;
    private const int SampleBytes = 14;

    private readonly List<GhostSample> _samples;

    /// <summary>An empty path with room for <paramref name="capacity"/> samples before its list grows.</summary>
    public GhostPath(int capacity = 0) => _samples = new List<GhostSample>(Math.Clamp(capacity, 0, MaxSamples));

    /// <summary>The samples, in order of run time.</summary>
    public IReadOnlyList<GhostSample> Samples => _samples;

    /// <summary>Number of samples.</summary>
    public int Count => _samples.Count;

    /// <summary>Run time of the last sample, seconds (0 for an empty path).</summary>
    public double Duration => _samples.Count == 0 ? 0 : (_samples.Count - 1) / (double)Rate;

    /// <summary>True once <see cref="MaxSamples"/> samples are held; further ones are dropped.</summary>
    public bool IsFull => _samples.Count >= MaxSamples;

    /// <summary>Appends the next sample (dropped when the path is full).</summary>
    public void Add(GhostSample sample)
    {
        if (!IsFull) _samples.Add(sample);
    }

    /// <summary>
    /// Where the path stands at <paramref name="seconds"/> of run time: interpolated between the two samples around it,
    /// the facing turned the short way round; null before 0 and after the last sample.
    /// </summary>
    public GhostSample? At(double seconds)
    {
        if (_samples.Count == 0 || !double.IsFinite(seconds) || seconds < 0 || seconds > Duration + 1e-9) return null;
        double f = seconds * Rate;
        int i = Math.Min((int)f, _samples.Count - 1);
        if (i >= _samples.Count - 1) return _samples[^1];
        float k = (float)(f - i);
        var a = _samples[i];
        var b = _samples[i + 1];
        return new GhostSample(Vector3.Lerp(a.Position, b.Position, k), LerpYaw(a.Yaw, b.Yaw, k));
    }

    /// <summary>Facing from <paramref name="a"/> to <paramref name="b"/> degrees at <paramref name="k"/> (0..1), the short way round, in [0, 360).</summary>
    public static float LerpYaw(float a, float b, float k)
    {
        float d = ((b - a) % 360f + 540f) % 360f - 180f;
        return MathX.Wrap360(a + d * k);
    }

    /// <summary>The path as stored text.</summary>
    public string Encode()
    {
        var bytes = new byte[1 + _samples.Count * SampleBytes];
        bytes[0] = Version;
        var span = bytes.AsSpan(1);
        foreach (var s in _samples)
        {
            BinaryPrimitives.WriteInt32LittleEndian(span, Centimetres(s.Position.X));
            BinaryPrimitives.WriteInt32LittleEndian(span[4..], Centimetres(s.Position.Y));
            BinaryPrimitives.WriteInt32LittleEndian(span[8..], Centimetres(s.Position.Z));
            BinaryPrimitives.WriteUInt16LittleEndian(span[12..], (ushort)((int)MathF.Round(MathX.Wrap360(s.Yaw) / 360f * 65536f) & 0xFFFF));
            span = span[SampleBytes..];
        }
        return Convert.ToBase64String(bytes);
    }

    /// <summary>Reads stored text; null (with the reason) when it is not a path this version wrote.</summary>
    public static GhostPath? Decode(string text, out string? error)
    {
        error = null;
        byte[] bytes;
        try { bytes = Convert.FromBase64String(text ?? ""); }
        catch (FormatException) { error = "not base64"; return null; }
        if (bytes.Length == 0 || bytes[0] != Version) { error = bytes.Length == 0 ? "empty" : $"unknown version {bytes[0]}"; return null; }
        int body = bytes.Length - 1;
        if (body == 0 || body % SampleBytes != 0 || body / SampleBytes > MaxSamples) { error = $"{body} bytes of samples"; return null; }
        var path = new GhostPath(body / SampleBytes);
        var span = bytes.AsSpan(1);
        while (span.Length > 0)
        {
            var p = new Vector3(BinaryPrimitives.ReadInt32LittleEndian(span), BinaryPrimitives.ReadInt32LittleEndian(span[4..]), BinaryPrimitives.ReadInt32LittleEndian(span[8..])) / 100f;
            float yaw = BinaryPrimitives.ReadUInt16LittleEndian(span[12..]) / 65536f * 360f;
            path._samples.Add(new GhostSample(p, yaw));
            span = span[SampleBytes..];
        }
        return path;
    }

    // Whole centimetres, clamped far beyond any course (±20,000 km) so a wild value cannot wrap.
    private static int Centimetres(float metres) =>
        float.IsFinite(metres) ? (int)Math.Clamp(MathF.Round(metres * 100f), -2e9f, 2e9f) : 0;
}
