namespace Torvane.Packages.TouchControls;

/// <summary>Where input stages find the touch device the on-screen controls drive.</summary>
public static class TouchInput
{
    // One device per world: a new host starts with it at rest, so no stick value leaks from one run (or test) into the next.
    private static readonly WorldLocal<TouchDevice> S = new(() => new TouchDevice());

    /// <summary>The device the on-screen controls write to; never null (at rest when no controls exist).</summary>
    public static TouchDevice ActiveDevice => S.Value;
}
