/*
 * Checks that a MonoBase component remembers the position and scale its object had when the
 * component was initialised, and that each reset method restores only its own value. The tests
 * place an object, add a Probe at a chosen moment, move things afterwards and compare. The order
 * of SetActive, AddComponent and the moves is the point of each test, because initialisation waits
 * until the object is active.
 */
using Ovrin;

namespace Torvane.Game.Tests.Core;

public class MonoBaseTests
{
    /// <summary>
    /// Adds nothing, so what the tests see is the behaviour of MonoBase alone.
    /// </summary>
    private sealed class Probe : MonoBase { }

    public enum ResetOp { Position, LocalPosition, Scale }

    private static readonly Vector3 BeginLocal = new(1, 2, 3);
    private static readonly Vector3 BeginLocalScale = new(2, 2, 2);

    [Theory]
    [InlineData(ResetOp.Position)]
    [InlineData(ResetOp.LocalPosition)]
    [InlineData(ResetOp.Scale)]
    public void Reset_restores_its_own_creation_value_after_the_parent_and_the_object_moved(ResetOp op)
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = BeginLocal;
        child.Transform.LocalScale = BeginLocalScale;
        var probe = child.AddComponent<Probe>(); // created here: the begin values are these
        // The parent is neither turned nor scaled yet, so the world position is a plain sum: (10,
        // 0, 0) plus (1, 2, 3).
        Assert.Equal(new Vector3(11, 2, 3), probe.BeginPosition);

        // Everything moves afterwards: the parent turns and slides, the object moves, grows and turns.
        parent.Transform.Position = new Vector3(-5, 4, 0);
        // With the parent moved and turned, local (1, 2, 3) is no longer world (11, 2, 3). A reset
        // that confused the two spaces would land in the wrong place.
        parent.Transform.Rotation = MathX.Yaw(90);
        child.Transform.LocalPosition = new Vector3(7, 7, 7);
        child.Transform.LocalScale = new Vector3(5, 5, 5);
        child.Transform.LocalRotation = MathX.FromEuler(10, 20, 30);
        var rotationBefore = child.Transform.LocalRotation;
        var localBefore = child.Transform.LocalPosition;

        // The world reset must bring back (11, 2, 3) under the changed parent, while the local
        // reset follows the parent to wherever (1, 2, 3) now lies. Positions are compared with a
        // tolerance because they pass through a rotation.
        switch (op)
        {
            case ResetOp.Position:
                probe.ResetPositionToBegin();
                AssertNear(new Vector3(11, 2, 3), child.Transform.Position);
                Assert.Equal(new Vector3(5, 5, 5), child.Transform.LocalScale);
                break;
            case ResetOp.LocalPosition:
                probe.ResetLocalPositionToBegin();
                AssertNear(BeginLocal, child.Transform.LocalPosition);
                AssertNear(parent.Transform.TransformPoint(BeginLocal), child.Transform.Position);
                break;
            case ResetOp.Scale:
                probe.ResetScale();
                Assert.Equal(BeginLocalScale, child.Transform.LocalScale);
                Assert.Equal(localBefore, child.Transform.LocalPosition);
                break;
        }
        Assert.Equal(rotationBefore, child.Transform.LocalRotation); // no reset touches rotation
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Begin_values_are_taken_once_when_the_component_is_first_initialised(bool activeAtAdd)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("thing");
        // Must come before AddComponent; on an active object the component would be initialised as
        // it is added.
        if (!activeAtAdd) go.SetActive(false);
        go.Transform.Position = new Vector3(1, 0, 0);
        var probe = go.AddComponent<Probe>();

        // An inactive object's component is initialised only when the object first becomes active.
        go.Transform.Position = new Vector3(2, 0, 0);
        go.Transform.LocalScale = new Vector3(3, 3, 3);
        // Changes nothing for an object that is already active, whose begin position stays (1, 0,
        // 0). For the inactive one this is the first activation, so it takes (2, 0, 0) and the
        // scale of 3.
        go.SetActive(true);
        var expected = activeAtAdd ? new Vector3(1, 0, 0) : new Vector3(2, 0, 0);
        var expectedScale = activeAtAdd ? Vector3.One : new Vector3(3, 3, 3);

        // Later moves and re-activations do not change them.
        go.Transform.Position = new Vector3(9, 9, 9);
        go.SetActive(false);
        go.SetActive(true);
        host.StepFrames(2);

        Assert.Same(go.Transform, probe.trans);
        Assert.Equal(expected, probe.BeginPosition);
        // The object has no parent, so its local and world positions are the same.
        Assert.Equal(expected, probe.BeginLocalPosition);
        Assert.Equal(expectedScale, probe.BeginScale);
    }

    [Fact]
    public void Resetting_a_component_whose_object_was_never_active_says_so_instead_of_moving_it_to_the_origin()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("asleep");
        go.SetActive(false);
        go.Transform.Position = new Vector3(4, 5, 6);
        var probe = go.AddComponent<Probe>();

        // No begin position was ever taken here, so the reset has nothing to restore. It must
        // throw, name the object, and leave it at (4, 5, 6).
        var e = Assert.Throws<InvalidOperationException>(probe.ResetPositionToBegin);
        Assert.Contains("'asleep'", e.Message, StringComparison.Ordinal);
        Assert.Equal(new Vector3(4, 5, 6), go.Transform.Position);
    }

    /// <summary>
    /// The distance must be strictly below the tolerance, and a failure prints both vectors.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
