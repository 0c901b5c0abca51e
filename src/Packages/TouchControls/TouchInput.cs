namespace Torvane.Packages.TouchControls;

/// <summary>Where input stages find the touch device the on-screen controls drive.</summary>
public static class TouchInput
{
    private static TouchDevice _active = new();

    // A new host resets every engine static; the device goes back to rest with them so no stick value leaks
    // from one run (or test) into the next.
    static TouchInput() => EngineState.ResetHooks += static () => _active = new TouchDevice();

    /// <summary>The device the on-screen controls write to; never null (at rest when no controls exist).</summary>
    public static TouchDevice ActiveDevice => _active;
}
