using System.Collections;
using KivGame;
using StbImageSharp;

/// <summary>
/// Fetches a picture by URL as a routine and hands it to a callback as a sprite the UI can draw. PNG and JPEG files
/// are decoded (through StbImageSharp, on a worker thread); any other format, a failed download, a picture over the
/// size limits or a damaged file gives the 4 × 4 grey placeholder instead, with a warning in the log that says why,
/// so the callback always runs, once, on the main thread.
/// </summary>
public static class DownloadTextureCustom
{
    /// <summary>Side of the placeholder picture, in pixels.</summary>
    public const int PlaceholderSize = 4;

    /// <summary>Widest and tallest picture accepted, in pixels.</summary>
    public const int MaxSide = 4096;

    /// <summary>Most pixels accepted in all (16 MB of RGBA).</summary>
    public const long MaxPixels = 4L * 1024 * 1024;

    /// <summary>
    /// A routine (run it with StartRoutine on any behaviour) that makes the 4 × 4 placeholder, downloads
    /// <paramref name="url"/>, decodes the picture and calls <paramref name="callback"/> (if given) with it: with the
    /// decoded picture, at the picture's size, or with the placeholder unchanged when there was nothing to decode.
    /// The download and the decode run off the main thread; the routine waits for them a frame at a time, and ends
    /// without calling back if its owner is switched off first. The request takes at most
    /// <see cref="HTTPClientMain.DefaultTimeoutSeconds"/> seconds and <see cref="HTTPClientMain.DefaultMaxBodyBytes"/> bytes.
    /// </summary>
    public static IEnumerator Download(string url, Action<Sprite>? callback)
    {
        var placeholder = Placeholder();
        // A small file can unpack to millions of pixels, far more than a frame's worth of work: the decode runs on
        // the worker that finished the request.
        var task = HttpTransport.Start("GET", url, null, TimeSpan.FromSeconds(HTTPClientMain.DefaultTimeoutSeconds), HTTPClientMain.DefaultMaxBodyBytes)
            .ContinueWith(t => Decode(t.Result, placeholder), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        // At least one frame, so the callback never runs inside the call that started the routine.
        do yield return null; while (!task.IsCompleted);

        var (sprite, error) = task.Status == TaskStatus.RanToCompletion
            ? task.Result
            : (placeholder, $"{HTTPData.WithoutQuery(url)}: picture download failed: " + (task.Exception?.GetBaseException().Message ?? "cancelled"));
        if (error != null) Log.Warning($"picture download failed: {error}");
        try { callback?.Invoke(sprite); }
        catch (Exception e) { Log.Exception(e, "DownloadTextureCustom callback"); }
    }

    /// <summary>Called on the thread that decodes, as decoding starts (tests watch which thread that is).</summary>
    internal static Action? DecodeObserver { get => S.Value.DecodeObserver; set => S.Value.DecodeObserver = value; }

    /// <summary>This world's observer; the decoding worker sees the world of the routine that started it.</summary>
    private sealed class State
    {
        public Action? DecodeObserver;
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    /// <summary>The picture a finished request carries, or the placeholder and the reason it carries none.</summary>
    internal static (Sprite Sprite, string? Error) Decode(HTTPRequest request, Sprite placeholder)
    {
        DecodeObserver?.Invoke();
        if (!request.isSuccess) return (placeholder, request.error);
        var shown = HTTPData.WithoutQuery(request.url);
        var (picture, why) = DecodePicture(request.bytes, shown);
        return picture != null ? (picture, null) : (placeholder, $"{shown}: {why}");
    }

    /// <summary>
    /// Decodes a PNG or JPEG file to a sprite named <paramref name="name"/> (straight-alpha RGBA, row 0 at the top),
    /// or gives null and the reason: not a picture of those formats, over <see cref="MaxSide"/> or
    /// <see cref="MaxPixels"/> (checked from the header, before any pixel is unpacked), or damaged. Never throws.
    /// </summary>
    internal static (Sprite? Picture, string? Error) DecodePicture(byte[] bytes, string name)
    {
        if (bytes.Length == 0) return (null, "the reply is empty, not a picture");
        bool jpeg = IsJpeg(bytes);
        if (!IsPng(bytes) && !jpeg) return (null, "the reply is not a PNG or JPEG picture");
        // The decoder never returns from a JPEG segment that runs past the end of the file (it keeps the worker
        // busy for good), so the segments are walked first.
        if (jpeg && !JpegSegmentsFit(bytes)) return (null, "the picture is damaged (a JPEG segment runs past the end of the file, or a frame header is missing)");
        try
        {
            ImageInfo? info;
            using (var header = new MemoryStream(bytes, writable: false)) info = ImageInfo.FromStream(header);
            if (info is not { } size) return (null, "the picture is damaged (its header cannot be read)");
            if (size.Width <= 0 || size.Height <= 0) return (null, "the picture has no size");
            if (size.Width > MaxSide || size.Height > MaxSide || (long)size.Width * size.Height > MaxPixels)
                return (null, $"the picture is {size.Width} × {size.Height} pixels, over the limit of {MaxSide} a side and {MaxPixels} in all");
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (image?.Data == null || image.Width != size.Width || image.Height != size.Height
                || image.Data.Length != (long)image.Width * image.Height * 4)
                return (null, "the picture is damaged (its pixels do not match its header)");
            return (new Sprite(name, image.Width, image.Height, image.Data), null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports a damaged file by throwing; that is an answer about the file, not a fault of ours.
            return (null, $"the picture is damaged ({e.Message})");
        }
    }

    /// <summary>True when the bytes begin with the PNG signature.</summary>
    internal static bool IsPng(ReadOnlySpan<byte> data) =>
        data.Length >= 8 && data[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

    /// <summary>True when the bytes begin like a JPEG file (a start-of-image marker and the next marker).</summary>
    internal static bool IsJpeg(ReadOnlySpan<byte> data) => data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    /// <summary>
    /// True when every marker segment of a JPEG file lies inside it and a frame header comes before the first scan.
    /// Entropy-coded data is skipped to the next marker (a 0xFF followed by anything but a stuffed 0, a restart
    /// marker or more fill); a file that ends inside a scan passes, as the decoder fills the rest of it.
    /// </summary>
    internal static bool JpegSegmentsFit(ReadOnlySpan<byte> d)
    {
        int p = 2; // past the start-of-image marker
        bool frame = false;
        while (true)
        {
            if (p >= d.Length || d[p] != 0xFF) return false;
            while (p < d.Length && d[p] == 0xFF) p++; // fill bytes before a marker
            if (p >= d.Length) return false;
            byte marker = d[p++];
            if (marker == 0xD9) return frame;                               // end of image
            if (marker == 0x01 || marker is >= 0xD0 and <= 0xD7) continue; // markers without a length
            if (p + 2 > d.Length) return false;
            int length = (d[p] << 8) | d[p + 1];                            // counts its own two bytes
            if (length < 2 || p + length > d.Length) return false;
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC) frame = true;
            p += length;
            if (marker != 0xDA) continue;
            if (!frame) return false;
            while (true) // the scan's entropy-coded data
            {
                if (p + 1 >= d.Length) return true;
                byte next = d[p + 1];
                if (d[p] == 0xFF && next != 0x00 && next != 0xFF && next is not (>= 0xD0 and <= 0xD7)) break;
                p++;
            }
        }
    }

    /// <summary>A new 4 × 4 opaque mid-grey picture.</summary>
    public static Sprite Placeholder()
    {
        var s = new Sprite("download placeholder", PlaceholderSize, PlaceholderSize);
        for (int y = 0; y < PlaceholderSize; y++)
            for (int x = 0; x < PlaceholderSize; x++) s.SetPixel(x, y, new Color(0.5f, 0.5f, 0.5f, 1f));
        return s;
    }
}
