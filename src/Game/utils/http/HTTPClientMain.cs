using Ovrin;

namespace KivGame;

/// <summary>
/// Sends GET and POST requests as routines on this component and hands each finished request to its callback on the
/// main thread. The client never throws into the game: a bad URL, no network, a timeout, an error status or an
/// oversized body all arrive as a finished request whose <see cref="HTTPRequest.error"/> says what went wrong.
/// A request whose client goes away with its scene is dropped with it, callback and all.
/// </summary>
public class HTTPClientMain : SingletonGame<HTTPClientMain>
{
    /// <summary>Seconds a request may take when <see cref="TimeoutSeconds"/> is not a number.</summary>
    public const float DefaultTimeoutSeconds = 20f;

    /// <summary>Longest time limit kept, in seconds (a day); a larger <see cref="TimeoutSeconds"/> counts as this.</summary>
    public const double MaxTimeoutSeconds = 86400;

    /// <summary>Seconds a whole request (connect, headers and body) may take before it fails as timed out.</summary>
    public float TimeoutSeconds = DefaultTimeoutSeconds;

    /// <summary>Largest response body accepted when nothing else is set, in bytes (8 MiB).</summary>
    public const long DefaultMaxBodyBytes = 8L * 1024 * 1024;

    /// <summary>Largest response body accepted, in bytes; a larger one fails.</summary>
    public long MaxBodyBytes = DefaultMaxBodyBytes;

    /// <summary>Requests started and not yet handed to their callbacks.</summary>
    public int InFlight { get; private set; }

    /// <summary>POSTs <paramref name="data"/> to <paramref name="urlPost"/> as a URL-encoded form, one field a pair.</summary>
    public void POST(string urlPost, Dictionary<string, string>? data, Action<HTTPResponseCallback>? callback) =>
        Send("POST", urlPost, data ?? new Dictionary<string, string>(), callback);

    /// <summary>The same as <see cref="POST"/>.</summary>
    public void POSTFullUrl(string urlPost, Dictionary<string, string>? data, Action<HTTPResponseCallback>? callback) =>
        POST(urlPost, data, callback);

    /// <summary>GETs <paramref name="urlPost"/> followed by the query string of <paramref name="data"/>.</summary>
    public void GET(string urlPost, Dictionary<string, string>? data, Action<HTTPResponseCallback>? callback) =>
        Send("GET", (urlPost ?? "") + HTTPData.GenerateURL(data), null, callback);

    /// <summary>The same as <see cref="GET"/> with data.</summary>
    public void GETFullUrl(string urlPost, Dictionary<string, string>? data, Action<HTTPResponseCallback>? callback) =>
        GET(urlPost, data, callback);

    /// <summary>GETs <paramref name="urlPost"/> unchanged.</summary>
    public void GETFullUrl(string urlPost, Action<HTTPResponseCallback>? callback) => Send("GET", urlPost, null, callback);

    /// <summary>Starts a request as a routine on this client; <paramref name="done"/> gets the finished request on the main thread.</summary>
    internal void Fetch(string method, string? url, IEnumerable<KeyValuePair<string, string>>? form, Action<HTTPRequest> done) =>
        Fetch(method, url, form, static request => request, done);

    /// <summary>
    /// Starts a request; when it has finished, <paramref name="onWorker"/> turns it into a result on a worker thread
    /// (decoding a picture, say, which can take longer than a frame), and <paramref name="done"/> gets that result on
    /// the main thread, at the first frame after it is ready.
    /// </summary>
    internal void Fetch<T>(string method, string? url, IEnumerable<KeyValuePair<string, string>>? form, Func<HTTPRequest, T> onWorker, Action<T> done)
    {
        if (!IsActiveAndEnabled)
        {
            // No routine can run on an inactive client: say so now rather than leave the caller waiting for ever.
            var refused = new HTTPRequest(url ?? "", method, 0, $"{HTTPData.WithoutQuery(url)}: the HTTP client '{Name}' is inactive, nothing was sent", []);
            try { done(onWorker(refused)); }
            catch (Exception e) { Log.Exception(e, $"{Name}/HTTPClientMain callback"); }
            return;
        }
        var sent = HttpTransport.Start(method, url, form, TimeSpan.FromSeconds(TimeLimitSeconds()), Math.Max(0, MaxBodyBytes));
        // A request refused before sending is finished already and carries nothing to work on: no worker for it.
        var task = sent.IsCompletedSuccessfully
            ? Task.FromResult(onWorker(sent.Result))
            : sent.ContinueWith(t => onWorker(t.Result), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        InFlight++;
        StartRoutine(WaitRoutine(method, url ?? "", task, onWorker, done));
    }

    // The scene's limit, kept between a hundredth of a second and a day; a value that is no number gets the default.
    private double TimeLimitSeconds() =>
        float.IsFinite(TimeoutSeconds) ? Math.Clamp(TimeoutSeconds, 0.01, MaxTimeoutSeconds) : DefaultTimeoutSeconds;

    private void Send(string method, string? url, IEnumerable<KeyValuePair<string, string>>? form, Action<HTTPResponseCallback>? callback) =>
        Fetch(method, url, form, request =>
        {
            if (!request.isSuccess) Log.Warning($"HTTP {method} failed: {request.error}");
            callback?.Invoke(new HTTPResponseCallback(request));
        });

    private System.Collections.IEnumerator WaitRoutine<T>(string method, string url, Task<T> task, Func<HTTPRequest, T> onWorker, Action<T> done)
    {
        // At least one frame, so a callback never runs inside the call that made the request, even for a refused URL.
        do yield return null; while (!task.IsCompleted);
        InFlight--;
        // The transport turns every failure into a finished request; a faulted task would be a fault of ours, and
        // the caller still hears of it.
        try
        {
            var result = task.Status == TaskStatus.RanToCompletion
                ? task.Result
                : onWorker(new HTTPRequest(url, method, 0, $"{HTTPData.WithoutQuery(url)}: request failed: " + (task.Exception?.GetBaseException().Message ?? "cancelled"), []));
            done(result);
        }
        catch (Exception e) { Log.Exception(e, $"{Name}/HTTPClientMain callback"); }
    }

    protected override void OnDisable() => InFlight = 0; // the routines stop with the object, and their requests with them
}
