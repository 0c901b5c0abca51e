using KivGame;

namespace Torvane.Game.Tests.Utils;

/// <summary>The PNG decoder: every colour type and bit depth it takes, every filter, and clear reasons for what it refuses.</summary>
public sealed class PngDecoderTests
{
    private static byte[] B(params int[] v) => v.Select(x => (byte)x).ToArray();

    public static TheoryData<string, byte[], int, int, byte[]> Pictures()
    {
        var data = new TheoryData<string, byte[], int, int, byte[]>();

        // 8-bit RGBA, 3 wide and 5 tall so every filter type (none, sub, up, average, Paeth) gets a row.
        var rgba = new byte[3 * 5 * 4];
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37 + (i / 4) * 11);
        data.Add("rgba8, all filters", PngWriter.Rgba(3, 5, rgba, [0, 1, 2, 3, 4]), 3, 5, rgba);

        // 16-bit RGB; the second pixel is the tRNS colour and turns transparent. Only the high bytes are kept.
        data.Add("rgb16 with tRNS", PngWriter.Write(2, 1, 2, 16, [B(0x12, 0x34, 0x56, 0x78, 0x9A, 0xBC, 0x01, 0x02, 0x03, 0x04, 0x05, 0x06)],
                [1], trns: B(0x01, 0x02, 0x03, 0x04, 0x05, 0x06), bytesPerPixel: 6),
            2, 1, B(0x12, 0x56, 0x9A, 255, 0x01, 0x03, 0x05, 0));

        // 1-bit grey across a byte boundary: 1011001110 packed high bit first.
        var bits = new[] { 1, 0, 1, 1, 0, 0, 1, 1, 1, 0 };
        data.Add("grey1", PngWriter.Write(10, 1, 0, 1, [B(0b1011_0011, 0b1000_0000)]), 10, 1,
            bits.SelectMany(b => b == 1 ? B(255, 255, 255, 255) : B(0, 0, 0, 255)).ToArray());

        // 4-bit grey: 0x5 of 15 is 85 of 255; 0xF is white.
        data.Add("grey4", PngWriter.Write(2, 1, 0, 4, [B(0x5F)]), 2, 1, B(85, 85, 85, 255, 255, 255, 255, 255));

        // 16-bit grey with a transparent value.
        data.Add("grey16 with tRNS", PngWriter.Write(2, 1, 0, 16, [B(0x80, 0x00, 0x12, 0x34)], trns: B(0x12, 0x34), bytesPerPixel: 2),
            2, 1, B(0x80, 0x80, 0x80, 255, 0x12, 0x12, 0x12, 0));

        // 2-bit palette; tRNS gives the first entry half alpha and leaves the others opaque.
        data.Add("palette2 with tRNS", PngWriter.Write(3, 2, 3, 2, [B(0b00_01_10_00), B(0b10_10_00_00)], [0, 2],
                palette: B(255, 0, 0, 0, 255, 0, 0, 0, 255), trns: B(0x80)),
            3, 2, B(255, 0, 0, 0x80, 0, 255, 0, 255, 0, 0, 255, 255, 0, 0, 255, 255, 0, 0, 255, 255, 255, 0, 0, 0x80));

        // 8-bit grey and alpha, with the average filter over two rows.
        data.Add("grey-alpha8", PngWriter.Write(2, 2, 4, 8, [B(10, 20, 30, 40), B(50, 60, 70, 80)], [3], bytesPerPixel: 2),
            2, 2, B(10, 10, 10, 20, 30, 30, 30, 40, 50, 50, 50, 60, 70, 70, 70, 80));

        // A picture made by another encoder: the common 1 × 1 blue at half alpha.
        data.Add("third-party 1x1", Convert.FromBase64String(
                "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNkYPhfDwAChwGA60e6kgAAAABJRU5ErkJggg=="),
            1, 1, B(0, 0, 255, 127));
        return data;
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Decodes_to_straight_rgba_top_row_first(string name, byte[] png, int width, int height, byte[] expected)
    {
        var (w, h, pixels, error) = PngDecoder.Decode(png);
        Assert.True(error == null, $"{name}: {error}");
        Assert.Equal((width, height), (w, h));
        Assert.Equal(expected, pixels);
    }

    private static byte[] Small() => PngWriter.Rgba(2, 2, new byte[16]);

    private static byte[] Corrupt(byte[] png, int at)
    {
        var copy = (byte[])png.Clone();
        copy[at] ^= 0x40;
        return copy;
    }

    public static TheoryData<string, byte[], string> Refusals() => new()
    {
        { "empty", [], "not a PNG file" },
        { "jpeg", B(0xFF, 0xD8, 0xFF, 0xE0, 0, 16), "not a PNG file" },
        { "text", "<html>not found</html>"u8.ToArray(), "not a PNG file" },
        { "signature only", Small()[..8], "no header chunk" },
        { "end chunk missing", Small()[..^12], "cut short" },
        { "chunk cut", Small()[..40], "past the end of the file" },
        { "damaged data", Corrupt(Small(), Small().Length - 20), "CRC" },
        { "interlaced", PngWriter.Write(1, 1, 0, 8, [B(0)], interlace: 1), "interlaced" },
        { "too big", PngWriter.Write(5000, 5000, 0, 8, [B(0)]), "over the limit" },
        { "rgb at 4 bits", PngWriter.Write(1, 1, 2, 4, [B(0, 0)]), "not a PNG format" },
        { "palette missing", PngWriter.Write(1, 1, 3, 8, [B(0)]), "without its palette" },
        { "colour past the palette", PngWriter.Write(1, 1, 3, 8, [B(5)], palette: B(1, 2, 3)), "past the end of the palette" },
        { "unknown filter", PngWriter.Write(1, 1, 0, 8, [B(9)], filters: [7]), "unknown filter type 7" },
        { "rows missing", PngWriter.Write(1, 3, 0, 8, [B(1), B(2)]), "cut short" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refuses_with_a_reason_and_never_throws(string name, byte[] file, string reason)
    {
        var (w, h, pixels, error) = PngDecoder.Decode(file);
        Assert.True(error != null, name);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.Equal((0, 0, 0), (w, h, pixels.Length));
    }

    [Fact]
    public void Garbage_in_the_compressed_data_is_a_refusal_too()
    {
        // A well-framed file (good CRCs) whose data chunk is not a zlib stream.
        var good = PngWriter.Write(4, 4, 0, 8, Enumerable.Range(0, 4).Select(_ => B(1, 2, 3, 4)).ToArray());
        var random = new Random(5);
        for (int trial = 0; trial < 50; trial++)
        {
            var bad = (byte[])good.Clone();
            int from = 8 + 25 + 37; // past the signature, the header chunk and the comment chunk
            for (int i = from; i < bad.Length - 12; i++) bad[i] = (byte)random.Next(256);
            var (_, _, _, error) = PngDecoder.Decode(bad);
            Assert.NotNull(error);
        }
    }

    [Fact]
    public void The_chunk_checksum_is_the_standard_crc32()
    {
        Assert.Equal(0xAE426082u, PngDecoder.Crc32("IEND"u8)); // the CRC every PNG file ends with
        Assert.Equal(0xCBF43926u, PngDecoder.Crc32("123456789"u8));
    }
}
