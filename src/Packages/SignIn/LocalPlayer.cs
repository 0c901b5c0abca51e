using Torvane.Packages.Notifications;

namespace Torvane.Packages.SignIn;

/// <summary>
/// The local player of the games sign-in service, signed in on the local account of this computer: the account's
/// user name comes from the environment (USER, USERNAME or LOGNAME, else the system's own answer). A sign-in request
/// completes later, on the main thread, after <see cref="SignInSimulation.Seconds"/> of unscaled time, with success
/// or failure; the outcome of each attempt is shown in the game's toast ("Signed in" or "Sign-in failed").
/// </summary>
public sealed class LocalPlayer
{
    private readonly List<Action<bool, string>> _waiting = new();

    internal LocalPlayer() { }

    /// <summary>The account's name, sanitised (no control characters, at most <see cref="MaxNameLength"/> characters); "" until signed in.</summary>
    public string UserName { get; private set; } = "";

    /// <summary>The player's id on the service ("local:" and the user name); "" until signed in.</summary>
    public string Id { get; private set; } = "";

    /// <summary>True once a sign-in succeeded in this run.</summary>
    public bool Authenticated { get; private set; }

    /// <summary>True while a sign-in request is on its way.</summary>
    public bool IsSigningIn => _waiting.Count > 0;

    /// <summary>Longest user name kept, in characters.</summary>
    public const int MaxNameLength = 32;

    /// <summary>Asks to sign the player in; <paramref name="callback"/> gets true on success, false on failure.</summary>
    public void Authenticate(Action<bool>? callback) =>
        Authenticate(callback == null ? null : (ok, _) => callback(ok));

    /// <summary>Asks to sign the player in; <paramref name="callback"/> gets the outcome and a message (the user name, or why it failed).
    /// Requests made while one is on its way are answered together with it; a signed-in player is answered at the next frame.</summary>
    public void Authenticate(Action<bool, string>? callback)
    {
        _waiting.Add(callback ?? ((_, _) => { }));
        if (_waiting.Count > 1) return;
        SignInDriver.Ensure(this).Begin(Authenticated ? 0f : SignInSimulation.Seconds);
    }

    /// <summary>Completes the request on its way (called by the driver on the main thread).</summary>
    internal void Complete()
    {
        bool ok;
        string message;
        bool fresh = !Authenticated;
        if (Authenticated) { ok = true; message = UserName; }
        else if (SignInSimulation.FailWith is { } forced) { ok = false; message = forced; }
        else
        {
            var name = SignInSimulation.ReadUserName();
            ok = name.Length > 0;
            message = ok ? name : "no local account name was found (USER, USERNAME and LOGNAME are empty)";
            if (ok)
            {
                UserName = name;
                Id = "local:" + name;
                Authenticated = true;
            }
        }
        if (fresh)
        {
            // A repeat request of a signed-in player is answered quietly; each real attempt says how it went.
            if (ok) Log.Info($"sign-in: signed in as {message}");
            else Log.Warning($"sign-in failed: {message}");
            if (SignInSimulation.ShowBanner)
            {
                if (ok) LocalNotifications.ShowToast("Signed in", "Welcome, " + message);
                else LocalNotifications.ShowToast("Sign-in failed", message);
            }
        }

        var callbacks = _waiting.ToArray();
        _waiting.Clear();
        foreach (var c in callbacks)
        {
            try { c(ok, message); }
            catch (Exception e) { Log.Exception(e, "sign-in callback"); }
        }
    }

    /// <summary>Drops a request that can no longer complete (its driver went away with its host).</summary>
    internal void Abandon() => _waiting.Clear();
}
