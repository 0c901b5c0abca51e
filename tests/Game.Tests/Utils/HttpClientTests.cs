/*
 * Drives the HTTP client and the picture download built on it over real local connections, while
 * the test itself turns the game's frames. xUnit makes a new instance for each test, so host, log
 * capture, server and client scene start fresh each time. A test sets the server's handler and the
 * client's limits first, then starts a request and steps frames until the callback comes, mostly
 * through Await for plain replies and Download for sprites. Replies are handed over while frames
 * run, so a test that stops stepping stops hearing from the client. The decode observer is static
 * and outlives an instance, so the test that sets it has to clear it.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using KivGame;

namespace Torvane.Game.Tests.Utils;

/// <summary>
/// The HTTP client against servers on this machine: what is sent, what comes back, and that every failure reaches
/// the callback on the main thread as a failure, never as an exception.
/// </summary>
public sealed class HttpClientTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host and the log capture exist by
    /// the time the scene is built.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _logs = new();
    private readonly LocalHttpServer _server = new();
    /// <summary>
    /// Taken on the thread that builds the test instance. The tests are synchronous, so it is also
    /// the thread that steps the frames and the one callbacks are held to.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    public HttpClientTests()
    {
        // The client is a component of this scene, so the load has to succeed before a test
        // touches Client.
        SceneManager.Register("test.http", _ => new GameObject("Http").AddComponent<HTTPClientMain>());
        Assert.True(_host.LoadFirstScene("test.http"));
    }

    public void Dispose()
    {
        _logs.Dispose();
        _server.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Read from the singleton at each use and not kept in a field, because the client belongs to
    /// the loaded scene and goes away with it.
    /// </summary>
    private static HTTPClientMain Client => HTTPClientMain.Instance;

    /// <summary>Runs frames (with real time passing, as the request is real) until the callback arrived.</summary>
    private HTTPResponseCallback Await(Action<Action<HTTPResponseCallback>> start)
    {
        // The starting thread id of -1 matches no managed thread, so it cannot pass for the main
        // thread by accident.
        HTTPResponseCallback? got = null;
        int calls = 0, thread = -1;
        start(r => { got = r; calls++; thread = Environment.CurrentManagedThreadId; });
        var clock = Stopwatch.StartNew();
        // The 15 s of real time turn a lost callback into a failed assertion where the run would
        // otherwise hang. The short sleep leaves the server and the sockets time to work between
        // frames.
        while (got == null && clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            _host.StepFrame();
            Thread.Sleep(1);
        }
        Assert.NotNull(got);
        // Three more frames give a wrongly repeated callback the chance to show before the count
        // is checked. InFlight back at 0 shows that the request was also released, on failures as
        // well as successes.
        _host.StepFrames(3);
        Assert.Equal(1, calls);
        Assert.Equal(_mainThread, thread);
        Assert.Equal(0, Client.InFlight);
        return got!;
    }

    [Fact]
    public void GET_appends_the_encoded_query_and_hands_back_the_body()
    {
        // The é takes two bytes in UTF-8, so the text comes back right only if both sides agree on
        // the encoding.
        _server.Handler = c => LocalHttpServer.Reply(c, 200, "héllo");
        var data = HTTPData.CreateData(["q", "name"], ["a b&c=d", "Jö"]);
        var r = Await(cb => Client.GET(_server.Url("/search"), data, cb));
        Assert.True(r.isSuccess);
        Assert.Null(r.error);
        Assert.Equal(200, r.data.responseCode);
        Assert.Equal("héllo", r.text);
        var seen = Assert.Single(_server.Seen);
        // Compared in raw form, because decoding would hide a missing escape. The & and = inside
        // the first value become %26 and %3D, so they cannot start another pair; the space becomes
        // %20 and ö its two UTF-8 bytes, %C3%B6.
        Assert.Equal(("GET", "/search?q=a%20b%26c%3Dd&name=J%C3%B6"), (seen.Method, seen.RawUrl));
    }

    [Fact]
    public void GETFullUrl_without_data_sends_the_url_unchanged_and_with_data_adds_the_query()
    {
        Await(cb => Client.GETFullUrl(_server.Url("/plain?x=1"), cb));
        Await(cb => Client.GETFullUrl(_server.Url("/with"), HTTPData.CreateData(["k"], ["v"]), cb));
        // The order is certain because each Await finishes its request before the next one starts.
        Assert.Equal(new[] { "/plain?x=1", "/with?k=v" }, _server.Seen.Select(s => s.RawUrl));
    }

    [Fact]
    public void POST_sends_each_pair_as_one_field_of_a_url_encoded_form()
    {
        var data = HTTPData.CreateData(["user", "note"], ["ann&bob", "50% = half"]);
        var r = Await(cb => Client.POSTFullUrl(_server.Url("/score"), data, cb));
        Assert.True(r.isSuccess);
        var seen = Assert.Single(_server.Seen);
        Assert.Equal("POST", seen.Method);
        Assert.StartsWith("application/x-www-form-urlencoded", seen.ContentType, StringComparison.Ordinal);
        // Splitting before decoding only works if the values' own separators were escaped. An
        // unescaped "ann&bob" would leave a piece "bob" with no second part, and kv[1] would
        // throw.
        var fields = seen.Body.Split('&').Select(p => p.Split('=')).ToDictionary(kv => WebUtility.UrlDecode(kv[0]), kv => WebUtility.UrlDecode(kv[1]));
        Assert.Equal(data, fields);
    }

    [Fact]
    public void An_error_status_is_a_failure_that_still_carries_the_page()
    {
        _server.Handler = c => LocalHttpServer.Reply(c, 404, "no such board");
        var r = Await(cb => Client.GETFullUrl(_server.Url("/missing?token=s3cret&user=ann"), cb));
        Assert.False(r.isSuccess);
        Assert.Equal(404, r.data.responseCode);
        // The message is built from the address without its query, then the status and its reason
        // phrase. The body is kept beside it, so a caller can still read what the server said.
        Assert.Equal($"{_server.Url("/missing")}: HTTP 404 Not Found", r.error);
        Assert.Equal("no such board", r.text);
        // The log names the address but not its query, which may carry keys or personal data.
        Assert.True(_logs.Contains($"HTTP GET failed: {_server.Url("/missing")}: HTTP 404"));
        Assert.False(_logs.Contains("s3cret"));
    }

    /// <summary>
    /// The third case guards the @ handling: user and password end at an @ before the first slash
    /// of the path, so an @ in the path or query must not cut the host away. Text that is no URL is
    /// still cut at its question mark, and empty text stays empty.
    /// </summary>
    [Theory]
    [InlineData("http://host/p?key=1", "http://host/p")]
    [InlineData("https://user:pw@host:81/a/b#frag", "https://host:81/a/b")]
    [InlineData("http://host/a@b?x=@", "http://host/a@b")]
    [InlineData("no url at all?q", "no url at all")]
    [InlineData("", "")]
    public void A_url_is_shown_without_its_query_fragment_or_password(string url, string shown) =>
        Assert.Equal(shown, HTTPData.WithoutQuery(url));

    /// <summary>
    /// With no reply there is no status to report, so the message comes from the failed connection.
    /// Both the error and the log lines of all levels are searched, since either could repeat the
    /// full URL.
    /// </summary>
    [Fact]
    public void Failures_before_any_reply_name_the_url_without_its_query()
    {
        var r = Await(cb => Client.GETFullUrl($"http://127.0.0.1:{LocalHttpServer.FreePort()}/x?secret=1", cb));
        Assert.False(r.isSuccess);
        Assert.DoesNotContain("secret", r.error, StringComparison.Ordinal);
        Assert.DoesNotContain(_logs.Lines, l => l.Message.Contains("secret", StringComparison.Ordinal));
    }

    [Fact]
    public void A_redirect_loop_is_named_as_such_with_the_address_it_loops_at()
    {
        // /a sends to /b, /b back to /a.
        _server.Handler = c => Redirect(c, 302, c.Request.Url!.AbsolutePath == "/a" ? "/b?t=2" : "/a?t=1");
        // The client asks for /a?t=1, then /b?t=2, and is sent to /a?t=1 again, which it has
        // already visited. It stops there after two requests instead of using up the redirect
        // limit, and names /b because that reply closes the loop.
        var r = Await(cb => Client.GETFullUrl(_server.Url("/a?t=1"), cb));
        Assert.False(r.isSuccess);
        Assert.Equal(302, r.data.responseCode);
        Assert.Equal($"{_server.Url("/a")}: redirect loop at {_server.Url("/b")}", r.error);
        Assert.Equal(2, _server.Seen.Count);
    }

    [Fact]
    public void A_chain_of_redirects_is_followed_to_its_end_and_a_longer_one_is_refused()
    {
        // /r3 -> /r2 -> /r1 -> /r0, which answers.
        _server.Handler = c =>
        {
            // The path "/r3" without its first two characters gives 3, the number of redirects
            // still to go.
            int n = int.Parse(c.Request.Url!.AbsolutePath[2..], System.Globalization.CultureInfo.InvariantCulture);
            // Even steps answer 307 and odd ones 301, so the chain from /r3 mixes both kinds: 301,
            // 307, 301, then the page.
            return n == 0 ? LocalHttpServer.Reply(c, 200, "arrived") : Redirect(c, n % 2 == 0 ? 307 : 301, $"/r{n - 1}");
        };
        var ok = Await(cb => Client.GETFullUrl(_server.Url("/r3"), cb));
        Assert.True(ok.isSuccess, ok.error);
        Assert.Equal("arrived", ok.text);

        // A start at the limit plus one needs exactly one redirect more than allowed, so this
        // checks the edge of the limit.
        var far = Await(cb => Client.GETFullUrl(_server.Url($"/r{HttpTransport.MaxRedirects + 1}"), cb));
        Assert.False(far.isSuccess);
        Assert.Contains($"more than {HttpTransport.MaxRedirects} redirects", far.error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_POST_redirected_by_303_arrives_as_a_GET_and_by_307_stays_a_POST_with_its_form()
    {
        _server.Handler = c => c.Request.Url!.AbsolutePath switch
        {
            "/see-other" => Redirect(c, 303, "/landing"),
            "/temporary" => Redirect(c, 307, "/landing"),
            _ => LocalHttpServer.Reply(c, 200, "ok"),
        };
        Await(cb => Client.POST(_server.Url("/see-other"), HTTPData.CreateData(["a"], ["1"]), cb));
        Await(cb => Client.POST(_server.Url("/temporary"), HTTPData.CreateData(["a"], ["1"]), cb));
        // Keeping only the landings drops the two first hops. The exact match on the path also
        // shows that the form was not moved into the query when the POST became a GET.
        var landings = _server.Seen.Where(s => s.RawUrl == "/landing").Select(s => (s.Method, s.Body)).ToList();
        Assert.Equal(new[] { ("GET", ""), ("POST", "a=1") }, landings);
    }

    /// <summary>
    /// Answers with a redirect and no body; the zero length and the close complete the reply, so
    /// the client has nothing more to wait for. The locations passed in are relative, so the client
    /// has to resolve them against the address it just asked.
    /// </summary>
    private static Task Redirect(HttpListenerContext c, int status, string location)
    {
        c.Response.StatusCode = status;
        c.Response.RedirectLocation = location;
        c.Response.ContentLength64 = 0;
        c.Response.Close();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Two checks show here in order: the text must parse as an absolute URL, and then its scheme
    /// must be http or https.
    /// </summary>
    public static TheoryData<string, string> RefusedUrls => new()
    {
        { "", "not an absolute URL" },
        { "not a url", "not an absolute URL" },
        { "relative/path", "not an absolute URL" },
        { "/rooted/path", "only http and https" }, // a file path on this system
        { "file:///etc/hostname", "only http and https" },
        { "ftp://127.0.0.1/file", "only http and https" },
    };

    [Theory]
    [MemberData(nameof(RefusedUrls))]
    public void A_url_that_cannot_be_fetched_is_a_failure_after_the_call_returns(string url, string why)
    {
        // Await is not used, because the moment between the call and the first frame is what
        // matters. One frame is enough afterwards, as no network is involved.
        HTTPResponseCallback? got = null;
        Client.GETFullUrl(url, r => got = r);
        Assert.Null(got); // never inside the call itself
        _host.StepFrame();
        Assert.NotNull(got);
        Assert.False(got!.isSuccess);
        Assert.Equal(0, got.data.responseCode);
        Assert.Contains(why, got.error, StringComparison.Ordinal);
        Assert.Equal("", got.text);
    }

    /// <summary>
    /// Status 0 tells a caller that no reply came at all, unlike a 404, where a server did answer.
    /// </summary>
    [Fact]
    public void Nobody_listening_is_a_failure_with_no_status()
    {
        var r = Await(cb => Client.POST($"http://127.0.0.1:{LocalHttpServer.FreePort()}/x", HTTPData.CreateData(["a"], ["1"]), cb));
        Assert.False(r.isSuccess);
        Assert.Equal(0, r.data.responseCode);
        Assert.False(string.IsNullOrEmpty(r.error));
    }

    [Fact]
    public void A_server_that_never_answers_fails_as_timed_out()
    {
        _server.Handler = _server.Hang;
        // Set before the request starts and kept far below the 15 s of Await, so the client's own
        // limit is what ends the wait.
        Client.TimeoutSeconds = 0.3f;
        var r = Await(cb => Client.GETFullUrl(_server.Url("/slow"), cb));
        Assert.False(r.isSuccess);
        Assert.Contains("no complete reply within 0.3 s", r.error, StringComparison.Ordinal);
    }

    /// <summary>
    /// NaN and infinity have no time span at all, and 1e12 s is past the roughly 9.2e11 s one can
    /// hold. 1e9 s does fit a time span, but it is 1e12 ms, far more than a 32-bit count of
    /// milliseconds. Converting any of them unchecked would throw before the request was sent.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(1e12f)] // past what a time span holds
    [InlineData(1e9f)]  // past what a cancellation timer holds
    public void A_time_limit_out_of_range_still_sends_the_request(float seconds)
    {
        Client.TimeoutSeconds = seconds;
        var r = Await(cb => Client.GETFullUrl(_server.Url("/limit"), cb));
        Assert.True(r.isSuccess, r.error);
        Assert.Equal("ok", r.text);
    }

    [Fact]
    public void A_request_whose_client_goes_away_with_its_scene_never_calls_back()
    {
        // Holds the reply back until the scene has changed, so the client is gone for certain when
        // the reply is written.
        var release = new TaskCompletionSource();
        _server.Handler = async c => { await release.Task; await LocalHttpServer.Reply(c, 200, "late"); };
        bool called = false;
        Client.GETFullUrl(_server.Url("/slow"), _ => called = true);
        var clock = Stopwatch.StartNew();
        // The request has to reach the server before the scene changes; otherwise the test would
        // pass without a reply ever being on its way.
        while (_server.Seen.IsEmpty && clock.Elapsed < TimeSpan.FromSeconds(15)) { _host.StepFrame(); Thread.Sleep(1); }
        Assert.Single(_server.Seen);

        SceneManager.Register("test.http.next", _ => new GameObject("Other"));
        Assert.True(_host.LoadFirstScene("test.http.next"));
        release.SetResult();
        clock.Restart();
        // That something does not happen can only be shown by waiting, so frames run for half a
        // second after the release to let a late callback appear.
        while (clock.Elapsed < TimeSpan.FromMilliseconds(500)) { _host.StepFrame(); Thread.Sleep(5); }

        Assert.False(called);
        Assert.False(HTTPClientMain.HasInstance);
        Assert.Empty(_logs.Errors);
    }

    [Theory]
    [InlineData(true)]  // the length is announced up front
    [InlineData(false)] // sent in chunks, found out while reading
    public void A_body_over_the_limit_is_a_failure_and_is_not_kept(bool announced)
    {
        _server.Handler = async c =>
        {
            c.Response.StatusCode = 200;
            if (announced) c.Response.ContentLength64 = 5000;
            else c.Response.SendChunked = true;
            // Five writes of 1000 bytes make 5000, five times the limit set below. With a length
            // announced the client can refuse from the header; in chunks it has to count while it
            // reads.
            for (int i = 0; i < 5; i++) await c.Response.OutputStream.WriteAsync(new byte[1000]);
            c.Response.Close();
        };
        Client.MaxBodyBytes = 1000;
        var r = Await(cb => Client.GETFullUrl(_server.Url("/big"), cb));
        Assert.False(r.isSuccess);
        Assert.Contains("over the limit of 1000 bytes", r.error, StringComparison.Ordinal);
        // The bytes are empty and not cut at the limit, so a caller cannot take a partial body for
        // a whole one.
        Assert.Empty(r.data.bytes);
    }

    /// <summary>
    /// The first reply promises 100 bytes and sends 11 before it ends, so a 200 status alone does
    /// not make a success. The second has no status line to read. Raw bytes are needed because a
    /// proper HTTP server would not send either.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\nonly a part")]
    [InlineData("this is not HTTP at all\r\n\r\n")]
    public void A_broken_reply_is_a_failure(string reply)
    {
        using var raw = new RawReplyServer(Encoding.ASCII.GetBytes(reply));
        var r = Await(cb => Client.GETFullUrl(raw.Url("/broken"), cb));
        Assert.False(r.isSuccess);
        Assert.False(string.IsNullOrEmpty(r.error));
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_game_goes_on()
    {
        bool done = false;
        // The flag is set before the throw; the other way round the loop below would wait out its
        // full 15 s.
        Client.GETFullUrl(_server.Url("/"), _ => { done = true; throw new InvalidOperationException("caller bug"); });
        var clock = Stopwatch.StartNew();
        while (!done && clock.Elapsed < TimeSpan.FromSeconds(15)) { _host.StepFrame(); Thread.Sleep(1); }
        Assert.True(done);
        _host.StepFrames(2);
        Assert.Contains(_logs.Errors, e => e.Contains("caller bug", StringComparison.Ordinal));
        // Await also checks that InFlight is 0, so this shows that the request whose callback
        // threw was released too.
        Await(cb => Client.GETFullUrl(_server.Url("/after"), cb)); // still serving
    }

    [Fact]
    public void A_request_without_a_callback_is_sent_and_nothing_breaks()
    {
        Client.GET(_server.Url("/fire-and-forget"), null, null);
        var clock = Stopwatch.StartNew();
        // Without a callback, InFlight is the sign that the request has ended.
        while (Client.InFlight > 0 && clock.Elapsed < TimeSpan.FromSeconds(15)) { _host.StepFrame(); Thread.Sleep(1); }
        Assert.Equal(0, Client.InFlight);
        // GET adds the question mark even with no data, whereas GETFullUrl without data leaves the
        // URL as it is.
        Assert.Equal("/fire-and-forget?", Assert.Single(_server.Seen).RawUrl);
        Assert.Empty(_logs.Errors);
    }

    [Fact]
    public void An_inactive_client_refuses_at_once_instead_of_leaving_the_caller_waiting()
    {
        var client = Client;
        // No frame is stepped after this, so the callback has to come inside the call itself,
        // unlike for a refused URL, where it comes a frame later.
        client.SetActive(false);
        HTTPResponseCallback? got = null;
        client.GETFullUrl(_server.Url("/"), r => got = r);
        Assert.NotNull(got);
        Assert.Contains("inactive", got!.error, StringComparison.Ordinal);
        Assert.Empty(_server.Seen);
    }

    [Fact]
    public void A_png_download_arrives_as_a_sprite_of_its_size_and_pixels()
    {
        // Six pixels of four bytes, red, green, blue and alpha. The third is blue with alpha 0, so
        // the comparison fails if colours are cleared or scaled by their alpha on the way.
        var pixels = new byte[] { 255, 0, 0, 255, 0, 255, 0, 128, 0, 0, 255, 0, 9, 8, 7, 6, 1, 2, 3, 4, 200, 100, 50, 25 };
        _server.Handler = c => LocalHttpServer.Reply(c, 200, PngWriter.Rgba(3, 2, pixels, [1, 4]), "image/png");
        var sprite = Download(_server.Url("/avatar.png"));
        Assert.Equal((3, 2), (sprite.Width, sprite.Height));
        Assert.Equal(pixels, sprite.Pixels);
        // A failed download logs a warning and hands back the placeholder, so a log with nothing
        // above Info shows the picture took the normal path.
        Assert.DoesNotContain(_logs.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void A_jpeg_download_arrives_as_a_sprite_of_its_size_and_colours()
    {
        _server.Handler = c => LocalHttpServer.Reply(c, 200, PictureDecodeTests.QuartersJpeg(), "image/jpeg");
        var sprite = Download(_server.Url("/photo.jpg?size=small"));
        Assert.Equal((32, 16), (sprite.Width, sprite.Height));
        Assert.Equal("/photo.jpg", new Uri(sprite.Name).AbsolutePath); // named by its URL, without the query
        var topLeft = sprite.GetPixel(4, 4);
        // JPEG is lossy, so the colour is held to bounds and not to exact values.
        Assert.True(topLeft.R8 > 230 && topLeft.G8 < 25 && topLeft.B8 < 25, $"{topLeft.R8},{topLeft.G8},{topLeft.B8} is not red");
        Assert.DoesNotContain(_logs.Lines, l => l.Level != LogLevel.Info);
    }

    /// <summary>
    /// Each entry is a status, a body and the reason to expect in the log. The 4097 x 2 picture has
    /// far fewer pixels than the 2048 x 2048 one decoded below, so its side is what is over the
    /// limit. Its single row of two bytes could not fill it, so the size has to be judged before
    /// the pixels are read, or the reason would be "damaged".
    /// </summary>
    public static TheoryData<int, byte[], string> BadPictures => new()
    {
        { 200, [0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F'], "damaged" },
        { 200, "<html>hello</html>"u8.ToArray(), "not a PNG or JPEG picture" },
        { 200, [], "the reply is empty" },
        { 200, PngWriter.Write(4097, 2, 0, 8, [[0, 0]]), "over the limit" },
        { 200, [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0x13, 0x37, 0x42, 0x99, 0x00, 0x01, 0xFE], "damaged" },
        { 404, "gone"u8.ToArray(), "HTTP 404" },
    };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void A_download_that_gives_no_picture_hands_back_the_grey_placeholder_and_logs_why(int status, byte[] body, string why)
    {
        _server.Handler = c => LocalHttpServer.Reply(c, status, body, "application/octet-stream");
        var sprite = Download(_server.Url("/picture"));
        Assert.Equal((DownloadTextureCustom.PlaceholderSize, DownloadTextureCustom.PlaceholderSize), (sprite.Width, sprite.Height));
        Assert.Equal(DownloadTextureCustom.Placeholder().Pixels, sprite.Pixels);
        // Exactly one warning is allowed, so the client and the download must not both warn about
        // the same failure, as could happen with the 404.
        var warning = Assert.Single(_logs.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(why, warning.Message, StringComparison.Ordinal);
        Assert.Empty(_logs.Errors);
    }

    [Fact]
    public void A_download_of_a_url_that_is_no_web_address_still_calls_back_with_the_placeholder()
    {
        var sprite = Download("file:///etc/hostname");
        Assert.Equal(DownloadTextureCustom.Placeholder().Pixels, sprite.Pixels);
        // The client's own reason for refusing the address is carried into the download's warning.
        Assert.Contains(_logs.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("only http and https", StringComparison.Ordinal));
    }

    [Fact]
    public void A_picture_is_decoded_off_the_main_thread_and_handed_over_on_it()
    {
        // A plain 2048 x 2048 picture: a few kilobytes on the wire, 16 MiB of pixels once decoded.
        const int side = 2048;
        var rows = Enumerable.Range(0, side).Select(_ => new byte[side * 4]).ToArray();
        // Sets the alpha byte, the fourth of each pixel, to opaque. The other bytes stay 0, so the
        // rows are all alike and compress well.
        foreach (var row in rows) for (int i = 3; i < row.Length; i += 4) row[i] = 255;
        var png = PngWriter.Write(side, side, 6, 8, rows);
        Assert.True(png.Length < 200_000, $"{png.Length} bytes");
        _server.Handler = c => LocalHttpServer.Reply(c, 200, png, "image/png");

        // The observer is called on the decoding thread while this one steps frames, so the
        // collection has to allow use from several threads.
        var decodeThreads = new System.Collections.Concurrent.ConcurrentBag<int>();
        DownloadTextureCustom.DecodeObserver = () => decodeThreads.Add(Environment.CurrentManagedThreadId);
        try
        {
            int callbackThread = -1;
            Sprite? got = null;
            // Started directly and not through Download, because the thread of the callback has to
            // be recorded and the larger picture is given 30 s.
            Client.StartRoutine(DownloadTextureCustom.Download(_server.Url("/big.png"), s => { got = s; callbackThread = Environment.CurrentManagedThreadId; }));
            var clock = Stopwatch.StartNew();
            while (got == null && clock.Elapsed < TimeSpan.FromSeconds(30)) { _host.StepFrame(); Thread.Sleep(1); }
            Assert.NotNull(got);
            Assert.Equal((side, side), (got!.Width, got.Height));
            Assert.Equal(_mainThread, callbackThread);
            // Single fails unless the picture was decoded exactly once, and returns the thread it
            // was decoded on.
            Assert.NotEqual(_mainThread, Assert.Single(decodeThreads));
        }
        finally { DownloadTextureCustom.DecodeObserver = null; }
    }

    /// <summary>Runs the download routine on the client's object until its callback came, and checks it came once, later than the start.</summary>
    private Sprite Download(string url)
    {
        Sprite? got = null;
        int calls = 0;
        // The routine moves on only as frames are stepped, so the loop below drives the download
        // as well as waiting for it.
        Client.StartRoutine(DownloadTextureCustom.Download(url, s => { got = s; calls++; }));
        Assert.Null(got); // never inside the call that started it, even for a refused URL
        var clock = Stopwatch.StartNew();
        while (got == null && clock.Elapsed < TimeSpan.FromSeconds(15)) { _host.StepFrame(); Thread.Sleep(1); }
        // Two more frames let a second callback show itself. If none came in time the count is
        // still 0, and the check fails before the missing sprite is returned.
        _host.StepFrames(2);
        Assert.Equal(1, calls);
        return got!;
    }
}
