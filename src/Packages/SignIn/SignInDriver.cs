namespace Torvane.Packages.SignIn;

/// <summary>Runs the sign-in requests' delays on the main thread, from the persistent scene.</summary>
internal sealed class SignInDriver : Behaviour
{
    private sealed class State
    {
        public SignInDriver? Driver;
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    /// <summary>The player whose requests this driver completes (the local player of the game that made it).</summary>
    private LocalPlayer _player = null!;

    internal static SignInDriver Ensure(LocalPlayer player)
    {
        var s = S.Value;
        if (s.Driver != null && ReferenceEquals(s.Driver._player, player)) return s.Driver; // a destroyed driver compares equal to null
        s.Driver = new GameObject("(sign-in) driver", SceneManager.PersistentScene).AddComponent<SignInDriver>();
        s.Driver._player = player;
        return s.Driver;
    }

    internal void Begin(float seconds) => StartRoutine("SignInRoutine", Wait(seconds));

    private System.Collections.IEnumerator Wait(float seconds)
    {
        if (seconds > 0) yield return new WaitForSecondsRealtime(seconds);
        else yield return null;
        _player.Complete();
    }

    protected override void OnDestroy() => _player?.Abandon();
}
