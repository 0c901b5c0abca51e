using KivGame;

/// <summary>
/// Fetches a picture by URL and hands it to a callback as a sprite the UI can draw. PNG files are decoded here (the
/// engine has none of its own); any other format, a failed download or a damaged file gives the 4 × 4 grey
/// placeholder and a text that says why, so the callback always runs, once, on the main thread;
/// the decoding itself runs on a worker thread.
/// </summary>
public static class DownloadTextureCustom
{
    /// <summary>Side of the placeholder picture, in pixels.</summary>
    public const int PlaceholderSize = 4;

    /// <summary>
    /// Downloads <paramref name="url"/> as a routine on the HTTP client and calls <paramref name="callback"/> (if given)
    /// with the picture and null, or with the placeholder and what went wrong.
    /// </summary>
    public static void Download(string url, Action<Sprite, string?>? callback)
    {
        var placeholder = Placeholder();
        // The decode runs on a worker (a small file can unpack to millions of pixels, far more than a frame's
        // worth of work); the callback gets the picture back on the main thread.
        HTTPClientMain.Instance.Fetch("GET", url, null, request => Decode(request, placeholder), result =>
        {
            var (sprite, error) = result;
            if (error != null) Log.Warning($"picture download failed: {error}");
            callback?.Invoke(sprite, error);
        });
    }

    /// <summary>Called on the thread that decodes, as decoding starts (tests watch which thread that is).</summary>
    internal static Action? DecodeObserver;

    /// <summary>The picture a finished request carries, or the placeholder and the reason it carries none.</summary>
    internal static (Sprite Sprite, string? Error) Decode(HTTPRequest request, Sprite placeholder)
    {
        DecodeObserver?.Invoke();
        if (!request.isSuccess) return (placeholder, request.error);
        var bytes = request.bytes;
        var shown = HTTPData.WithoutQuery(request.url);
        if (bytes.Length == 0) return (placeholder, $"{shown}: the reply is empty, not a picture");
        if (PngDecoder.IsJpeg(bytes)) return (placeholder, $"{shown}: JPEG pictures cannot be decoded here, only PNG");
        if (!PngDecoder.IsPng(bytes)) return (placeholder, $"{shown}: the reply is not a PNG picture");
        var (w, h, rgba, why) = PngDecoder.Decode(bytes);
        if (why != null) return (placeholder, $"{shown}: {why}");
        return (new Sprite(shown, w, h, rgba), null);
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
