using System.Collections;

/// <summary>
/// Routines that wait and then call back. The caller starts the returned routine on a component of its own
/// (and may stop it, in which case the callback never runs).
/// </summary>
public static class RoutineUtils
{
    /// <summary>Waits <paramref name="time"/> seconds of game time (scaled), then calls <paramref name="callback"/> once if given.</summary>
    public static IEnumerator Run(float time, Action? callback)
    {
        yield return new WaitForSeconds(time);
        callback?.Invoke();
        callback = null; // the finished routine keeps no reference to the caller
    }

    /// <summary>Waits <paramref name="time"/> seconds of game time, then calls <paramref name="callback"/> with <paramref name="index"/> once if given.</summary>
    public static IEnumerator Run(float time, int index, Action<int>? callback)
    {
        yield return new WaitForSeconds(time);
        callback?.Invoke(index);
        callback = null;
    }
}
