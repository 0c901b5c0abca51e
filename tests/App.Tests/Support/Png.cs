/*
 * Decodes PNG screenshots in managed code so that tests can check their size and colours. ReadSize
 * looks only at the header, while Load walks the chunks, inflates the image data and undoes the
 * row filters. The result is one RGBA buffer, four bytes a pixel whether or not the source had
 * alpha, which the indexer and CountColours read.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Torvane.App.Tests.Support;

/// <summary>A decoded 8-bit RGB or RGBA PNG, enough to check what the app's screenshots show.</summary>
public sealed class Png
{
    public int Width { get; }
    public int Height { get; }
    private readonly byte[] _pixels; // RGBA, rows top to bottom

    private Png(int width, int height, byte[] pixels) { Width = width; Height = height; _pixels = pixels; }

    /// <summary>Width and height from the IHDR chunk alone.</summary>
    public static (int Width, int Height) ReadSize(string path)
    {
        using var f = File.OpenRead(path);
        // Signature (8 bytes), chunk length (4), chunk type (4), width (4) and height (4) make 24;
        // a shorter file makes ReadExactly throw.
        Span<byte> head = stackalloc byte[24];
        f.ReadExactly(head);
        if (!head[..8].SequenceEqual(Signature)) throw new InvalidDataException($"{path} is not a PNG");
        if (!head.Slice(12, 4).SequenceEqual("IHDR"u8)) throw new InvalidDataException($"{path} does not start with IHDR");
        return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
    }

    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    public static Png Load(string path)
    {
        var data = File.ReadAllBytes(path);
        if (!data.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException($"{path} is not a PNG");
        int width = 0, height = 0, channels = 0;
        // The IDAT chunks are pieces of one zlib stream that may be cut anywhere, so they are
        // joined before inflating.
        using var idat = new MemoryStream();
        for (int pos = 8; pos + 8 <= data.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs are read here");
                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {body[9]} is not read here") };
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // The length counts the body alone; the other 12 bytes are the length field, the type
            // and the CRC, which is not checked.
            pos += 12 + length;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row is led by its filter byte: 1280 RGB pixels take 3840 + 1 bytes.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        var rgba = new byte[width * height * 4];
        // Starts as zeros, which is what the filters expect above the first row; afterwards it
        // holds the last decoded row.
        var prev = new byte[stride];
        var row = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, row, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // Left, above and above-left bytes of the same channel, already decoded because
                // the row is rewritten in place from the left; outside the picture they count as
                // 0.
                int a = i >= channels ? row[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The cast keeps the sum modulo 256, as the filters require: 250 + 10 becomes 4.
                row[i] = (byte)(row[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"row filter {filter}"),
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = row[x * channels]; rgba[o + 1] = row[x * channels + 1]; rgba[o + 2] = row[x * channels + 2];
                rgba[o + 3] = channels == 4 ? row[x * channels + 3] : (byte)255;
            }
            (prev, row) = (row, prev);
        }
        return new Png(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For 10, 20 and 15 the
    /// estimate is 15, so c is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Row 0 is the top and alpha is left out. Keep x below Width, since a larger one lands in the
    /// next row.
    /// </summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get { int o = (y * Width + x) * 4; return (_pixels[o], _pixels[o + 1], _pixels[o + 2]); }
    }

    /// <summary>Distinct RGB colours in the picture.</summary>
    public int CountColours()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < _pixels.Length; i += 4) seen.Add(_pixels[i] << 16 | _pixels[i + 1] << 8 | _pixels[i + 2]);
        return seen.Count;
    }
}
