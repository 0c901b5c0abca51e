namespace KivGame;

/// <summary>A finished web request: what was asked, and what came back or why nothing did.</summary>
public sealed class HTTPRequest
{
    /// <summary>The URL that was requested, with its query string.</summary>
    public string url { get; }
    /// <summary>"GET" or "POST".</summary>
    public string method { get; }
    /// <summary>The HTTP status code of the reply; 0 when no reply arrived (refused, timed out, refused by our own checks).</summary>
    public int responseCode { get; }
    /// <summary>Null on a 2xx reply; otherwise a short text that says what went wrong.</summary>
    public string? error { get; }
    /// <summary>The body as received (also for an error status); empty when no reply arrived.</summary>
    public byte[] bytes { get; }

    /// <summary>True for a 2xx reply whose body was read whole.</summary>
    public bool isSuccess => error == null;

    /// <summary>The body decoded as UTF-8 text.</summary>
    public string text => System.Text.Encoding.UTF8.GetString(bytes);

    internal HTTPRequest(string url, string method, int responseCode, string? error, byte[] bytes)
    {
        this.url = url; this.method = method; this.responseCode = responseCode; this.error = error; this.bytes = bytes;
    }
}
