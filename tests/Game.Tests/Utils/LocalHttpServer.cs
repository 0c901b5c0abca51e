using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Torvane.Game.Tests.Utils;

/// <summary>What the local server saw of one request.</summary>
internal sealed record SeenRequest(string Method, string RawUrl, string ContentType, string Body);

/// <summary>
/// A web server on 127.0.0.1 at a free port, for tests that must not need the internet: each request is recorded
/// and answered by <see cref="Handler"/> (200 and "ok" by default).
/// </summary>
internal sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly CancellationTokenSource _stop = new();

    public readonly ConcurrentQueue<SeenRequest> Seen = new();

    /// <summary>Answers a request; runs on a thread-pool thread.</summary>
    public Func<HttpListenerContext, Task> Handler = c => Reply(c, 200, "ok");

    public int Port { get; }
    public string Url(string path = "/") => $"http://127.0.0.1:{Port}{path}";

    public LocalHttpServer()
    {
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                _listener = listener;
                Port = port;
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { listener.Close(); } // the port was taken meanwhile
        }
        _ = Task.Run(Loop);
    }

    /// <summary>A port nothing listens on at this moment.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception) { return; } // stopped
            _ = Task.Run(async () =>
            {
                try
                {
                    string body;
                    using (var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8)) body = await reader.ReadToEndAsync().ConfigureAwait(false);
                    Seen.Enqueue(new SeenRequest(ctx.Request.HttpMethod, ctx.Request.RawUrl ?? "", ctx.Request.ContentType ?? "", body));
                    await Handler(ctx).ConfigureAwait(false);
                }
                catch (Exception) { } // the client went away
            });
        }
    }

    /// <summary>Holds a request unanswered until the server stops.</summary>
    public Task Hang(HttpListenerContext _) => Task.Delay(Timeout.Infinite, _stop.Token).ContinueWith(__ => { });

    public static Task Reply(HttpListenerContext c, int status, string text, string contentType = "text/plain; charset=utf-8") =>
        Reply(c, status, Encoding.UTF8.GetBytes(text), contentType);

    public static async Task Reply(HttpListenerContext c, int status, byte[] body, string contentType)
    {
        c.Response.StatusCode = status;
        c.Response.ContentType = contentType;
        c.Response.ContentLength64 = body.Length;
        await c.Response.OutputStream.WriteAsync(body).ConfigureAwait(false);
        c.Response.Close();
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
    }
}

/// <summary>
/// A bare TCP server on 127.0.0.1 that answers every connection with fixed bytes and then closes it, for replies no
/// well-behaved web server would send (a body shorter than its announced length, garbage instead of HTTP).
/// </summary>
internal sealed class RawReplyServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public int Port { get; }
    public string Url(string path = "/") => $"http://127.0.0.1:{Port}{path}";

    public RawReplyServer(byte[] reply)
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(async () =>
        {
            while (true)
            {
                TcpClient client;
                try { client = await _listener.AcceptTcpClientAsync().ConfigureAwait(false); }
                catch (Exception) { return; }
                _ = Task.Run(async () =>
                {
                    using (client)
                    {
                        try
                        {
                            var stream = client.GetStream();
                            var buffer = new byte[8192];
                            await stream.ReadAsync(buffer).ConfigureAwait(false); // the request head, unread
                            await stream.WriteAsync(reply).ConfigureAwait(false);
                            await stream.FlushAsync().ConfigureAwait(false);
                        }
                        catch (Exception) { }
                    }
                });
            }
        });
    }

    public void Dispose() => _listener.Stop();
}
