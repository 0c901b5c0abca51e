using System.Globalization;
using System.Net;

namespace KivGame;

/// <summary>
/// The one shared HTTP client and the checks every request passes: http and https URLs only, a whole-request time
/// limit, a cap on the body size. Requests run on the thread pool and never throw: every outcome is a finished request.
/// </summary>
internal static class HttpTransport
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        // Redirects are followed here, not by the handler, so that a loop can be told from a long chain.
        AllowAutoRedirect = false,
        ConnectTimeout = TimeSpan.FromSeconds(10),
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        // The per-request token below bounds headers and body together; the client's own limit would cover headers only.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Most redirects followed for one request.</summary>
    public const int MaxRedirects = 5;

    /// <summary>Starts a request on the thread pool; the task always completes with a finished request, never faults.</summary>
    public static Task<HTTPRequest> Start(string method, string? url, IEnumerable<KeyValuePair<string, string>>? form,
        TimeSpan timeout, long maxBytes)
    {
        var text = url ?? "";
        var shown = HTTPData.WithoutQuery(text);
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri))
            return Task.FromResult(Refused(method, text, $"'{shown}' is not an absolute URL"));
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return Task.FromResult(Refused(method, text, $"'{shown}': only http and https URLs are fetched, not {uri.Scheme}"));
        var pairs = form?.ToList(); // copied on the main thread so later changes by the caller cannot race the send
        return Task.Run(() => SendAsync(method, uri, text, pairs, timeout, maxBytes));
    }

    private static HTTPRequest Refused(string method, string url, string why) => new(url, method, 0, why, []);

    private static async Task<HTTPRequest> SendAsync(string method, Uri uri, string url,
        List<KeyValuePair<string, string>>? form, TimeSpan timeout, long maxBytes)
    {
        // Error texts name the URL without its query: those lines go to the log.
        var shown = HTTPData.WithoutQuery(url);
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            string sending = method;
            var visited = new HashSet<string>(StringComparer.Ordinal) { uri.AbsoluteUri };
            for (int redirects = 0; ; redirects++)
            {
                using var request = new HttpRequestMessage(sending == "POST" ? HttpMethod.Post : HttpMethod.Get, uri);
                if (form != null) request.Content = new FormUrlEncodedContent(form);
                using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token)
                    .ConfigureAwait(false);
                int code = (int)response.StatusCode;
                if (code is 301 or 302 or 303 or 307 or 308 && response.Headers.Location is { } location)
                {
                    var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    string at = HTTPData.WithoutQuery(uri.AbsoluteUri);
                    if (!visited.Add(next.AbsoluteUri))
                        return new HTTPRequest(url, method, code, $"{shown}: redirect loop at {at}", []);
                    if (redirects >= MaxRedirects)
                        return new HTTPRequest(url, method, code, $"{shown}: more than {MaxRedirects} redirects, the last at {at}", []);
                    if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps
                        || uri.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
                        return new HTTPRequest(url, method, code, $"{shown}: redirect from {at} to {next.Scheme} refused", []);
                    // 301, 302 and 303 turn a POST into a GET without a body, as browsers do; 307 and 308 keep both.
                    if (code is 301 or 302 or 303) { sending = "GET"; form = null; }
                    uri = next;
                    continue;
                }
                if (response.Content.Headers.ContentLength is long declared && declared > maxBytes)
                    return new HTTPRequest(url, method, code, $"{shown}: body of {declared} bytes is over the limit of {maxBytes} bytes", []);
                var (body, complete) = await ReadCapped(response.Content, maxBytes, cts.Token).ConfigureAwait(false);
                if (!complete)
                    return new HTTPRequest(url, method, code, $"{shown}: body is over the limit of {maxBytes} bytes", []);
                string? error = response.IsSuccessStatusCode ? null : $"{shown}: HTTP {code} {response.ReasonPhrase}".TrimEnd();
                return new HTTPRequest(url, method, code, error, body);
            }
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            return Refused(method, url, string.Create(CultureInfo.InvariantCulture, $"{shown}: no complete reply within {timeout.TotalSeconds:0.###} s"));
        }
        catch (Exception e)
        {
            var root = e;
            while (root.InnerException != null) root = root.InnerException;
            var why = root == e ? e.Message : $"{e.Message} ({root.Message})";
            return Refused(method, url, $"{shown}: {why}");
        }
    }

    /// <summary>Reads at most maxBytes; complete is false when more was on the way.</summary>
    private static async Task<(byte[] Body, bool Complete)> ReadCapped(HttpContent content, long maxBytes, CancellationToken ct)
    {
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false);
            if (n == 0) return (buffer.ToArray(), true);
            if (buffer.Length + n > maxBytes) return ([], false);
            buffer.Write(chunk, 0, n);
        }
    }

}
