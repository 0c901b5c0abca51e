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
    private sealed class State
    {
        public EventHandler<MessageReceivedEventArgs>? Message;
        public EventHandler<TokenReceivedEventArgs>? Token;
        public bool TokenSent;
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    /// <summary>A push message arrived (never on the desktop).</summary>
    public static event EventHandler<MessageReceivedEventArgs>? MessageReceived
    {
        add => S.Value.Message += value;
        remove => S.Value.Message -= value;
    }

    /// <summary>The installation's registration token; delivered once on the main thread after the first subscription.</summary>
    public static event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        add
        {
            var s = S.Value;
            s.Token += value;
            if (s.TokenSent) return;
            s.TokenSent = true;
            var dispatcher = AnalyticsDispatcher.EnsureDriver();
            AnalyticsDispatcher.Post(dispatcher, () => s.Token?.Invoke(null, new TokenReceivedEventArgs { Token = "desktop-" + Guid.NewGuid().ToString("N") }));
        }
        remove => S.Value.Token -= value;
    }

    /// <summary>Delivers a message to the subscribers as a push service would (tools and tests).</summary>
    public static void Deliver(MessageReceivedEventArgs message) => S.Value.Message?.Invoke(null, message);
}
