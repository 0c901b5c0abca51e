/*
 * Drives rigid bodies and colliders through a headless host and checks where they end up after a
 * given span of simulated time. A test builds its objects with Build, lets Host step frames or
 * seconds, then reads body and transform poses, velocities or world counts. Nothing moves between
 * steps, so the order of building, stepping and reading is part of each scenario. Two nested
 * behaviours act from inside the fixed step: one drives a kinematic platform, the other applies a
 * single force. Expected ranges follow from box sizes, speeds and times.
 */
using System.Numerics;
using Torvane.Engine.Tests.Support;

namespace Torvane.Engine.Tests.Simulation;

public sealed class BodyTests : EngineTest
{
    [Fact]
    public void A_dropped_crate_lands_on_the_ground_writes_its_transform_and_sleeps()
    {
        Build.Ground();
        var crate = Build.DynamicBox(new Vector3(0, 3, 0));
        Host.StepSeconds(4);
        // A 1 m crate on a ground whose top is at 0 rests with its centre at 0.5. The range allows
        // 3 cm of sinking but only 1 cm of hovering.
        Assert.InRange(crate.Transform.Position.Y, 0.47f, 0.51f);
        Assert.Equal(crate.Position, crate.Transform.Position);
        Assert.True(crate.IsSleeping);
    }

    [Fact]
    public void A_collider_with_no_rigidbody_is_static_and_one_under_a_rigidbody_moves_with_it()
    {
        Build.Ground();
        var crate = Build.DynamicBox(new Vector3(0, 3, 0));
        var child = new GameObject("Handle");
        child.Transform.SetParent(crate.Transform, false);
        // The sphere's lowest point is 0.75 - 0.25 = 0.5 above the crate's centre, level with its
        // top face, so the handle never props the crate up and the resting height stays 0.5.
        child.Transform.LocalPosition = new Vector3(0, 0.75f, 0);
        var handle = child.AddComponent<SphereCollider>();
        handle.Radius = 0.25f;
        var rock = Build.StaticBox(new Vector3(5, 0.5f, 0), Vector3.One, "Rock");

        Host.StepSeconds(3);

        Assert.Null(rock.AttachedRigidbody);
        Assert.Same(crate, handle.AttachedRigidbody);
        Assert.InRange(crate.Position.Y, 0.47f, 0.51f);
        Assert.Equal(new Vector3(5, 0.5f, 0), rock.Transform.Position);
    }

    [Fact]
    public void Runs_repeat_exactly()
    {
        // Each call simulates in a host of its own, and the positions are copied into an array
        // before that host is disposed.
        Vector3[] Run()
        {
            using var host = new HeadlessHost();
            Build.Ground();
            var crates = new List<Rigidbody>();
            // Crates start 0.1 m apart vertically and shifted sideways, from (0, 1, 0) with mass 1
            // to (1.5, 6.5, 0.5) with mass 6, so they strike each other off centre and small
            // differences would grow.
            for (int i = 0; i < 6; i++) crates.Add(Build.DynamicBox(new Vector3(0.3f * i, 1 + 1.1f * i, 0.1f * i), 1f, 1f + i));
            host.StepSeconds(3);
            return crates.Select(c => c.Position).ToArray();
        }
        var first = Run();
        var second = Run();
        // Compared without a tolerance: a difference in the last bit of one coordinate fails the
        // test.
        Assert.Equal(first, second);
    }

    [Fact]
    public void Writing_a_dynamic_body_transform_teleports_it_and_counts_a_teleport()
    {
        Build.Ground();
        var crate = Build.DynamicBox(new Vector3(0, 0.5f, 0));
        Host.StepSeconds(0.5);
        // Taken after settling, so only the later writes count, whatever building the crate added.
        int before = crate.TeleportCount;

        crate.Transform.Position = new Vector3(10, 5, 0);
        Host.StepSeconds(0.05);
        Assert.Equal(before + 1, crate.TeleportCount);
        Assert.InRange(crate.Position.X, 9.99f, 10.01f);
        // In 0.05 s the crate falls only about a centimetre from 5, so it must have started from
        // the written height.
        Assert.InRange(crate.Position.Y, 4.9f, 5.0f);

        // Turning it is not a teleport.
        crate.Transform.Rotation = MathX.Yaw(30);
        Host.StepSeconds(0.05);
        Assert.Equal(before + 1, crate.TeleportCount);
    }

    [Fact]
    public void Moving_a_static_collider_by_its_transform_moves_its_body()
    {
        var wall = Build.StaticBox(new Vector3(0, 1, 5), new Vector3(4, 2, 0.5f), "Wall");
        Host.StepFrame();
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var hit, 20));
        // The wall is 0.5 m thick around z = 5, so its near face is at 4.75.
        Assert.InRange(hit.Distance, 4.74f, 4.76f);

        wall.Transform.Position = new Vector3(0, 1, 8);
        Host.StepFrame();
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out hit, 20));
        // Same thickness around z = 8: the near face is at 7.75.
        Assert.InRange(hit.Distance, 7.74f, 7.76f);

        wall.Transform.LocalScale = new Vector3(1, 1, 4); // 2 m thick now
        Host.StepFrame();
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out hit, 20));
        // The scale makes the depth 0.5 * 4 = 2 m, which brings the near face to 8 - 1 = 7.
        Assert.InRange(hit.Distance, 6.99f, 7.01f);
    }

    /// <summary>
    /// These strings must match the cases in PlatformDriver. An unknown one matches no case, so the
    /// platform would stay put and fail the 2.9 m check.
    /// </summary>
    public static TheoryData<string> PlatformDrives => new() { "transform", "MovePosition", "Velocity" };

    [Theory]
    [MemberData(nameof(PlatformDrives))]
    public void A_kinematic_platform_carries_a_crate_standing_on_it(string drive)
    {
        var platform = Build.KinematicPlatform(new Vector3(0, 0.25f, 0), new Vector3(4, 0.5f, 4));
        // The platform's top is at 0.5 and the crate's underside at 0.75, so it drops 0.25 m and
        // rests with its centre at 0.75. The second that follows lets it settle before its start
        // is recorded.
        var crate = Build.DynamicBox(new Vector3(0, 1f, 0), 0.5f);
        crate.GameObject.GetComponent<BoxCollider>()!.Friction = 0.8f;
        Host.StepSeconds(1);
        var start = crate.Position;

        // 1 m/s along +x for 3 s.
        var mover = platform.GameObject.AddComponent<PlatformDriver>();
        mover.Mode = drive;
        Host.StepSeconds(3);
        mover.Enabled = false;
        // A velocity stays on the body after the driver stops writing it, and half a second more
        // at 1 m/s would carry the platform to 3.5 m. The other two modes stop with their last
        // target.
        if (drive == "Velocity") platform.Velocity = Vector3.Zero;
        Host.StepSeconds(0.5);

        Assert.InRange(platform.Position.X, 2.9f, 3.1f);
        Assert.InRange(platform.Transform.Position.X, 2.9f, 3.1f);
        // The crate may lag the platform by up to 0.2 m, which leaves room for slip while friction
        // brings it up to speed.
        Assert.InRange(crate.Position.X - start.X, 2.8f, 3.1f);
        Assert.InRange(crate.Position.Y, 0.7f, 0.76f);
    }

    /// <summary>
    /// Moves its own body along x at 1 m/s in the way Mode names. The position modes write an
    /// absolute target with y = 0.25, so the platform has to be built at that height and at x = 0.
    /// </summary>
    private sealed class PlatformDriver : Behaviour
    {
        public string Mode = "transform";
        private float _t;
        protected internal override void FixedUpdate()
        {
            // Advanced before use, so the first step already aims one step ahead instead of at the
            // starting point.
            _t += Time.FixedDelta;
            var rb = GetComponent<Rigidbody>()!;
            var p = new Vector3(_t * 1f, 0.25f, 0);
            switch (Mode)
            {
                case "transform": Transform.Position = p; break;
                case "MovePosition": rb.MovePosition(p); break;
                case "Velocity": rb.Velocity = new Vector3(1, 0, 0); break;
            }
        }
    }

    [Fact]
    public void A_force_added_in_fixed_update_acts_in_that_same_step()
    {
        var ball = Build.DynamicSphere(new Vector3(0, 10, 0));
        ball.UseGravity = false;
        ball.Mass = 2f;
        var pusher = ball.GameObject.AddComponent<Pusher>();
        // Making a frame as long as a fixed step lets one StepFrame run exactly one FixedUpdate,
        // which the Steps check confirms.
        Host.FrameDelta = Time.FixedDelta;
        Host.StepFrame();
        // 10 N on 2 kg for one 0.02 s step: 0.1 m/s, and the body moved by it within the step.
        Assert.InRange(ball.Velocity.X, 0.099f, 0.101f);
        // 0.1 m/s over 0.02 s is 0.002 m. A force held back until the next step would leave x at
        // 0.
        Assert.True(ball.Position.X > 0.001f);
        Assert.Equal(1, pusher.Steps);
    }

    private sealed class Pusher : Behaviour
    {
        public int Steps;
        protected internal override void FixedUpdate()
        {
            // The count goes up on every call, but the force is added only on the first.
            if (Steps++ == 0) GetComponent<Rigidbody>()!.AddForce(new Vector3(10, 0, 0));
        }
    }

    [Fact]
    public void A_force_off_centre_turns_the_body_and_an_impulse_changes_velocity_at_once()
    {
        var crate = Build.DynamicBox(new Vector3(0, 10, 0), 1f, 1f);
        crate.UseGravity = false;
        // The point is on the +x face, level with the centre. The arm (0.5, 0, 0) crossed with (0,
        // 0, 2) gives (0, -1, 0): a turn about y alone, negative, hence the Abs below. No step
        // runs in this test, so both velocities must change inside the call.
        crate.ApplyImpulse(new Vector3(0, 0, 2), new Vector3(0.5f, 10f, 0));
        Assert.InRange(crate.Velocity.Z, 1.99f, 2.01f);
        Assert.True(MathF.Abs(crate.AngularVelocity.Y) > 1f, "an impulse at the edge spins the crate about y");

        crate.FreezeRotation = true;
        // Cleared so that any spin found afterwards could come only from the second impulse.
        crate.AngularVelocity = Vector3.Zero;
        crate.ApplyImpulse(new Vector3(0, 0, 2), new Vector3(0.5f, 10f, 0));
        Assert.Equal(Vector3.Zero, crate.AngularVelocity);
    }

    [Fact]
    public void Deactivating_a_body_takes_it_out_and_activating_brings_it_back_with_its_velocity()
    {
        var ball = Build.DynamicSphere(new Vector3(0, 10, 0));
        ball.UseGravity = false;
        ball.Velocity = new Vector3(2, 0, 0);
        Host.StepSeconds(0.5);
        ball.GameObject.SetActive(false);
        var col = ball.GetComponent<SphereCollider>()!;
        Assert.False(col.IsInWorld);
        var world = SceneManager.ActiveScene!.Physics;
        // The ball is the only body built here, so the count falls to zero.
        Assert.Equal(0, world.BodyCount);

        ball.GameObject.SetActive(true);
        Assert.True(col.IsInWorld);
        // Read with no step after activation, so the velocity must be back as soon as SetActive
        // returns.
        Assert.InRange(ball.Velocity.X, 1.99f, 2.01f);
        Assert.Equal(1, world.BodyCount);
    }

    [Fact]
    public void Removing_the_rigidbody_leaves_its_collider_static()
    {
        Build.Ground();
        var crate = Build.DynamicBox(new Vector3(0, 5, 0));
        Host.StepSeconds(0.2);
        var box = crate.GetComponent<BoxCollider>()!;
        // Destroys the component, not its GameObject, so the collider lives on. The crate is still
        // in mid-air, which is what makes a static collider distinguishable from a falling one.
        Object.Destroy(crate);
        Host.StepFrame();
        Assert.True(box.IsInWorld);
        Assert.Null(box.AttachedRigidbody);
        float y = box.Transform.Position.Y;
        Host.StepSeconds(1);
        Assert.Equal(y, box.Transform.Position.Y);

        // And adding one again makes it fall.
        box.GameObject.AddComponent<Rigidbody>();
        Host.StepSeconds(0.5);
        Assert.NotNull(box.AttachedRigidbody);
        // Half a second of free fall is about 1.2 m, and the ground is still well below, so 0.5 m
        // is a loose lower bound.
        Assert.True(box.Transform.Position.Y < y - 0.5f);
    }

    [Fact]
    public void The_world_goes_with_its_scene()
    {
        SceneManager.Register("a", _ => { Build.Ground(); Build.DynamicBox(new Vector3(0, 2, 0)); });
        SceneManager.Register("b", _ => { });
        SceneManager.LoadScene("a");
        var first = SceneManager.ActiveScene!;
        // Held before the next load, because ActiveScene then leads to another scene's world.
        var world = first.Physics;
        Host.StepSeconds(0.2);
        Assert.Equal(2, world.BodyCount);

        SceneManager.LoadScene("b");
        Assert.True(world.IsDisposed);
        Assert.Equal(0, world.BodyCount);
        Host.StepSeconds(0.2);
        // This ray would have hit the first scene's ground at y = 0, so a miss shows that queries
        // no longer reach the old world.
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10));
    }

    [Fact]
    public void Copies_of_a_template_are_bodies_of_their_own()
    {
        Build.Ground();
        // Created with a null scene, so the template stays out of any world while its copies enter
        // the active one.
        var template = new GameObject("Crate", (Scene?)null);
        template.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        template.AddComponent<Rigidbody>();
        var a = Object.Instantiate(template, new Vector3(0, 3, 0), Quaternion.Identity);
        var b = Object.Instantiate(template, new Vector3(3, 6, 0), Quaternion.Identity);
        Host.StepSeconds(3);
        Assert.False(template.GetComponent<BoxCollider>()!.IsInWorld);
        Assert.InRange(a.Transform.Position.Y, 0.23f, 0.26f);
        Assert.InRange(b.Transform.Position.Y, 0.23f, 0.26f);
        // The last argument is a number of decimal places, not a tolerance.
        Assert.Equal(3f, b.Transform.Position.X, 2);
        Assert.NotSame(a.GetComponent<Rigidbody>(), b.GetComponent<BoxCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void A_body_kept_across_scene_loads_moves_on_in_the_persistent_world()
    {
        SceneManager.Register("a", _ => { });
        SceneManager.Register("b", _ => Build.Ground());
        SceneManager.LoadScene("a");
        var ball = Build.DynamicSphere(new Vector3(0, 3, 0));
        Host.StepSeconds(0.1);
        Object.DontDestroyOnLoad(ball.GameObject);
        SceneManager.LoadScene("b");
        Assert.True(ball.GetComponent<SphereCollider>()!.IsInWorld);
        // Read after the load, so the fall measured below happens wholly in scene b. From about 3
        // m the ball does not reach the ground in half a second.
        float y = ball.Position.Y;
        Host.StepSeconds(0.5);
        Assert.True(ball.Position.Y < y - 0.5f, "still falling, in the world of the scene it lives in now");
        Assert.Same(ball, ball.GetComponent<SphereCollider>()!.AttachedRigidbody);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Bad_sizes_and_masses_are_refused_with_the_member_named(float bad)
    {
        var go = new GameObject("Thing");
        var box = go.AddComponent<BoxCollider>();
        var rb = go.AddComponent<Rigidbody>();
        // NaN compares false with everything, so a plain "not positive" test would let it through;
        // hence its own case. ParamName must be the property's name, not "value".
        Assert.Equal("Size", Assert.Throws<ArgumentOutOfRangeException>(() => box.Size = new Vector3(1, bad, 1)).ParamName);
        Assert.Equal("Mass", Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = bad).ParamName);
        Assert.Equal("Radius", Assert.Throws<ArgumentOutOfRangeException>(() => go.AddComponent<SphereCollider>().Radius = bad).ParamName);
        // A refused size leaves the earlier one, here the default, untouched.
        Assert.Equal(Vector3.One, box.Size);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_interpolated_body_moves_evenly_every_frame_though_steps_come_at_another_rate(bool kinematic)
    {
        var ball = Build.DynamicSphere(new Vector3(0, 10, 0));
        ball.UseGravity = false;
        ball.Drag = 0;
        ball.IsKinematic = kinematic;
        // A kinematic body at a drive velocity moves by its target each step, as one moved by MovePosition does.
        ball.Velocity = new Vector3(3, 0, 0);
        ball.Interpolate = true;
        Host.StepSeconds(0.5);

        var xs = new List<float>();
        // At 60 frames and 50 steps a second, one frame in six has no step of its own.
        // Interpolation has to fill that gap.
        for (int i = 0; i < 60; i++) { Host.StepFrame(); xs.Add(ball.Transform.Position.X); }
        var moves = xs.Zip(xs.Skip(1), (a, b) => b - a).ToList();
        // 3 m/s at 60 frames a second: 0.05 m each frame, never a frame standing still.
        Assert.All(moves, d => Assert.InRange(d, 0.045f, 0.055f));
        // Without interpolation every sixth frame repeats the last step's pose.
        ball.Interpolate = false;
        var raw = new List<float>();
        for (int i = 0; i < 30; i++) { Host.StepFrame(); raw.Add(ball.Transform.Position.X); }
        Assert.Contains(raw.Zip(raw.Skip(1), (a, b) => b - a), d => d < 0.001f);
    }
}
