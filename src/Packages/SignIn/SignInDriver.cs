namespace Torvane.Packages.SignIn;

/// <summary>Runs the sign-in requests' delays on the main thread, from the persistent scene.</summary>
internal sealed class SignInDriver : Behaviour
{
    private static SignInDriver? _driver;

    static SignInDriver() => EngineState.ResetHooks += () => _driver = null;

    internal static SignInDriver Ensure()
    {
        if (_driver != null) return _driver; // a destroyed driver compares equal to null
        _driver = new GameObject("(sign-in) driver", SceneManager.PersistentScene).AddComponent<SignInDriver>();
        return _driver;
    }

    internal void Begin(float seconds) => StartRoutine("SignInRoutine", Wait(seconds));

    private System.Collections.IEnumerator Wait(float seconds)
    {
        if (seconds > 0) yield return new WaitForSecondsRealtime(seconds);
        else yield return null;
        SocialPlatform.LocalUser.Complete();
    }

    protected override void OnDestroy() => SocialPlatform.LocalUser.Abandon();
}
