namespace Torvane.Tests.Shared;

/// <summary>Key presses through the host's per-frame hook, as a player's would come.</summary>
internal static class ScriptedKeys
{
    /// <summary>One frame with <paramref name="key"/> held, then one with it released; the hook is cleared after.</summary>
    public static void TapKey(this HeadlessHost host, KeyCode key)
    {
        host.BeforeFrame = s => s.ScriptKey(key, true);
        host.StepFrame();
        host.BeforeFrame = s => s.ScriptKey(key, false);
        host.StepFrame();
        host.BeforeFrame = null;
    }
}
