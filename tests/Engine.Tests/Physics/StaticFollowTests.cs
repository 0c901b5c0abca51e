using System.Numerics;
using Torvane.Engine.Tests.Support;

namespace Torvane.Engine.Tests.Simulation;

/// <summary>
/// Static and trigger bodies are brought to their transforms only when those changed: a move of the object or of a
/// parent shows at the next step, and a world where nothing moves looks at none of them.
/// </summary>
public sealed class StaticFollowTests : EngineTest
{
    private static PhysicsWorld World => SceneManager.ActiveScene!.Physics;

    /// <summary>Runs frames until exactly one more fixed step has been taken.</summary>
    private void OneStep()
    {
        long before = World.StepCount;
        Assert.True(Host.StepUntil(() => World.StepCount > before, 1.0), "a fixed step ran");
        Assert.Equal(before + 1, World.StepCount);
    }

    /// <summary>A 1 m static box at (0, 0, 0) under Holder under Base, and a trigger beside it on the same holder.</summary>
    public sealed class Rig
    {
        public readonly Transform Base = new GameObject("Base").Transform;
        public readonly Transform Holder = new GameObject("Holder").Transform;
        public readonly BoxCollider Box, Zone;

        public Rig()
        {
            Holder.SetParent(Base, false);
            Box = Build.StaticBox(Vector3.Zero, Vector3.One, "Box");
            Box.Transform.SetParent(Holder, false);
            Zone = Build.Trigger(new Vector3(3, 0, 0), Vector3.One, "Zone");
            Zone.Transform.SetParent(Holder, false);
        }
    }

    public static TheoryData<string, Action<Rig>> Moves => new()
    {
        { "its own transform", r => { r.Box.Transform.Position += new Vector3(0, 2, 0); r.Zone.Transform.Position += new Vector3(0, 2, 0); } },
        { "its parent", r => r.Holder.Position = new Vector3(0, 2, 0) },
        { "its grandparent", r => r.Base.LocalPosition = new Vector3(0, 2, 0) },
        { "a new parent placed higher", r =>
            {
                var lift = new GameObject("Lift").Transform;
                lift.Position = new Vector3(0, 2, 0);
                r.Box.Transform.SetParent(lift, false);
                r.Zone.Transform.SetParent(lift, false);
            } },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_static_collider_and_a_trigger_moved_through_their_transforms_are_followed_at_the_next_step(string how, Action<Rig> move)
    {
        var rig = new Rig();
        OneStep();
        Assert.Equal(-0.5f, rig.Box.BoundsMin.Y, 4);

        move(rig);
        OneStep();
        Assert.True(MathF.Abs(rig.Box.BoundsMin.Y - 1.5f) < 1e-4f, $"{how}: the box's bottom is at {rig.Box.BoundsMin.Y}");
        Assert.True(MathF.Abs(rig.Zone.BoundsMin.Y - 1.5f) < 1e-4f, $"{how}: the trigger's bottom is at {rig.Zone.BoundsMin.Y}");
    }

    public static TheoryData<string, Vector3> Turns => new()
    {
        { "turned in place", Vector3.Zero },
        { "turned and moved", new Vector3(0, 2, 0) },
    };

    /// <summary>A bar along x turned a quarter about y lies along z: the library's box and its ray hits show the turn and the move together.</summary>
    [Theory]
    [MemberData(nameof(Turns))]
    public void A_static_bar_turned_through_its_transform_is_turned_in_the_queries_at_the_next_step(string how, Vector3 lift)
    {
        var bar = Build.StaticBox(Vector3.Zero, new Vector3(4, 1, 1), "Bar");
        OneStep();
        Assert.True(Physics.Raycast(new Vector3(1.5f, 10, 0), -Vector3.UnitY, 20f), "the bar lies along x at first");

        bar.Transform.SetPositionAndRotation(lift, MathX.Yaw(90f));
        OneStep();
        Assert.True(MathF.Abs(bar.BoundsMin.X + 0.5f) < 1e-4f && MathF.Abs(bar.BoundsMin.Z + 2f) < 1e-4f, $"{how}: the box's low corner is {bar.BoundsMin}");
        Assert.True(MathF.Abs(bar.BoundsMin.Y - (lift.Y - 0.5f)) < 1e-4f, $"{how}: the box's bottom is at {bar.BoundsMin.Y}");
        Assert.False(Physics.Raycast(new Vector3(1.5f, 10, 0), -Vector3.UnitY, 20f), $"{how}: a ray where the bar's end was misses");
        Assert.True(Physics.Raycast(new Vector3(0, 10, 1.5f), -Vector3.UnitY, out var hit, 20f), $"{how}: a ray where the bar's end is now hits");
        Assert.Equal(lift.Y + 0.5f, hit.Point.Y, 3);
    }

    /// <summary>
    /// A static sphere that turns about its centre every step (a turbine's hub) takes each turn, and creeping along
    /// by less than the follow tolerance per step it still moves once the creep adds up: the turns never reset
    /// where the creep is measured from.
    /// </summary>
    [Fact]
    public void A_static_sphere_turning_in_place_takes_its_turns_and_a_slow_creep_still_moves_it()
    {
        var go = new GameObject("Hub");
        var hub = go.AddComponent<SphereCollider>();
        hub.Radius = 0.5f;
        OneStep();
        const float creep = 4e-6f; // metres a step, under the hundredth of a millimetre a pose may drift unfollowed
        for (int i = 1; i <= 100; i++)
        {
            go.Transform.LocalRotation = MathX.FromEuler(0, 0, 7f * i);
            go.Transform.LocalPosition = new Vector3(creep * i, 0, 0);
            OneStep();
        }
        Assert.True(MathF.Abs(hub.BoundsMin.X - (go.Transform.Position.X - 0.5f)) < 1.5e-5f,
            $"the sphere's box starts at x {hub.BoundsMin.X}, its transform is at {go.Transform.Position.X}");
        var body = hub._body!.Body;
        Quaternion turned = body.Orientation;
        Assert.True(1f - MathF.Abs(Quaternion.Dot(turned, go.Transform.Rotation)) < 1e-6f, $"the body is turned {turned}, the transform {go.Transform.Rotation}");
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f) && MathF.Abs(hit.Point.Y - 0.5f) < 1e-3f, "a ray still finds the sphere's top");
    }

    [Fact]
    public void A_world_where_nothing_moves_looks_at_none_of_its_static_bodies_and_a_move_looks_at_that_one_only()
    {
        Build.Ground();
        var boxes = new List<BoxCollider>();
        for (int i = 0; i < 200; i++) boxes.Add(Build.StaticBox(new Vector3(i % 20 * 2, 1, i / 20 * 2), Vector3.One, $"Box{i}"));
        for (int i = 0; i < 20; i++) Build.Trigger(new Vector3(i * 2, 3, 0), Vector3.One, $"Zone{i}");
        var crate = Build.DynamicBox(new Vector3(-5, 0.5f, -5), name: "Crate"); // a body that does move, every step at first
        Host.StepSeconds(0.5);
        long before = World.PosesChecked;
        Host.StepSeconds(2);
        Assert.True(World.StepCount > 90, "the world stepped");
        Assert.Equal(before, World.PosesChecked);

        boxes[57].Transform.Position += new Vector3(0, 0.5f, 0);
        OneStep();
        Assert.Equal(before + 1, World.PosesChecked);
        Assert.Equal(1f, boxes[57].BoundsMin.Y, 4);
        Assert.Equal(0.5f, boxes[58].BoundsMin.Y, 4);
        Host.StepSeconds(1);
        Assert.Equal(before + 1, World.PosesChecked);
    }

    [Fact]
    public void A_static_collider_moved_then_taken_out_before_the_step_is_gone_and_comes_back_where_it_was_moved()
    {
        var box = Build.StaticBox(Vector3.Zero, Vector3.One, "Box");
        OneStep();
        int bodies = World.BodyCount;
        box.Transform.Position = new Vector3(4, 0, 0);
        box.Enabled = false;
        OneStep();
        Assert.Equal(bodies - 1, World.BodyCount);
        Assert.Empty(Errors);

        box.Transform.Position = new Vector3(6, 0, 0); // while out of the world: nothing listens
        box.Enabled = true;
        OneStep();
        Assert.Equal(bodies, World.BodyCount);
        Assert.Equal(5.5f, box.BoundsMin.X, 4);
        box.Transform.Position = new Vector3(8, 0, 0);
        OneStep();
        Assert.Equal(7.5f, box.BoundsMin.X, 4);
    }

    [Fact]
    public void A_static_collider_kept_across_a_scene_load_follows_its_transform_in_the_world_it_lives_in_now()
    {
        SceneManager.Register("a", _ => Build.StaticBox(Vector3.Zero, Vector3.One, "Kept"));
        SceneManager.Register("b", _ => { });
        SceneManager.LoadScene("a");
        var box = Object.FindFirstObjectByType<BoxCollider>()!;
        var first = box.GameObject.Scene!.Physics;
        Host.StepSeconds(0.1);
        Object.DontDestroyOnLoad(box.GameObject);
        SceneManager.LoadScene("b");
        Assert.True(first.IsDisposed, "the first scene's world was released");
        Assert.True(box.IsInWorld);

        box.Transform.Position = new Vector3(0, 3, 0);
        Host.StepSeconds(0.1);
        Assert.Equal(2.5f, box.BoundsMin.Y, 4);
        Assert.Empty(Errors);
    }
}
