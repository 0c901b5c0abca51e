namespace Torvane.Packages.TouchControls;

/// <summary>Runs a control's callback list; a failing handler is logged against the control and the others still run.</summary>
internal static class TouchCallbacks
{
    internal static void Invoke(List<Action> handlers, Behaviour owner, string what)
    {
        // By index, so a handler that adds another does not break the walk (and nothing is allocated).
        for (int i = 0; i < handlers.Count; i++)
        {
            try { handlers[i](); }
            catch (Exception e) { Log.Exception(e, $"{owner.Name}/{owner.GetType().Name}.{what}"); }
        }
    }

    /// <summary>Window pixels per reference pixel of the canvas above <paramref name="owner"/> (1 without one).</summary>
    internal static float CanvasScale(Behaviour owner)
    {
        var canvas = owner.GetComponentInParent<Canvas>();
        return canvas != null && canvas.ScaleFactor > 1e-6f ? canvas.ScaleFactor : 1f;
    }
}
