using System.Numerics;

namespace Torvane.Engine;

/// <summary>Easing curves: map a 0..1 progress to a 0..1 value.</summary>
public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, OutBack, InBack, OutElastic, OutBounce, InSine, OutSine, InOutSine }

public static class Easing
{
    /// <summary>The default ease of every tween: a quadratic ease-out.</summary>
    public const Ease Default = Ease.OutQuad;

    public static float Evaluate(Ease ease, float t)
    {
        t = MathX.Clamp01(t);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.OutBack: { const float c1 = 1.70158f, c3 = c1 + 1; return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2); }
            case Ease.InBack: { const float c1 = 1.70158f, c3 = c1 + 1; return c3 * t * t * t - c1 * t * t; }
            case Ease.OutElastic:
                if (t == 0 || t == 1) return t;
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            case Ease.OutBounce: return Bounce(t);
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            default: return t;
        }
    }

    private static float Bounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1 / d1) return n1 * t * t;
        if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5 / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1; return n1 * t * t + 0.984375f;
    }
}

/// <summary>
/// A running tween: moves a value from a start to an end over a duration with an ease, then calls its completion
/// once. The start value is read when the tween begins (after its delay). Killed tweens never complete.
/// </summary>
public sealed class Tween
{
    internal enum Kind { Float, Vector3, Rotation }

    internal Kind _kind;
    internal Object? _target;
    /// <summary>The object whose tween count this tween adds to while it is listed.</summary>
    internal GameObject? _countedOn;
    internal Func<float>? _getF; internal Action<float>? _setF; internal float _fromF, _toF;
    internal Func<Vector3>? _getV; internal Action<Vector3>? _setV; internal Vector3 _fromV, _toV;
    internal Func<Quaternion>? _getQ; internal Action<Quaternion>? _setQ; internal Quaternion _fromQ, _toQ;
    internal float _elapsed, _delay;
    internal bool _begun;

    public float Duration { get; internal set; }
    public Ease Ease { get; internal set; }
    /// <summary>Runs on the host's unscaled clock instead of game time.</summary>
    public bool Unscaled { get; internal set; }
    public Action? OnComplete { get; set; }
    public bool IsActive { get; internal set; } = true;
    public bool IsComplete { get; internal set; }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to the end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) { if (!_begun) Begin(); Apply(1f); Complete(); }
        else IsActive = false;
    }

    internal void Begin()
    {
        _begun = true;
        switch (_kind)
        {
            case Kind.Float: if (_getF != null) _fromF = _getF(); break;
            case Kind.Vector3: if (_getV != null) _fromV = _getV(); break;
            case Kind.Rotation: if (_getQ != null) _fromQ = _getQ(); break;
        }
    }

    internal void Apply(float progress)
    {
        float e = Easing.Evaluate(Ease, progress);
        switch (_kind)
        {
            case Kind.Float: _setF!(_fromF + (_toF - _fromF) * e); break;
            case Kind.Vector3: _setV!(Vector3.Lerp(_fromV, _toV, e)); break;
            case Kind.Rotation:
                // Slerp takes the shorter arc; quaternions q and −q are the same rotation.
                var to = Quaternion.Dot(_fromQ, _toQ) < 0 ? Quaternion.Negate(_toQ) : _toQ;
                _setQ!(Quaternion.Normalize(Quaternion.Slerp(_fromQ, to, e)));
                break;
        }
    }

    internal void Complete()
    {
        IsActive = false;
        IsComplete = true;
        var cb = OnComplete;
        OnComplete = null;
        if (cb != null)
        {
            try { cb(); }
            catch (Exception ex) { Log.Exception(ex, $"tween completion on '{_target?.Name ?? "?"}'"); }
        }
    }

    /// <summary>Advances by seconds; returns false once finished.</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive) return false;
        if (_target is not null && _target._destroyed) { IsActive = false; return false; }
        if (_delay > 0)
        {
            _delay -= dt;
            if (_delay > 0) return true;
            dt = -_delay; _delay = 0;
        }
        bool finished;
        try
        {
            // The getter and setter are game code: a throw ends this tween (logged, never completed), not the frame.
            if (!_begun) Begin();
            _elapsed += dt;
            finished = Duration <= 0f || _elapsed >= Duration - 1e-6f;
            Apply(finished ? 1f : _elapsed / Duration);
        }
        catch (Exception ex) { Log.Exception(ex, $"tween on '{_target?.Name ?? "?"}'"); IsActive = false; return false; }
        if (!finished) return true;
        Complete();
        return false;
    }
}
