/*
 * Starts tweens and moves them forward in the current world. Each static starter fills in a
 * Tween's kind, accessors and end value, then goes through Launch to the TweenSet held by
 * EngineWorld.Current, which sets the shared options and either finishes the tween at once or
 * lists it. Tick advances the listed tweens and then sweeps out the inactive ones, so killing a
 * tween leaves it listed until a later sweep. Launch raises a GameObject's _tweenCount and the
 * sweep lowers it, which lets KillFor skip objects that have none.
 */
using System.Numerics;

namespace Torvane.Engine;

/// <summary>Starts tweens. Each advances once per frame after the routines; a duration of 0 (and no delay) applies at once.</summary>
public static class Tweens
{
    private static TweenSet W => EngineWorld.Current.Tweens;

    public static int ActiveCount => W.ActiveCount;

    /// <summary>A float from its current value (read by <paramref name="getter"/> when it begins) to <paramref name="to"/>.</summary>
    public static Tween Float(Func<float> getter, Action<float> setter, float to, float duration, Ease ease = Easing.Default, Action? onComplete = null, Object? target = null, float delay = 0f, bool unscaled = false)
    {
        var t = new Tween { _kind = Tween.Kind.Float, _getF = getter, _setF = setter, _toF = to };
        return Launch(t, target, duration, ease, onComplete, delay, unscaled);
    }

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> setter, Ease ease = Easing.Default, Action? onComplete = null, Object? target = null, float delay = 0f, bool unscaled = false)
    {
        // With no getter set, Begin leaves _fromF as given here, even after a delay.
        var t = new Tween { _kind = Tween.Kind.Float, _fromF = from, _setF = setter, _toF = to };
        return Launch(t, target, duration, ease, onComplete, delay, unscaled);
    }

    public static Tween Vector(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration, Ease ease = Easing.Default, Action? onComplete = null, Object? target = null, float delay = 0f, bool unscaled = false)
    {
        var t = new Tween { _kind = Tween.Kind.Vector3, _getV = getter, _setV = setter, _toV = to };
        return Launch(t, target, duration, ease, onComplete, delay, unscaled);
    }

    /// <summary>Local scale to <paramref name="to"/>.</summary>
    public static Tween TweenScale(this Transform t, Vector3 to, float duration, Ease ease = Easing.Default, Action? onComplete = null, float delay = 0f, bool unscaled = false)
        => Vector(() => t.LocalScale, v => t.LocalScale = v, to, duration, ease, onComplete, t.GameObject, delay, unscaled);

    /// <summary>
    /// One number for all three axes: 0.5 scales to (0.5, 0.5, 0.5).
    /// </summary>
    public static Tween TweenScale(this Transform t, float to, float duration, Ease ease = Easing.Default, Action? onComplete = null, float delay = 0f, bool unscaled = false)
        => TweenScale(t, new Vector3(to), duration, ease, onComplete, delay, unscaled);

    /// <summary>Local position to <paramref name="to"/> (parent space, metres; UI: reference pixels of the anchored position).</summary>
    public static Tween TweenLocalMove(this Transform t, Vector3 to, float duration, Ease ease = Easing.Default, Action? onComplete = null, float delay = 0f, bool unscaled = false)
        => Vector(() => t.LocalPosition, v => t.LocalPosition = v, to, duration, ease, onComplete, t.GameObject, delay, unscaled);

    /// <summary>Local rotation to Euler angles in degrees, the shortest way round.</summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 toEulerDegrees, float duration, Ease ease = Easing.Default, Action? onComplete = null, float delay = 0f, bool unscaled = false)
        => TweenLocalRotate(t, MathX.FromEuler(toEulerDegrees), duration, ease, onComplete, delay, unscaled);

    public static Tween TweenLocalRotate(this Transform t, Quaternion to, float duration, Ease ease = Easing.Default, Action? onComplete = null, float delay = 0f, bool unscaled = false)
    {
        var tw = new Tween { _kind = Tween.Kind.Rotation, _getQ = () => t.LocalRotation, _setQ = q => t.LocalRotation = q, _toQ = to };
        return Launch(tw, t.GameObject, duration, ease, onComplete, delay, unscaled);
    }

    /// <summary>Kills every tween whose target is this object.</summary>
    public static void Kill(Object target, bool complete = false) => W.Kill(target, complete);

    private static Tween Launch(Tween t, Object? target, float duration, Ease ease, Action? onComplete, float delay, bool unscaled) =>
        W.Launch(t, target, duration, ease, onComplete, delay, unscaled);

    /// <summary>Advances every tween by this frame's time (game or unscaled, per tween).</summary>
    internal static void Tick(float scaledDt, float unscaledDt) => W.Tick(scaledDt, unscaledDt);
}

/// <summary>One world's running tweens (see <see cref="Tweens"/>).</summary>
internal sealed class TweenSet
{
    private readonly List<Tween> _active = new();
    /// <summary>
    /// Tweens launched while Tick is advancing, for example from a completion callback. They join
    /// _active at the end of that Tick and first advance in the next one.
    /// </summary>
    private readonly List<Tween> _added = new();
    private bool _ticking;

    /// <summary>
    /// Counts list entries, so a tween killed since the last sweep is still included.
    /// </summary>
    public int ActiveCount => _active.Count + _added.Count;

    /// <summary>
    /// Matches the target by reference only. The Transform starters register the GameObject as
    /// target, so passing the Transform does not find their tweens.
    /// </summary>
    public void Kill(Object target, bool complete)
    {
        foreach (var t in _active) if (ReferenceEquals(t._target, target)) t.Kill(complete);
        foreach (var t in _added) if (ReferenceEquals(t._target, target)) t.Kill(complete);
    }

    /// <summary>
    /// Stops tweens aimed at the object or at one of its components, leaving values where they are
    /// and running no completion.
    /// </summary>
    internal void KillFor(GameObject go)
    {
        // Destroying an object with no tween (nearly all of them) searches nothing.
        if (go._tweenCount <= 0) return;
        foreach (var t in _active) if (Targets(t, go)) t.IsActive = false;
        foreach (var t in _added) if (Targets(t, go)) t.IsActive = false;
    }

    private static bool Targets(Tween t, GameObject go) =>
        ReferenceEquals(t._target, go) || (t._target is Component c && ReferenceEquals(c._gameObject, go));

    internal Tween Launch(Tween t, Object? target, float duration, Ease ease, Action? onComplete, float delay, bool unscaled)
    {
        t._target = target;
        t.Duration = duration;
        t.Ease = ease;
        t.OnComplete = onComplete;
        t._delay = delay;
        t.Unscaled = unscaled;
        // A zero duration with a delay is listed instead: with a delay of 0.5, Advance waits that
        // long and then jumps to the end.
        if (duration <= 0f && delay <= 0f)
        {
            // The setter and onComplete run before the caller gets the tween back, already
            // inactive and never listed or counted. A throwing getter or setter reaches the caller
            // here, whereas Advance logs it.
            t.Begin();
            t.Apply(1f);
            t.Complete();
            return t;
        }
        if (target is GameObject or Component)
        {
            var go = target as GameObject ?? ((Component)target)._gameObject;
            // The counted object is remembered so that the sweep lowers the same counter this
            // raised.
            if (go != null) { go._tweenCount++; t._countedOn = go; }
        }
        if (_ticking) _added.Add(t); else _active.Add(t);
        return t;
    }

    internal void Tick(float scaledDt, float unscaledDt)
    {
        _ticking = true;
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            // An earlier tween's callback may have killed this one during the same pass. The
            // chosen clock also runs down the delay.
            if (t.IsActive) t.Advance(t.Unscaled ? unscaledDt : scaledDt);
        }
        _ticking = false;
        // Compacts in place and keeps the order: for A, B (finished), C, C moves to index 1, kept
        // ends at 2 and RemoveRange drops the one leftover slot.
        int kept = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.IsActive) { _active[kept++] = t; continue; }
            if (t._countedOn != null) { t._countedOn._tweenCount--; t._countedOn = null; }
        }
        _active.RemoveRange(kept, _active.Count - kept);
        // Tweens killed while waiting move over too, so the next sweep can uncount them.
        if (_added.Count > 0) { _active.AddRange(_added); _added.Clear(); }
    }
}
