using System.Buffers.Binary;
using System.IO.Compression;

namespace KivGame;

/// <summary>
/// Decodes a PNG file into straight-alpha RGBA bytes, row 0 at the top: every colour type and bit depth of the
/// format, not interlaced. The engine has no image decoder of its own, and downloaded pictures are small, so this
/// one checks everything (signature, chunk lengths and CRCs, header values, size limits, the zlib stream, filter
/// types) and answers with a clear reason instead of an exception.
/// </summary>
internal static class PngDecoder
{
    /// <summary>Widest and tallest picture accepted, in pixels.</summary>
    public const int MaxSide = 4096;

    /// <summary>Most pixels accepted in all (16 MB of RGBA).</summary>
    public const long MaxPixels = 4L * 1024 * 1024;

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>True when the bytes begin with the PNG signature.</summary>
    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>True when the bytes begin like a JPEG file.</summary>
    public static bool IsJpeg(ReadOnlySpan<byte> data) => data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    /// <summary>Decodes <paramref name="data"/>; on success error is null and the pixels are width × height × 4 bytes.</summary>
    public static (int Width, int Height, byte[] Rgba, string? Error) Decode(byte[] data)
    {
        try { return DecodeChecked(data); }
        catch (InvalidDataException e) { return (0, 0, [], e.Message); }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            return (0, 0, [], "the file is damaged (" + e.Message + ")");
        }
    }

    private static (int, int, byte[], string?) Fail(string why) => (0, 0, [], why);

    private static (int, int, byte[], string?) DecodeChecked(byte[] data)
    {
        if (!IsPng(data)) return Fail("not a PNG file");
        int pos = 8;
        int width = 0, height = 0, depth = 0, type = -1;
        byte[]? palette = null, trns = null;
        using var idat = new MemoryStream();
        bool sawHeader = false, sawEnd = false;
        while (pos < data.Length)
        {
            if (pos + 12 > data.Length) return Fail("a chunk runs past the end of the file");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
            if (length > int.MaxValue || pos + 12 + (long)length > data.Length) return Fail("a chunk runs past the end of the file");
            var kind = data.AsSpan(pos + 4, 4);
            var body = data.AsSpan(pos + 8, (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 8 + (int)length));
            if (Crc32(data.AsSpan(pos + 4, 4 + (int)length)) != crc) return Fail($"chunk '{Name(kind)}' fails its CRC check");
            pos += 12 + (int)length;
            string name = Name(kind);
            if (!sawHeader && name != "IHDR") return Fail("the file does not begin with its header chunk");
            switch (name)
            {
                case "IHDR":
                    if (length != 13) return Fail("the header chunk has the wrong length");
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    depth = body[8];
                    type = body[9];
                    if (body[10] != 0 || body[11] != 0) return Fail("unknown compression or filter method");
                    if (body[12] != 0) return Fail("interlaced PNG files are not supported");
                    if (!ValidDepth(type, depth)) return Fail($"colour type {type} with bit depth {depth} is not a PNG format");
                    if (width <= 0 || height <= 0) return Fail("the picture has no size");
                    if (width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
                        return Fail($"the picture is {width}x{height} pixels, over the limit of {MaxSide} a side and {MaxPixels} pixels");
                    sawHeader = true;
                    break;
                case "PLTE":
                    if (length % 3 != 0 || length == 0 || length > 768) return Fail("the palette has a wrong length");
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    trns = body.ToArray();
                    break;
                case "IDAT":
                    idat.Write(body);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
                default:
                    if ((kind[0] & 0x20) == 0) return Fail($"unknown critical chunk '{name}'");
                    break; // ancillary chunks (text, gamma, time...) change nothing here
            }
            if (sawEnd) break;
        }
        if (!sawHeader) return Fail("the file has no header chunk");
        if (!sawEnd) return Fail("the file is cut short (no end chunk)");
        if (type == 3 && palette == null) return Fail("a palette picture without its palette");

        int channels = type switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * depth;
        long stride = ((long)width * bitsPerPixel + 7) / 8;
        long expected = (stride + 1) * height;
        var raw = new byte[expected];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int got = 0;
            while (got < raw.Length)
            {
                int n = z.Read(raw, got, raw.Length - got);
                if (n == 0) return Fail("the picture data is cut short");
                got += n;
            }
        }

        Unfilter(raw, (int)stride, height, Math.Max(1, bitsPerPixel / 8));
        return (width, height, ToRgba(raw, (int)stride, width, height, type, depth, palette, trns), null);
    }

    private static string Name(ReadOnlySpan<byte> kind) => System.Text.Encoding.ASCII.GetString(kind);

    private static bool ValidDepth(int type, int depth) => type switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    // Each row starts with its filter type; bpp is the distance in bytes to the same byte of the pixel to the left.
    private static void Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            int filter = raw[row];
            int cur = row + 1, prev = row + 1 - (stride + 1);
            for (int i = 0; i < stride; i++)
            {
                int a = i >= bpp ? raw[cur + i - bpp] : 0;
                int b = y > 0 ? raw[prev + i] : 0;
                int c = y > 0 && i >= bpp ? raw[prev + i - bpp] : 0;
                int add = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"row {y} has the unknown filter type {filter}"),
                };
                raw[cur + i] = (byte)(raw[cur + i] + add);
            }
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static byte[] ToRgba(byte[] raw, int stride, int width, int height, int type, int depth, byte[]? palette, byte[]? trns)
    {
        var rgba = new byte[width * height * 4];
        int max = (1 << Math.Min(depth, 8)) - 1;
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1) + 1;
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                byte r, g, b, a = 255;
                switch (type)
                {
                    case 0:
                    {
                        int v = Sample(raw, row, x, depth);
                        r = g = b = depth == 16 ? (byte)(v >> 8) : (byte)(v * 255 / max);
                        if (trns is { Length: >= 2 } && v == BinaryPrimitives.ReadUInt16BigEndian(trns)) a = 0;
                        break;
                    }
                    case 2:
                    {
                        int vr = Sample(raw, row, x * 3, depth), vg = Sample(raw, row, x * 3 + 1, depth), vb = Sample(raw, row, x * 3 + 2, depth);
                        r = To8(vr, depth); g = To8(vg, depth); b = To8(vb, depth);
                        if (trns is { Length: >= 6 } && vr == BinaryPrimitives.ReadUInt16BigEndian(trns)
                            && vg == BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(2)) && vb == BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(4)))
                            a = 0;
                        break;
                    }
                    case 3:
                    {
                        int i = Sample(raw, row, x, depth);
                        if (i * 3 + 2 >= palette!.Length) throw new InvalidDataException($"pixel ({x}, {y}) uses colour {i}, past the end of the palette");
                        r = palette[i * 3]; g = palette[i * 3 + 1]; b = palette[i * 3 + 2];
                        if (trns != null && i < trns.Length) a = trns[i];
                        break;
                    }
                    case 4:
                        r = g = b = To8(Sample(raw, row, x * 2, depth), depth);
                        a = To8(Sample(raw, row, x * 2 + 1, depth), depth);
                        break;
                    default:
                        r = To8(Sample(raw, row, x * 4, depth), depth);
                        g = To8(Sample(raw, row, x * 4 + 1, depth), depth);
                        b = To8(Sample(raw, row, x * 4 + 2, depth), depth);
                        a = To8(Sample(raw, row, x * 4 + 3, depth), depth);
                        break;
                }
                rgba[o] = r; rgba[o + 1] = g; rgba[o + 2] = b; rgba[o + 3] = a;
            }
        }
        return rgba;
    }

    private static byte To8(int v, int depth) => depth == 16 ? (byte)(v >> 8) : (byte)v;

    // The index-th sample of a row, of 1, 2, 4, 8 or 16 bits (big-endian, high bits first).
    private static int Sample(byte[] raw, int row, int index, int depth)
    {
        switch (depth)
        {
            case 8: return raw[row + index];
            case 16: return (raw[row + index * 2] << 8) | raw[row + index * 2 + 1];
            default:
                int bit = index * depth;
                int shift = 8 - depth - (bit & 7);
                return (raw[row + (bit >> 3)] >> shift) & ((1 << depth) - 1);
        }
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>The CRC-32 of the bytes, as PNG chunks carry it.</summary>
    internal static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
