/// <summary>The hidden and shown values of a popup panel's tweened property (local scale, or local position in reference pixels).</summary>
[Serializable]
public sealed class TweenStats
{
    /// <summary>The value while the popup is closed.</summary>
    public Vector3 From;
    /// <summary>The value while the popup is shown.</summary>
    public Vector3 To;
}
