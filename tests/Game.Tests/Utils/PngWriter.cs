using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Torvane.Game.Tests.Utils;

/// <summary>
/// Writes PNG files for the decoder tests: packed scanlines in, each row filtered with a chosen filter type, the
/// chunks framed with their lengths and CRCs. Kept apart from the decoder so a shared mistake cannot hide.
/// </summary>
internal static class PngWriter
{
    /// <summary>A PNG of packed <paramref name="rows"/> (the raw scanline bytes, no filter byte); row y uses filter <c>filters[y % filters.Length]</c>.</summary>
    public static byte[] Write(int width, int height, int colourType, int bitDepth, byte[][] rows, int[]? filters = null,
        byte[]? palette = null, byte[]? trns = null, int interlace = 0, int bytesPerPixel = 1)
    {
        filters ??= [0];
        using var raw = new MemoryStream();
        for (int y = 0; y < rows.Length; y++)
        {
            int f = filters[y % filters.Length];
            raw.WriteByte((byte)f);
            raw.Write(Filter(f, rows[y], y > 0 ? rows[y - 1] : null, bytesPerPixel));
        }
        using var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(zs);

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var head = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(head, width);
        BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(4), height);
        head[8] = (byte)bitDepth; head[9] = (byte)colourType; head[12] = (byte)interlace;
        Chunk(png, "IHDR", head);
        Chunk(png, "tEXt", Encoding.ASCII.GetBytes("Comment\0made by the tests"));
        if (palette != null) Chunk(png, "PLTE", palette);
        if (trns != null) Chunk(png, "tRNS", trns);
        var data = z.ToArray();
        int half = data.Length / 2; // two data chunks: the decoder must join them
        Chunk(png, "IDAT", data[..half]);
        Chunk(png, "IDAT", data[half..]);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>An 8-bit RGBA picture from pixels given row by row.</summary>
    public static byte[] Rgba(int width, int height, byte[] rgba, int[]? filters = null) =>
        Write(width, height, 6, 8, Enumerable.Range(0, height).Select(y => rgba.AsSpan(y * width * 4, width * 4).ToArray()).ToArray(),
            filters, bytesPerPixel: 4);

    private static byte[] Filter(int type, byte[] row, byte[]? prev, int bpp)
    {
        var o = new byte[row.Length];
        for (int i = 0; i < row.Length; i++)
        {
            int a = i >= bpp ? row[i - bpp] : 0, b = prev?[i] ?? 0, c = prev != null && i >= bpp ? prev[i - bpp] : 0;
            int predictor = type switch
            {
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                4 => Paeth(a, b, c),
                _ => 0,
            };
            o[i] = (byte)(row[i] - predictor);
        }
        return o;
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(len, (uint)body.Length);
        s.Write(len);
        var typed = Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
        s.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(typed));
        s.Write(crc);
    }

    // Bitwise CRC-32 (the table-free form), independent of the decoder's table.
    private static uint Crc(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte x in bytes)
        {
            c ^= x;
            for (int k = 0; k < 8; k++) c = (c >> 1) ^ (0xEDB88320u & (uint)-(int)(c & 1));
        }
        return ~c;
    }
}
