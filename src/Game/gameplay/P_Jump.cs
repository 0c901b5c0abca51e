using System.Collections;
using Ovrin;

/// <summary>
/// Turns the on-screen jump button into a short-lived jump request: a press asks for a jump for at most
/// <see cref="RequestSeconds"/>, a release ends the request at once. The input bridge reads <see cref="IsJump"/>
/// every frame and jumps only when the controller allows, so a request lasting a few frames yields one jump.
/// </summary>
public class P_Jump : SingletonGame<P_Jump>
{
    /// <summary>Seconds of game time a press keeps the request on, unless released sooner.</summary>
    public const float RequestSeconds = 0.05f;

    private const string JumpRoutineName = "JumpRoutine";
    private static readonly WaitForSeconds RequestWait = new(RequestSeconds);

    /// <summary>A jump is being requested.</summary>
    public bool IsJump { get; set; }

    /// <summary>Told of every press of the jump button (the tutorial hides its jump hint).</summary>
    public Action? JumpCallback;

    /// <summary>The jump button went down: request a jump for <see cref="RequestSeconds"/>, restarting the window.</summary>
    public void OnJumpDown()
    {
        IsJump = true;
        if (JumpCallback != null)
        {
            // One failing subscriber must neither silence the others nor cancel the request.
            foreach (var d in JumpCallback.GetInvocationList())
            {
                try { ((Action)d)(); }
                catch (Exception e) { Log.Exception(e, $"{Name}/P_Jump.JumpCallback"); }
            }
        }
        StopRoutine(JumpRoutineName);
        StartRoutine(JumpRoutineName, JumpRoutine());
    }

    /// <summary>The jump button went up: the request ends now.</summary>
    public void OnJumpUp()
    {
        IsJump = false;
    }

    private IEnumerator JumpRoutine()
    {
        yield return RequestWait;
        IsJump = false;
    }
}
