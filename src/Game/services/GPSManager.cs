using Torvane.Packages.SignIn;

namespace Ovrin;

/// <summary>
/// The framework's games-services facade. Only sign-in does anything: it signs the local player in through the
/// platform's sign-in service. The leaderboard and achievement operations keep their shapes and do nothing, so code
/// may call them safely. Nothing happens when the component is created or first becomes active.
/// </summary>
public class GPSManager : SingletonGame<GPSManager>
{
    /// <summary>Set in the scene; not read.</summary>
    public bool IsActive;

    /// <summary>Set in the scene; not read or written by the operations (the signed-in state is the service's own).</summary>
    public bool IsAuthenticate;

    /// <summary>Leaderboard identifiers, set in the scene; not read.</summary>
    public List<string> LeaderBoards = new();

    /// <summary>Asks the service to sign the local player in; on success calls <paramref name="callback"/> (if given) on
    /// the main thread; on failure nothing is called (the service logs and shows why).</summary>
    public void Authenticate(Action? callback = null)
    {
        try
        {
            SocialPlatform.LocalUser.Authenticate(success =>
            {
                if (success) callback?.Invoke();
            });
        }
        catch (Exception e) { Log.Error(e.Message); }
    }

    /// <summary>Does nothing.</summary>
    public void AuthenticateAndShowLeaderBoard() { }

    /// <summary>Does nothing.</summary>
    public void ShowLeaderBoard(string leaderBoard) { }

    /// <summary>Does nothing.</summary>
    public void ShowAllLeaderBoard() { }

    /// <summary>Does nothing; <paramref name="callBackSuccess"/> is not called.</summary>
    public void UnLockAchievement(string achievement, Action? callBackSuccess) { }

    /// <summary>Does nothing.</summary>
    public void ShowAchievementUI() { }

    /// <summary>Does nothing.</summary>
    public void PutScore(long score, string leaderBoard) { }

    /// <summary>Does nothing.</summary>
    public void PutLevel() { }
}
