namespace Torvane.Tests.Shared;

public enum PointerKind { Mouse, Touch }

/// <summary>
/// Presses, moves and releases pointers through the host's per-frame hook: an action queued now is fed to the next
/// frame, which the UI reads it in; <see cref="Send"/> runs that frame.
/// </summary>
internal sealed class ScriptedPointers
{
    private readonly HeadlessHost _host;
    private readonly List<Action<InputState>> _queued = new();

    public ScriptedPointers(HeadlessHost host)
    {
        _host = host;
        host.BeforeFrame = s =>
        {
            foreach (var a in _queued) a(s);
            _queued.Clear();
        };
    }

    /// <summary>Puts a pointer down at a window position (finger <paramref name="finger"/>, or the left mouse button).</summary>
    public ScriptedPointers Down(PointerKind kind, Vector2 at, int finger = 0)
    {
        if (kind == PointerKind.Touch) _queued.Add(s => s.ScriptTouch(finger, at, up: false));
        else _queued.Add(s => { s.ScriptMouseMove(at); s.ScriptMouseButton(MouseButton.Left, true); });
        return this;
    }

    public ScriptedPointers Move(PointerKind kind, Vector2 to, int finger = 0)
    {
        if (kind == PointerKind.Touch) _queued.Add(s => s.ScriptTouch(finger, to, up: false));
        else _queued.Add(s => s.ScriptMouseMove(to));
        return this;
    }

    public ScriptedPointers Up(PointerKind kind, int finger = 0)
    {
        if (kind == PointerKind.Touch) _queued.Add(s => s.ScriptTouch(finger, default, up: true));
        else _queued.Add(s => s.ScriptMouseButton(MouseButton.Left, false));
        return this;
    }

    /// <summary>Runs the frame that feeds, and routes, everything queued.</summary>
    public void Send() => _host.StepFrame();
}
