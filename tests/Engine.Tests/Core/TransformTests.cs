/*
 * Pins down the transform's conventions and arithmetic: Euler angles in degrees, the facing axes,
 * and the passage between local and world poses under moved, turned and scaled parents. Expected
 * values come from hand-worked numbers, from a second route to the same result, or from a round
 * trip through MathX or the transform. Near and SameRotation do the tolerant comparisons; plain
 * Assert.Equal on vectors and quaternions is exact and is used where two code paths must agree to
 * the bit. Reparenting tests also check the scene's root list and the refusal of cycles.
 */
using System.Numerics;
using Torvane.Engine.Tests.Support;

namespace Torvane.Engine.Tests.Core;

public sealed class TransformTests : EngineTest
{
    private const float Eps = 1e-4f;

    /// <summary>
    /// Bounds the length of the whole difference, not each component. The comparison is strict, so
    /// a NaN in the result fails too.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = Eps) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>Same rotation (q and −q are one rotation).</summary>
    private static void SameRotation(Quaternion expected, Quaternion actual, float eps = 1e-4f) =>
        Assert.True(1f - MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// The facing works out as (sin yaw · cos pitch, −sin pitch, cos yaw · cos pitch). For pitch
    /// −45 and yaw 90 that is (0.7071, 0.7071, 0).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f)]     // yaw 0 faces +z
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]    // yaw 90 faces +x
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]   // positive pitch looks down
    [InlineData(-45f, 90f, 0f, 0.7071f, 0.7071f, 0f)]
    [InlineData(0f, 0f, 77f, 0f, 0f, 1f)]    // roll leaves the facing alone
    public void Euler_angles_in_degrees_give_the_expected_facing(float pitch, float yaw, float roll, float fx, float fy, float fz)
    {
        var t = new GameObject("T").Transform;
        t.EulerAngles = new Vector3(pitch, yaw, roll);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Fact]
    public void Right_is_the_right_hand_of_an_object_facing_forward()
    {
        // Right equals Forward × Up: with no rotation, +z × +y = −x. Code that takes +x for the
        // right of an unturned object gets the wrong side.
        var t = new GameObject("T").Transform;
        Near(-Vector3.UnitX, t.Right);
        t.EulerAngles = new Vector3(0, 90, 0); // facing +x with y up, the right hand points to +z
        Near(Vector3.UnitZ, t.Right);
        Near(Vector3.UnitY, t.Up);
    }

    /// <summary>
    /// Several triples can name one rotation, so these cases are compared as rotations. Pitch 170
    /// alone, for instance, is the same turn as pitch 10, yaw 180, roll 180.
    /// </summary>
    public static TheoryData<float, float, float> EulerCases => new()
    {
        { 0, 0, 0 }, { 10, 20, 30 }, { 0, 350, 0 }, { 359, 1, 2 }, { 45, 135, 225 },
        { 80, 10, 300 }, { 280, 200, 100 }, { 170, 0, 0 },
        // Straight up or down: yaw and roll share an axis, so only the rotation is defined.
        { 90, 30, 0 }, { 90, 30, 40 }, { 270, 0, 15 },
    };

    /// <summary>A turn about one axis gives the very numbers of the three turns composed (props that spin by it must not drift from the general path).</summary>
    [Theory]
    [InlineData(0f, 37.5f, 0f)]
    [InlineData(0f, -720.25f, 0f)]
    [InlineData(0f, 0f, 123.4f)]
    [InlineData(-0f, 15f, 0f)]
    [InlineData(0f, 0f, 0f)]
    public void A_turn_about_one_axis_equals_the_three_turns_composed(float pitch, float yaw, float roll)
    {
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad);
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * MathX.Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * MathX.Deg2Rad);
        // The rightmost factor acts first: roll, then pitch, then yaw. The comparison has no
        // tolerance, so a shortcut for one axis must reproduce the composed result to the last
        // bit.
        Assert.Equal(Quaternion.Normalize(qy * qx * qz), MathX.FromEuler(pitch, yaw, roll));
    }

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_round_trip_to_the_same_rotation(float pitch, float yaw, float roll)
    {
        var q = MathX.FromEuler(pitch, yaw, roll);
        var back = MathX.ToEuler(q);
        // The tolerance bounds 1 − |cos(half the angle between them)|, not an angle: 2e-4 lets
        // through about 2.3 degrees, and the default 1e-4 about 1.6.
        SameRotation(q, MathX.FromEuler(back), 2e-4f);
        // Angles must be wrapped into one turn: −10 has to come back as 350, and 360 itself is out
        // of range.
        foreach (var a in new[] { back.X, back.Y, back.Z }) Assert.InRange(a, 0f, 359.9999f);

        var t = new GameObject("T").Transform;
        t.LocalEulerAngles = new Vector3(pitch, yaw, roll);
        SameRotation(q, MathX.FromEuler(t.LocalEulerAngles), 2e-4f);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 350f, 0f)]
    [InlineData(300f, 45f, 10f)]
    public void Euler_angles_away_from_straight_up_come_back_as_given(float pitch, float yaw, float roll)
    {
        // The pitches stay within 90 degrees of level (300 is −60), where a triple is unique. The
        // asserts below do not wrap, so a yaw of 350 returned as −10, or a 0 returned as 359.999,
        // would fail.
        var back = MathX.ToEuler(MathX.FromEuler(pitch, yaw, roll));
        Assert.Equal(pitch, back.X, 0.01f);
        Assert.Equal(yaw, back.Y, 0.01f);
        Assert.Equal(roll, back.Z, 0.01f);
    }

    [Fact]
    public void A_child_of_a_moved_turned_and_scaled_parent_lands_where_expected()
    {
        var parent = new GameObject("P").Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2);
        var child = new GameObject("C").Transform;
        // Local values are set after parenting. The offset is scaled, turned, then moved: (0, 0,
        // 1) becomes (0, 0, 2), then (2, 0, 0), then (3, 2, 3).
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(0, 0, 1);
        child.LocalRotation = MathX.FromEuler(0, 90, 0);

        Near(new Vector3(3, 2, 3), child.Position);   // 1 m ahead of a parent facing +x, doubled
        Near(-Vector3.UnitZ, child.Forward);          // yaw 90 on yaw 90
        Near(new Vector3(2), child.LossyScale);
    }

    /// <summary>
    /// Columns are the parent's position, its Euler angles, its scale and the child's world target.
    /// The first parent leaves points as they are; the last is pitched to 270, where yaw and roll
    /// share an axis.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3> ParentCases => new()
    {
        { new Vector3(0, 0, 0), new Vector3(0, 0, 0), 1f, new Vector3(1, 2, 3) },
        { new Vector3(5, -1, 2), new Vector3(0, 45, 0), 1f, new Vector3(1, 0, 0) },
        { new Vector3(-3, 4, 10), new Vector3(30, 120, 15), 2.5f, new Vector3(-2, 1, 0.5f) },
        { new Vector3(0, 100, 0), new Vector3(270, 10, 190), 0.5f, new Vector3(4, -4, 4) },
    };

    /// <summary>
    /// One write of position and rotation under a parent gives the local values of the two writes one after the
    /// other, marks the pose changed once, and keeps up with a parent moved between writes (its inverse is remade).
    /// </summary>
    [Theory]
    [MemberData(nameof(ParentCases))]
    public void SetPositionAndRotation_matches_the_two_writes_and_follows_a_moved_parent(Vector3 parentPos, Vector3 parentEuler, float parentScale, Vector3 world)
    {
        var parent = new GameObject("P").Transform;
        parent.Position = parentPos;
        parent.EulerAngles = parentEuler;
        // The y scale is half the others, 2.5 giving (2.5, 1.25, 2.5), so an inverse that used one
        // factor for all axes would show up.
        parent.LocalScale = new Vector3(parentScale, parentScale * 0.5f, parentScale);
        var one = new GameObject("One").Transform;
        var two = new GameObject("Two").Transform;
        one.SetParent(parent, false);
        two.SetParent(parent, false);
        var rot = MathX.FromEuler(20, 200, 5);

        // The parent is moved and turned at the end of each pass, so the second and third passes
        // fail if an inverse cached from the pass before is still used.
        for (int move = 0; move < 3; move++)
        {
            int before = one.Version;
            one.SetPositionAndRotation(world, rot);
            two.Position = world;
            two.Rotation = rot;
            Assert.Equal(before + 1, one.Version);
            // Exact equality: the single write has to do the same arithmetic as the two setters,
            // not merely come close.
            Assert.Equal(two.LocalPosition, one.LocalPosition);
            Assert.Equal(two.LocalRotation, one.LocalRotation);
            Near(world, one.Position, 1e-3f);
            SameRotation(rot, one.Rotation);
            // Checks the local position by a separate route, through the parent's world-to-local
            // matrix.
            Near(one.LocalPosition, Vector3.Transform(world, parent.WorldToLocal), 1e-4f);
            parent.Position += new Vector3(1, -2, 0.5f);
            parent.Rotation *= MathX.Yaw(25f);
        }
    }

    [Theory]
    [MemberData(nameof(ParentCases))]
    public void World_and_local_positions_and_rotations_round_trip_under_a_parent(Vector3 parentPos, Vector3 parentEuler, float parentScale, Vector3 world)
    {
        var grand = new GameObject("G").Transform;
        grand.Position = new Vector3(0.5f, 0, -0.5f);
        grand.EulerAngles = new Vector3(0, -30, 0);
        grand.LocalScale = new Vector3(1.5f);
        var parent = new GameObject("P").Transform;
        parent.SetParent(grand, false);
        // Position and EulerAngles are world values, so they are written after the parent hangs
        // under grand. LocalScale is not: a scale of 2.5 becomes 3.75 in the world under grand's
        // 1.5.
        parent.Position = parentPos;
        parent.EulerAngles = parentEuler;
        parent.LocalScale = new Vector3(parentScale);
        var child = new GameObject("C").Transform;
        child.SetParent(parent, false);

        var worldRot = MathX.FromEuler(20, 200, 5);
        child.Position = world;
        child.Rotation = worldRot;
        Near(world, child.Position, 1e-3f);
        SameRotation(worldRot, child.Rotation);
        Near(world, parent.TransformPoint(child.LocalPosition), 1e-3f);
        Near(child.LocalPosition, parent.InverseTransformPoint(world), 1e-3f);

        // Moving the parent carries the child along in the parent's space.
        parent.Position += new Vector3(1, 0, 0);
        // Only the parent's world position changed, so the child shifts by the same (1, 0, 0)
        // whatever the scales and rotations above it.
        Near(world + new Vector3(1, 0, 0), child.Position, 1e-3f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_pose_or_the_local_one(bool worldPositionStays)
    {
        var parent = new GameObject("P").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2);
        var t = new GameObject("T").Transform;
        t.Position = new Vector3(1, 2, 3);
        t.EulerAngles = new Vector3(0, 30, 0);
        t.LocalScale = new Vector3(4);
        // Taken before reparenting; t has no parent yet, so its local scale is also its world
        // scale.
        var (pos, rot, scale) = (t.Position, t.Rotation, t.LocalScale);

        t.SetParent(parent, worldPositionStays);

        if (worldPositionStays)
        {
            Near(pos, t.Position);
            SameRotation(rot, t.Rotation);
            // To keep a world scale of 4 under a parent scaled by 2, the local scale has to become
            // 2.
            Near(scale, t.LossyScale);
        }
        else
        {
            Near(pos, t.LocalPosition);
            SameRotation(rot, t.LocalRotation);
            // The old position is now read in the parent's space: (1, 2, 3) doubles to (2, 4, 6),
            // turns to (6, 4, −2) and lands at (16, 4, −2). The world scale becomes 8.
            Near(parent.TransformPoint(pos), t.Position);
            Near(scale * 2, t.LossyScale);
        }
        Assert.Same(parent, t.Parent);
        Assert.Equal(1, parent.ChildCount);
        // The scene's root list holds a parentless object and drops it once it has a parent;
        // detaching below must put it back.
        Assert.DoesNotContain(t.GameObject, SceneManager.ActiveScene!.RootObjects);

        t.SetParent(null, true);
        Assert.Contains(t.GameObject, SceneManager.ActiveScene!.RootObjects);
        Assert.Equal(0, parent.ChildCount);
    }

    [Fact]
    public void Parenting_under_an_own_descendant_is_refused()
    {
        var a = new GameObject("A").Transform;
        var b = new GameObject("B").Transform;
        b.SetParent(a);
        // Accepting this would close a loop of parents, and a walk up to the root would not end.
        // The asserts after it check that the refusal left both links as they were.
        var e = Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Contains("'A'", e.Message);
        Assert.Same(a, b.Parent);
        Assert.Null(a.Parent);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_and_keeps_up_up()
    {
        var t = new GameObject("T").Transform;
        t.Position = new Vector3(1, 1, 1);
        // The offset to the target is (3, 4, 0), of length 5, so forward is (0.6, 0.8, 0). A level
        // Right means that no roll was added.
        t.LookAt(new Vector3(4, 5, 1));
        Near(Vector3.Normalize(new Vector3(3, 4, 0)), t.Forward);
        Assert.True(t.Up.Y > 0);
        Assert.Equal(0f, Vector3.Dot(t.Right, Vector3.UnitY), 1e-4f);
    }
}
