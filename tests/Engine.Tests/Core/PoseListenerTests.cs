/*
 * Checks which writes reach a pose listener set on the leaf of a small transform tree. Each test
 * builds its own Tree, whose Counter is attached to the leaf last, then writes to some transform
 * and reads how often the counter was called. The table of writes covers the leaf itself, its
 * ancestors and transforms outside its chain of parents. A separate test covers removal with two
 * listeners on one transform.
 */
using System.Numerics;
using Torvane.Engine.Tests.Support;

namespace Torvane.Engine.Tests.Core;

/// <summary>A transform tells its listeners of every change of its world pose, and of nothing else.</summary>
public sealed class PoseListenerTests : EngineTest
{
    public sealed class Counter : IPoseListener
    {
        public int Calls;
        public void PoseChanged(Transform transform) => Calls++;
    }

    /// <summary>Root → Middle → Leaf (listened to), and a Sibling of Middle under Root.</summary>
    public sealed class Tree
    {
        public readonly Transform Root = new GameObject("Root").Transform;
        public readonly Transform Middle = new GameObject("Middle").Transform;
        public readonly Transform Leaf = new GameObject("Leaf").Transform;
        public readonly Transform Sibling = new GameObject("Sibling").Transform;
        public readonly Transform Elsewhere = new GameObject("Elsewhere").Transform;
        public readonly Counter Heard = new();

        /// <summary>
        /// The listener is added after the three SetParent calls, so building the tree leaves the
        /// count at 0 and a test sees only its own write.
        /// </summary>
        public Tree()
        {
            Middle.SetParent(Root, false);
            Leaf.SetParent(Middle, false);
            Sibling.SetParent(Root, false);
            Leaf.AddPoseListener(Heard);
        }
    }

    /// <summary>
    /// The last column says whether the leaf's listener must be called. Nothing has been posed when
    /// a row runs, so the two rows that change a parent expect a call although the pose's numbers
    /// need not differ.
    /// </summary>
    public static TheoryData<string, Action<Tree>, bool> Writes => new()
    {
        { "own position", t => t.Leaf.Position = new Vector3(1, 2, 3), true },
        { "own local rotation", t => t.Leaf.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f), true },
        { "own scale", t => t.Leaf.LocalScale = new Vector3(2), true },
        { "parent's rotation", t => t.Middle.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f), true },
        { "grandparent's position", t => t.Root.Position = new Vector3(0, 5, 0), true },
        { "a new parent", t => t.Leaf.SetParent(t.Elsewhere), true },
        { "a parent's new parent", t => t.Middle.SetParent(t.Elsewhere, false), true },
        { "a sibling of the parent moving", t => t.Sibling.Position = new Vector3(9, 0, 0), false },
        { "an unrelated object moving", t => t.Elsewhere.Position = new Vector3(0, 0, 9), false },
        { "reads of the pose", t => _ = t.Leaf.Position + t.Leaf.Rotation.AsVector4().AsVector3() + t.Leaf.LossyScale, false },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void A_listener_hears_each_change_of_the_world_pose_and_nothing_else(string what, Action<Tree> write, bool heard)
    {
        var tree = new Tree();
        write(tree);
        // The > binds tighter than ==, so this compares heard with (Calls > 0); how many calls one
        // write makes is left open here.
        Assert.True(heard == tree.Heard.Calls > 0, $"{what}: {tree.Heard.Calls} call(s)");
    }

    [Fact]
    public void A_removed_listener_hears_nothing_and_the_others_still_do()
    {
        var tree = new Tree();
        var second = new Counter();
        tree.Leaf.AddPoseListener(second);
        tree.Leaf.RemovePoseListener(tree.Heard);
        tree.Leaf.RemovePoseListener(new Counter()); // never added: nothing happens
        tree.Root.Position = Vector3.One;
        Assert.Equal(0, tree.Heard.Calls);
        // One write two levels up reaches the leaf's remaining listener exactly once.
        Assert.Equal(1, second.Calls);
    }
}
