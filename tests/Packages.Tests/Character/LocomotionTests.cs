/*
 * Checks how the character moves on the ground: landing, speed, turning, slopes, ledges, locking,
 * teleporting and the order in which its input stage is asked. Each test builds a scene in a
 * CharacterRig, usually lets the character settle, sets rig.Input.Move and steps the host. Move is
 * relative to the camera and stays in force until it is changed, so a test that wants the
 * character to stop must zero it or lock the movement. Results are read from the controller's
 * velocity, yaw and ground, and from the feet position.
 */
namespace Torvane.Packages.Tests.Character;

public sealed class LocomotionTests
{
    [Fact]
    public void It_lands_and_then_stands_still()
    {
        using var rig = new CharacterRig(new Vector3(0, 1.5f, 0), build: () => CharacterRig.Floor());
        Assert.True(rig.Settle());
        var rest = rig.Feet;
        Assert.InRange(rest.Y, -0.02f, 0.01f);

        // The resting point is taken after landing, so these three seconds measure drift alone.
        // The body stays awake, so the character has to be held still actively and not by a
        // sleeping body.
        rig.Host.StepSeconds(3);
        Assert.True(Vector3.Distance(rest, rig.Feet) < 0.001f, $"drifted from {rest} to {rig.Feet}");
        Assert.True(rig.Controller.IsGrounded);
        Assert.False(rig.Controller.Body.IsSleeping, "the character's body never sleeps");
    }

    [Fact]
    public void It_walks_off_an_edge_and_falls_to_the_ground_below()
    {
        using var rig = new CharacterRig(new Vector3(0, 5, 0), build: () =>
        {
            CharacterRig.Floor(top: 5f, sizeX: 4, sizeZ: 4, name: "Ledge");
            CharacterRig.Floor(top: 0f, name: "Ground");
        });
        Assert.True(rig.Settle());
        rig.Input.Move = new Vector3(0, 0, 1);
        // StepUntil returns whether the condition came true within the time limit, here 2 s.
        bool left = rig.Host.StepUntil(() => !rig.Controller.IsGrounded, 2);
        Assert.True(left, "walked off the 2 m half-width ledge");
        // The ledge ends at z = 2, so this rules out ground contact being lost well before the
        // edge.
        Assert.True(rig.Feet.Z > 1.8f);
        // Without this the character would go on steering forward during the fall and after the
        // landing.
        rig.Input.Move = Vector3.Zero;
        Assert.True(rig.Host.StepUntil(() => rig.Controller.IsGrounded, 3));
        Assert.InRange(rig.Feet.Y, -0.02f, 0.02f);
        Assert.Equal("Ground", rig.Controller.Ground!.Name);
    }

    /// <summary>
    /// Sprinting raises the speed by one level: 2.5 becomes 5.5 when walking is the default, and
    /// 5.5 becomes 8 otherwise. IsSprinting must follow the key even where sprinting only reaches
    /// the ordinary running speed.
    /// </summary>
    [Theory]
    [InlineData(false, false, 5.5f)]
    [InlineData(false, true, 8f)]
    [InlineData(true, false, 2.5f)]
    [InlineData(true, true, 5.5f)]
    public void Speed_follows_the_mode_and_the_sprint_key(bool walkByDefault, bool sprint, float expected)
    {
        using var rig = new CharacterRig(new Vector3(0, 0.05f, 0), build: () => CharacterRig.Floor(sizeX: 200, sizeZ: 200));
        rig.Settle();
        rig.Controller.WalkByDefault = walkByDefault;
        if (sprint) rig.Hold(KeyCode.LeftShift);
        rig.Input.Move = new Vector3(0, 0, 1);
        rig.Host.StepSeconds(1);
        var v = rig.Controller.Velocity;
        // Only the horizontal part counts, so a small vertical speed from ground contact cannot
        // disturb the result.
        Assert.InRange(new Vector2(v.X, v.Z).Length(), expected - 0.05f, expected + 0.05f);
        Assert.Equal(sprint, rig.Controller.IsSprinting);
    }

    [Fact]
    public void It_gets_to_speed_quickly_but_not_at_once_and_stops_the_same_way()
    {
        using var rig = new CharacterRig(new Vector3(0, 0.05f, 0), build: () => CharacterRig.Floor(sizeX: 200, sizeZ: 200));
        rig.Settle();
        rig.Input.Move = new Vector3(0, 0, 1);
        // Three frames are 0.05 s at 60 frames a second: the character must be moving by then but
        // still be short of its 5.5 m/s.
        rig.Host.StepFrames(3);
        float early = rig.Controller.Velocity.Z;
        Assert.InRange(early, 0.5f, 5f);
        rig.Host.StepSeconds(0.3);
        Assert.InRange(rig.Controller.Velocity.Z, 5.4f, 5.6f);
        rig.Input.Move = Vector3.Zero;
        // Stopping has the same 0.3 s as the rest of the speeding up, and must end practically at
        // zero.
        rig.Host.StepSeconds(0.3);
        Assert.InRange(rig.Controller.Velocity.Length(), 0f, 0.01f);
    }

    /// <summary>
    /// At yaw 0 the camera looks along +z and its right is −x. At yaw 90 it looks along +x, which
    /// puts its right at +z. At yaw 180 its right is +x, so input to the left gives −x.
    /// </summary>
    public static TheoryData<float, Vector3, Vector3> CameraRelative => new()
    {
        // camera yaw, input (x right, z forward), expected world direction
        { 0f, new Vector3(0, 0, 1), new Vector3(0, 0, 1) },
        { 0f, new Vector3(1, 0, 0), new Vector3(-1, 0, 0) },
        { 90f, new Vector3(0, 0, 1), new Vector3(1, 0, 0) },
        { 90f, new Vector3(1, 0, 0), new Vector3(0, 0, 1) },
        { 180f, new Vector3(-1, 0, 0), new Vector3(-1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(CameraRelative))]
    public void Input_is_relative_to_the_camera_and_the_character_turns_to_face_its_way(float cameraYaw, Vector3 input, Vector3 expected)
    {
        using var rig = new CharacterRig(new Vector3(0, 0.05f, 0), build: () => CharacterRig.Floor(sizeX: 200, sizeZ: 200));
        // The camera must have its yaw before any input is given, because the input is turned by
        // it.
        rig.Camera.SnapBehind(cameraYaw);
        rig.Settle();
        var start = rig.Feet;
        rig.Input.Move = input;
        rig.Host.StepSeconds(1);
        // Giving the start the current height leaves only the horizontal movement in the
        // difference. The limit of 0.99 on the dot products allows about 8 degrees of error.
        var moved = Vector3.Normalize(rig.Feet - (start with { Y = rig.Feet.Y }));
        Assert.True(Vector3.Dot(moved, expected) > 0.99f, $"moved along {moved}");
        Assert.True(Vector3.Dot(rig.Controller.Transform.Forward, expected) > 0.99f, $"faces {rig.Controller.Transform.Forward}");
    }

    [Fact]
    public void It_turns_smoothly_at_about_720_degrees_a_second()
    {
        using var rig = new CharacterRig(new Vector3(0, 0.05f, 0), build: () => CharacterRig.Floor(sizeX: 200, sizeZ: 200));
        rig.Settle();
        Assert.InRange(rig.Controller.Yaw, -0.5f, 0.5f);
        rig.Input.Move = new Vector3(0, 0, -1); // straight back: 180 degrees to turn
        // At 720 degrees a second 0.1 s gives 72 degrees, inside the 60 to 80 allowed. After 0.3 s
        // in all the rate would allow 216, so the half turn must be complete and must not have
        // overshot.
        rig.Host.StepSeconds(0.1);
        float turned = MathF.Abs(MathX.Wrap180(rig.Controller.Yaw));
        Assert.InRange(turned, 60f, 80f);
        rig.Host.StepSeconds(0.2);
        // A half turn may be reported as 180 or −180 depending on the way it turned, hence the
        // absolute value.
        Assert.InRange(MathF.Abs(MathX.Wrap180(rig.Controller.Yaw)), 179.5f, 180f);
    }

    /// <summary>
    /// The steepest walkable angle has to lie from 45 up to, but not including, 60 degrees for
    /// these cases to hold.
    /// </summary>
    public static TheoryData<float, bool> Slopes => new()
    {
        { 20f, true },
        { 30f, true },
        { 45f, true },
        { 60f, false },
    };

    [Theory]
    [MemberData(nameof(Slopes))]
    public void It_stands_on_walkable_slopes_and_slides_off_steep_ones(float degrees, bool holds)
    {
        // Two metres up the slope, a little above its surface.
        float z = 2f, y = z * MathF.Tan(degrees * MathX.Deg2Rad) + 0.3f;
        // The slope rises from y = 0 at z = 0. At 45 degrees, for example, the surface at z = 2 is
        // 2 m high and the character starts at 2.3 m.
        using var rig = new CharacterRig(new Vector3(0, y, z), build: () => CharacterRig.Slope(degrees));
        // The first 1.5 s take up the drop and any settling; only movement in the second 1.5 s
        // counts as sliding.
        rig.Host.StepSeconds(1.5);
        var after = rig.Feet;
        rig.Host.StepSeconds(1.5);
        float slid = Vector3.Distance(after, rig.Feet);
        if (holds)
        {
            Assert.True(rig.Controller.IsGrounded, $"grounded on {degrees} degrees");
            Assert.True(slid < 0.01f, $"slid {slid} m on {degrees} degrees");
        }
        else
        {
            Assert.False(rig.Controller.IsGrounded);
            Assert.True(slid > 1f, $"slid only {slid} m on {degrees} degrees");
        }
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void It_walks_up_a_walkable_slope_but_not_a_steep_one(float degrees, bool climbs)
    {
        using var rig = new CharacterRig(new Vector3(0, 0.05f, -4), build: () =>
        {
            // This floor runs from z = −30 to z = 0, where the slope begins, so the character has
            // 4 m of level run-up.
            CharacterRig.Floor(top: 0f, z: -15f, sizeZ: 30f, name: "Flat");
            CharacterRig.Slope(degrees);
        });
        rig.Settle();
        rig.Input.Move = new Vector3(0, 0, 1);
        rig.Host.StepSeconds(3);
        // Three seconds at 5.5 m/s cover up to 16.5 m, of which 4 m are level. Rising 3 m at 30
        // degrees takes 6 m along the slope, which leaves a wide margin. The steep case may gain a
        // little height from the run-up, but less than 0.8 m.
        if (climbs) Assert.True(rig.Feet.Y > 3f, $"climbed to {rig.Feet.Y}");
        else Assert.True(rig.Feet.Y < 0.8f, $"climbed a {degrees} degree slope to {rig.Feet.Y}");
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.3f, true)]
    [InlineData(0.55f, false)]
    public void It_walks_up_a_low_ledge_without_jumping_but_not_a_high_one(float height, bool climbs)
    {
        using var rig = new CharacterRig(new Vector3(0, 0.05f, 0), build: () =>
        {
            CharacterRig.Floor(sizeX: 200, sizeZ: 200, name: "Ground");
            // Centring the box at half its height puts its bottom on the ground and its top at the
            // height under test.
            CharacterRig.Box(new Vector3(0, height / 2, 8f), new Vector3(6, height, 8), "Ledge"); // face at z = 4
        });
        rig.Settle();
        rig.Input.Move = new Vector3(0, 0, 1);
        rig.Host.StepSeconds(1.5);
        // Rules out that the character got up by jumping, so the result depends on stepping up
        // alone.
        Assert.Equal(0, rig.Controller.JumpCount);
        if (climbs)
        {
            Assert.Equal("Ledge", rig.Controller.Ground?.Name);
            Assert.InRange(rig.Feet.Y, height - 0.02f, height + 0.02f);
            // Two metres past the face shows that the ledge did not stop the character; the box
            // ends at z = 12, too far to be reached in 1.5 s at 5.5 m/s.
            Assert.True(rig.Feet.Z > 6f, "kept walking on the ledge");
        }
        else
        {
            Assert.Equal("Ground", rig.Controller.Ground?.Name);
            Assert.True(rig.Feet.Z < 4f);
        }
    }

    [Fact]
    public void A_locked_character_comes_to_rest_and_its_input_stage_is_not_asked_to_move_or_jump()
    {
        using var rig = new CharacterRig(new Vector3(0, 0.05f, 0), build: () => CharacterRig.Floor(sizeX: 200, sizeZ: 200));
        rig.Settle();
        rig.Input.Move = new Vector3(0, 0, 1);
        rig.Host.StepSeconds(0.5);
        // Move is still set to forward, so it is the lock that has to bring the character to rest.
        rig.Controller.LockMovement = true;
        // Drops the calls recorded while walking, which would otherwise break the checks below.
        rig.Input.Calls.Clear();
        rig.Host.StepSeconds(0.5);
        Assert.DoesNotContain("Move", rig.Input.Calls);
        Assert.DoesNotContain("Jump", rig.Input.Calls);
        Assert.Contains("Camera", rig.Input.Calls);
        Assert.InRange(rig.Controller.Velocity.Length(), 0f, 0.01f);
    }

    [Fact]
    public void Writing_the_transform_puts_the_character_there_and_stops_it()
    {
        using var rig = new CharacterRig(new Vector3(0, 20, 0), build: () => CharacterRig.Floor(sizeX: 200, sizeZ: 200));
        rig.Host.StepSeconds(1.2); // falling fast by now
        // Makes sure there is real falling speed to lose; otherwise the velocity check after the
        // move would prove nothing.
        Assert.True(rig.Controller.Velocity.Y < -8f);

        // The new pose is written to the transform and not to the body, and the controller must
        // take over both position and yaw without carrying on the fall.
        rig.Controller.Transform.Position = new Vector3(10, 0.1f, 10);
        rig.Controller.Transform.Rotation = MathX.Yaw(180);
        rig.Host.StepSeconds(0.1);
        Assert.True(Vector3.Distance(new Vector3(10, 0, 10), rig.Feet) < 0.1f);
        Assert.True(rig.Controller.Velocity.Length() < 1f);
        Assert.InRange(rig.Controller.Yaw, 179.5f, 180.5f);
    }

    [Fact]
    public void Each_frame_it_asks_for_movement_then_jump_and_for_the_camera_only_after_a_physics_step()
    {
        using var rig = new CharacterRig(new Vector3(0, 0.05f, 0), build: () => CharacterRig.Floor());
        rig.Input.Calls.Clear();
        int frames = 0, framesWithSteps = 0, cameraCalls = 0;
        for (int i = 0; i < 30; i++)
        {
            // Clearing before each frame makes the positions in the list refer to this frame only.
            rig.Input.Calls.Clear();
            rig.Host.StepFrame();
            frames++;
            if (Time.FixedStepsThisFrame > 0) framesWithSteps++;
            var calls = rig.Input.Calls.ToArray();
            // Movement and jump are asked for on frames without a physics step too; only the
            // camera call depends on one.
            Assert.Equal("Move", calls[0]);
            Assert.Equal("Jump", calls[1]);
            bool camera = calls.Contains("Camera");
            if (camera) { cameraCalls++; Assert.Equal("Camera", calls[^1]); }
            Assert.Equal(Time.FixedStepsThisFrame > 0, camera);
        }
        // 60 frames a second against 50 steps: some frames have no step.
        Assert.InRange(framesWithSteps, 20, 29);
        Assert.Equal(framesWithSteps, cameraCalls);
    }
}
