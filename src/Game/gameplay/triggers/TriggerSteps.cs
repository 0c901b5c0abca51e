using Ovrin;

/// <summary>
/// What the course triggers share: who sets them off, and running a step that calls into another part of the game so
/// that a failure there (a panel or pool missing from the scene) is logged and the trigger's remaining steps, above all
/// switching a one-shot trigger off, still happen. A pickup that stayed on after a failed step could be taken again.
/// </summary>
internal static class TriggerSteps
{
    /// <summary>True when the entering collider's own object is tagged "Player"; everything else is ignored.</summary>
    public static bool IsPlayer(Collider other) => other.GameObject.Tag == Tags.Player;

    /// <summary>Runs <paramref name="step"/>; an exception is logged under the owner's object and component names and the step <paramref name="what"/>.</summary>
    public static void Run(MonoBase owner, string what, Action step)
    {
        try { step(); }
        catch (Exception e) { Log.Exception(e, $"{owner.Name}/{owner.GetType().Name}: {what}"); }
    }
}
