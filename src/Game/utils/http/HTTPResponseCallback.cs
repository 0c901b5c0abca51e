namespace KivGame;

/// <summary>What a request callback is given: the finished request. Callers check <see cref="isSuccess"/> or the content.</summary>
public sealed class HTTPResponseCallback
{
    /// <summary>The finished request.</summary>
    public HTTPRequest data { get; }

    public HTTPResponseCallback(HTTPRequest data) => this.data = data;

    /// <summary>The response body as text (the error page's body for an error status; empty when no reply arrived).</summary>
    public string text => data.text;

    /// <summary>Null when the request succeeded, else what went wrong.</summary>
    public string? error => data.error;

    /// <summary>True for a 2xx reply read whole.</summary>
    public bool isSuccess => data.isSuccess;
}
