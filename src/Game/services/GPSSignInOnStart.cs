using Ovrin;

/// <summary>
/// Signs the local player in through <see cref="GPSManager"/> when its object first becomes active, so a scene can
/// show the games-services sign-in; the sign-in service shows its own banner with the outcome. Optional scene data:
/// without it nothing in the game signs in.
/// </summary>
public class GPSSignInOnStart : Behaviour
{
    /// <summary>Seconds (game time) after the start before the sign-in is asked for; 0 asks at once.</summary>
    public float Delay;

    /// <summary>True once the sign-in succeeded (set by the facade's success callback).</summary>
    public bool SignedIn { get; private set; }

    protected override void Start()
    {
        if (Delay > 0) Invoke("SignIn", SignIn, Delay);
        else SignIn();
    }

    private void SignIn() => GPSManager.Instance.Authenticate(() => SignedIn = true);
}
