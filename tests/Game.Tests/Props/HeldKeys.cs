namespace Torvane.Game.Tests.Props;

/// <summary>Keys held through the host's per-frame hook: a key added reads as pressed in the next frame only, then as held.</summary>
internal sealed class HeldKeys
{
    private readonly HashSet<KeyCode> _held = new();

    public HeldKeys(HeadlessHost host)
    {
        host.BeforeFrame = s =>
        {
            foreach (KeyCode k in Enum.GetValues<KeyCode>())
                if (k != KeyCode.None) s.ScriptKey(k, _held.Contains(k));
        };
    }

    public void Hold(KeyCode key) => _held.Add(key);
    public void Release(KeyCode key) => _held.Remove(key);

    /// <summary>Presses and releases a key: down for one frame.</summary>
    public void Tap(HeadlessHost host, KeyCode key)
    {
        Hold(key);
        host.StepFrame();
        Release(key);
        host.StepFrame();
    }
}
