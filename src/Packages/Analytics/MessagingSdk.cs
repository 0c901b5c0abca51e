namespace Torvane.Packages.Analytics;

/// <summary>A push message as it arrives.</summary>
public sealed class MessageReceivedEventArgs : EventArgs
{
    public required string From { get; init; }
    public IReadOnlyDictionary<string, string> Data { get; init; } = new Dictionary<string, string>();
}

/// <summary>A new registration token for this installation.</summary>
public sealed class TokenReceivedEventArgs : EventArgs
{
    public required string Token { get; init; }
}

/// <summary>
/// The push-messaging part of the analytics SDK. The desktop has no push service: no message ever arrives, and the
/// first subscriber to <see cref="TokenReceived"/> gets this installation's registration token at the next frame.
/// </summary>
public static class MessagingSdk
{
    private static EventHandler<TokenReceivedEventArgs>? _token;
    private static bool _tokenSent;

    static MessagingSdk() => EngineState.ResetHooks += () => { MessageReceived = null; _token = null; _tokenSent = false; };

    /// <summary>A push message arrived (never on the desktop).</summary>
    public static event EventHandler<MessageReceivedEventArgs>? MessageReceived;

    /// <summary>The installation's registration token; delivered once on the main thread after the first subscription.</summary>
    public static event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        add
        {
            _token += value;
            if (_tokenSent) return;
            _tokenSent = true;
            AnalyticsDispatcher.EnsureDriver();
            AnalyticsDispatcher.Post(() => _token?.Invoke(null, new TokenReceivedEventArgs { Token = "desktop-" + Guid.NewGuid().ToString("N") }));
        }
        remove => _token -= value;
    }

    /// <summary>Delivers a message to the subscribers as a push service would (tools and tests).</summary>
    public static void Deliver(MessageReceivedEventArgs message) => MessageReceived?.Invoke(null, message);
}
