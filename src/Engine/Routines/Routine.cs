using System.Collections;

namespace Torvane.Engine;

/// <summary>Base of the things a routine can yield besides null (next frame) and another routine.</summary>
public abstract class YieldInstruction { }

/// <summary>Resumes after this many seconds of game time (scaled; stands still while the game is suspended).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public float Seconds { get; }
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Resumes after this many seconds of the host's unscaled clock.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public float Seconds { get; }
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
}

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resumes at the end of the current frame, after rendering.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes on the first frame the condition is true (checked once per frame).</summary>
public sealed class WaitUntil : YieldInstruction
{
    public Func<bool> Condition { get; }
    public WaitUntil(Func<bool> condition) { Condition = condition; }
}

/// <summary>Resumes on the first frame the condition is false.</summary>
public sealed class WaitWhile : YieldInstruction
{
    public Func<bool> Condition { get; }
    public WaitWhile(Func<bool> condition) { Condition = condition; }
}

/// <summary>A running routine: an iterator stepped once per frame (or per wait) on behalf of a behaviour.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> _stack = new(2);
    internal WaitKind _wait;
    internal double _waitUntil;
    internal Func<bool>? _condition;
    internal Routine? _waitingFor;
    internal int _lastStepFrame = -1;

    internal enum WaitKind { NextFrame, Seconds, Realtime, FixedStep, EndOfFrame, Until, While, Routine }

    public Behaviour Owner { get; }
    /// <summary>The name it was started under, or null.</summary>
    public string? Name { get; }
    public bool IsRunning { get; private set; } = true;

    internal Routine(Behaviour owner, string? name, IEnumerator body)
    {
        Owner = owner;
        Name = name;
        _stack.Push(body);
    }

    /// <summary>Stops the routine; it never resumes.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _stack.Clear();
        Owner._routines.Remove(this);
    }

    internal void Finish() => Stop();
}

/// <summary>Steps every running routine of the current world in the phase it waits for.</summary>
internal static class Routines
{
    private static RoutineSet W => EngineWorld.Current.Routines;

    internal static int Count => W.Count;
    internal static Routine Start(Behaviour owner, string? name, IEnumerator body) => W.Start(owner, name, body);
    internal static void TickFrame(bool onlyPersistent) => W.TickFrame(onlyPersistent);
    internal static void TickFixed(bool onlyPersistent) => W.TickFixed(onlyPersistent);
    internal static void TickEndOfFrame(bool onlyPersistent) => W.TickEndOfFrame(onlyPersistent);
}

/// <summary>One world's running routines (see <see cref="Routines"/>), stepped in the phase each waits for.</summary>
internal sealed class RoutineSet(Clock clock, SceneSet scenes)
{
    private readonly List<Routine> _all = new();
    private int _iterating;

    internal int Count => _all.Count;

    internal Routine Start(Behaviour owner, string? name, IEnumerator body)
    {
        if (body == null) throw new ArgumentNullException(nameof(body));
        var r = new Routine(owner, name, body);
        if (!owner.IsActiveAndEnabled)
        {
            Log.Warning($"routine '{name ?? body.GetType().Name}' not started: {owner.Name}/{owner.GetType().Name} is inactive");
            r.Stop();
            return r;
        }
        owner._routines.Add(r);
        _all.Add(r);
        // The first step runs at once, as part of the call that started it.
        Step(r);
        return r;
    }

    /// <summary>Steps routines that wait for the next frame, a time, or a condition (after Update).</summary>
    internal void TickFrame(bool onlyPersistent) => Tick(onlyPersistent, fixedPhase: false, endOfFrame: false);

    internal void TickFixed(bool onlyPersistent) => Tick(onlyPersistent, fixedPhase: true, endOfFrame: false);

    internal void TickEndOfFrame(bool onlyPersistent) => Tick(onlyPersistent, fixedPhase: false, endOfFrame: true);

    private void Tick(bool onlyPersistent, bool fixedPhase, bool endOfFrame)
    {
        _iterating++;
        int count = _all.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _all[i];
            if (!r.IsRunning) continue;
            if (onlyPersistent && !Runtime.IsPersistent(r.Owner)) continue;
            if (Due(r, fixedPhase, endOfFrame)) Step(r);
        }
        _iterating--;
        if (_iterating == 0) _all.RemoveAll(static r => !r.IsRunning);
    }

    private bool Due(Routine r, bool fixedPhase, bool endOfFrame)
    {
        if (fixedPhase) return r._wait == Routine.WaitKind.FixedStep;
        if (endOfFrame) return r._wait == Routine.WaitKind.EndOfFrame;
        // A routine never steps twice in one frame's routine phase (a started one already ran its first step).
        if (r._lastStepFrame == clock.FrameCount) return false;
        switch (r._wait)
        {
            case Routine.WaitKind.NextFrame: return true;
            case Routine.WaitKind.Seconds: return clock.NowPrecise >= r._waitUntil - 1e-6;
            case Routine.WaitKind.Realtime: return clock.UnscaledNowPrecise >= r._waitUntil - 1e-6;
            case Routine.WaitKind.Until: return Safe(r, r._condition!, true);
            case Routine.WaitKind.While: return !Safe(r, r._condition!, false);
            case Routine.WaitKind.Routine: return r._waitingFor == null || !r._waitingFor.IsRunning;
            default: return false;
        }
    }

    /// <summary>Routines waiting for <paramref name="finished"/> resume at once, whatever their place in the list.</summary>
    private void ResumeWaiters(Routine finished)
    {
        int count = _all.Count;
        for (int i = 0; i < count; i++)
        {
            var w = _all[i];
            if (w.IsRunning && w._wait == Routine.WaitKind.Routine && ReferenceEquals(w._waitingFor, finished))
            {
                w._waitingFor = null;
                Step(w);
            }
        }
    }

    private static bool Safe(Routine r, Func<bool> condition, bool onError)
    {
        try { return condition(); }
        catch (Exception e) { Log.Exception(e, $"{r.Owner.Name}/{r.Owner.GetType().Name} routine condition"); r.Stop(); return onError; }
    }

    private void Step(Routine r)
    {
        // Between frames the frame count already names the coming frame; a step taken there (scene build,
        // start-up, end-of-frame destruction) belongs to the frame before, so the coming frame still steps it.
        r._lastStepFrame = scenes.InFrame ? clock.FrameCount : clock.FrameCount - 1;
        while (r.IsRunning)
        {
            var top = r._stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"{r.Owner.Name}/{r.Owner.GetType().Name} routine '{r.Name ?? top.GetType().Name}'");
                r.Stop();
                return;
            }
            if (!r.IsRunning) return; // stopped from inside its own step
            if (!moved)
            {
                r._stack.Pop();
                if (r._stack.Count == 0) { r.Finish(); ResumeWaiters(r); return; }
                continue; // the parent resumes at once
            }
            switch (top.Current)
            {
                case null:
                    r._wait = Routine.WaitKind.NextFrame; return;
                case WaitForSeconds w:
                    r._wait = Routine.WaitKind.Seconds; r._waitUntil = clock.NowPrecise + w.Seconds; return;
                case WaitForSecondsRealtime w:
                    r._wait = Routine.WaitKind.Realtime; r._waitUntil = clock.UnscaledNowPrecise + w.Seconds; return;
                case WaitForFixedUpdate:
                    r._wait = Routine.WaitKind.FixedStep; return;
                case WaitForEndOfFrame:
                    r._wait = Routine.WaitKind.EndOfFrame; return;
                case WaitUntil u:
                    r._wait = Routine.WaitKind.Until; r._condition = u.Condition;
                    if (Safe(r, u.Condition, true)) continue;
                    return;
                case WaitWhile ww:
                    r._wait = Routine.WaitKind.While; r._condition = ww.Condition;
                    if (!Safe(r, ww.Condition, false)) continue;
                    return;
                case Routine other:
                    if (!other.IsRunning) continue;
                    r._wait = Routine.WaitKind.Routine; r._waitingFor = other; return;
                case IEnumerator nested:
                    r._stack.Push(nested); continue; // runs its first step now, like a call
                default:
                    r._wait = Routine.WaitKind.NextFrame; return; // any other value: wait a frame
            }
        }
    }
}
