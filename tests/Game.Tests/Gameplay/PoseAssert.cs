namespace Torvane.Game.Tests.Gameplay;

/// <summary>Comparisons of world poses that tolerate float noise and the two signs of one rotation.</summary>
internal static class PoseAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(1f - dot < tolerance, $"expected rotation {expected}, got {actual}");
    }
}
