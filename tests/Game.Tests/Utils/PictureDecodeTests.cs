using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Torvane.Game.Tests.Utils;

/// <summary>
/// Decoding of downloaded pictures: PNG in every colour type and bit depth, JPEG, straight RGBA with the top row
/// first, and a clear reason (never an exception) for what is refused.
/// </summary>
public sealed class PictureDecodeTests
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

        // Interlaced: a single pixel sits in the first of the seven passes, so its data is that of a plain file.
        data.Add("interlaced 1x1", PngWriter.Write(1, 1, 0, 8, [B(77)], interlace: 1), 1, 1, B(77, 77, 77, 255));

        // A picture made by another encoder: the common 1 × 1 blue at half alpha.
        data.Add("third-party 1x1", Convert.FromBase64String(
                "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNkYPhfDwAChwGA60e6kgAAAABJRU5ErkJggg=="),
            1, 1, B(0, 0, 255, 127));
        return data;
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_png_decodes_to_straight_rgba_top_row_first(string name, byte[] png, int width, int height, byte[] expected)
    {
        var (picture, error) = DownloadTextureCustom.DecodePicture(png, name);
        Assert.True(error == null, $"{name}: {error}");
        Assert.Equal((width, height), (picture!.Width, picture.Height));
        Assert.Equal(expected, picture.Pixels);
        Assert.Equal(name, picture.Name);
    }

    /// <summary>A JPEG of four flat quarters (red, green, blue, white; red at the top left), made by an encoder here.</summary>
    internal static byte[] QuartersJpeg(int width = 32, int height = 16)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var c = Quarter(x, y, width, height);
                int i = (y * width + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, (byte)255);
            }
        using var file = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(rgba, width, height, WriteComponents.RedGreenBlueAlpha, file, 95);
        return file.ToArray();
    }

    internal static (byte R, byte G, byte B) Quarter(int x, int y, int width, int height) =>
        (x < width / 2, y < height / 2) switch
        {
            (true, true) => (255, 0, 0),
            (false, true) => (0, 255, 0),
            (true, false) => (0, 0, 255),
            _ => (255, 255, 255),
        };

    [Fact]
    public void A_jpeg_decodes_at_its_size_with_its_colours_in_place_and_opaque()
    {
        var jpeg = QuartersJpeg();
        Assert.True(DownloadTextureCustom.IsJpeg(jpeg));

        var (picture, error) = DownloadTextureCustom.DecodePicture(jpeg, "quarters.jpg");

        Assert.True(error == null, error);
        Assert.Equal((32, 16), (picture!.Width, picture.Height));
        // Lossy: compare the middle of each quarter, away from the edges where the colours bleed.
        foreach (var (x, y) in new[] { (4, 4), (27, 4), (4, 11), (27, 11) })
        {
            var want = Quarter(x, y, 32, 16);
            var got = picture.GetPixel(x, y);
            Assert.True(Math.Abs(got.R8 - want.R) < 24 && Math.Abs(got.G8 - want.G) < 24 && Math.Abs(got.B8 - want.B) < 24,
                $"({x}, {y}) is {got.R8},{got.G8},{got.B8}, not {want}");
            Assert.Equal(255, got.A8);
        }
    }

    /// <summary>Decodes on a worker; a hang is a failure too, so the decode gets a generous bound, far beyond the milliseconds it takes.</summary>
    private static async Task<(Sprite? Picture, string? Error)> DecodeWithinBound(byte[] file, string name)
    {
        var decode = Task.Run(() => DownloadTextureCustom.DecodePicture(file, name));
        var first = await Task.WhenAny(decode, Task.Delay(TimeSpan.FromSeconds(30)));
        Assert.True(first == decode, $"{name}: the decoder never came back from {Convert.ToHexString(file)}");
        return await decode;
    }

    private static byte[] Small() => PngWriter.Rgba(2, 2, new byte[16]);

    public static TheoryData<string, byte[], string> Refusals() => new()
    {
        { "empty", [], "empty" },
        { "text", "<html>not found</html>"u8.ToArray(), "not a PNG or JPEG picture" },
        { "gif", "GIF89a\u0001\0\u0001\0\0\0\0;"u8.ToArray(), "not a PNG or JPEG picture" },
        { "signature only", Small()[..8], "damaged" },
        { "png cut in the header", Small()[..20], "damaged" },
        { "png cut in the data", Small()[..60], "damaged" },
        { "jpeg markers only", B(0xFF, 0xD8, 0xFF, 0xE0, 0, 16), "damaged" },
        // A segment whose length runs past the end: the decoder alone would never come back from these.
        { "jpeg segment past the end", B(0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10, 'J', 'F', 'I', 'F'), "runs past the end" },
        { "jpeg short segment", B(0xFF, 0xD8, 0xFF, 0xE0, 0, 4, 1), "runs past the end" },
        { "jpeg cut inside its tables", QuartersJpeg()[..30], "runs past the end" },
        { "jpeg scan before its frame", B(0xFF, 0xD8, 0xFF, 0xDA, 0, 2, 0, 0, 0xFF, 0xD9), "frame header is missing" },
        { "png too wide", PngWriter.Write(5000, 1, 0, 8, [B(0)]), "over the limit" },
        { "png too many pixels", PngWriter.Write(4000, 4000, 0, 8, [B(0)]), "over the limit" },
        { "palette missing", PngWriter.Write(1, 1, 3, 8, [B(0)]), "damaged" },
        { "unknown filter", PngWriter.Write(1, 1, 0, 8, [B(9)], filters: [7]), "damaged" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task What_is_no_usable_picture_is_refused_with_a_reason_and_never_throws_or_hangs(string name, byte[] file, string reason)
    {
        var (picture, error) = await DecodeWithinBound(file, name);
        Assert.Null(picture);
        Assert.True(error != null, name);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("png", "noise after the header")]
    [InlineData("jpeg", "noise after the header")]
    [InlineData("png", "cut and changed")]
    [InlineData("jpeg", "cut and changed")]
    public async Task Damaged_files_are_refused_or_decoded_at_their_size_and_never_throw_or_hang(string format, string damage)
    {
        var good = format == "png"
            ? PngWriter.Write(4, 4, 0, 8, Enumerable.Range(0, 4).Select(_ => B(1, 2, 3, 4)).ToArray())
            : QuartersJpeg(8, 8);
        var expectedSize = format == "png" ? (4, 4) : (8, 8);
        int keep = format == "png" ? 8 + 25 + 37 : 2; // PNG: the signature, header and comment chunks stay whole
        var random = new Random(5);
        for (int trial = 0; trial < 300; trial++)
        {
            var bad = (byte[])good.Clone();
            if (damage == "noise after the header")
                for (int i = format == "png" ? keep : good.Length / 2; i < bad.Length - 12; i++) bad[i] = (byte)random.Next(256);
            else
            {
                bad = bad[..random.Next(keep + 2, bad.Length)];
                for (int k = random.Next(4); k >= 0; k--) bad[random.Next(keep, bad.Length)] = (byte)random.Next(256);
            }
            var (picture, error) = await DecodeWithinBound(bad, $"trial {trial}");
            if (picture == null) Assert.NotNull(error);
            else Assert.Equal(expectedSize, (picture.Width, picture.Height));
        }
    }
}
