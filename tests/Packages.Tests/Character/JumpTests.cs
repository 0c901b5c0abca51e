/*
 * Exercises the controller's jump on a CharacterRig, where simulated time moves only when the
 * rig's host is stepped. Each test builds its own scene, settles on the ground, asks for a jump
 * and steps on before judging the result by JumpCount, height or the name of the ground. A jump is
 * asked for by calling Controller.Jump, by setting the scripted JumpHeld or by holding Space on a
 * keyboard rig. Jump only files a request that a later step takes, so an assertion made straight
 * after it sees the request and not the flight.
 */
namespace Torvane.Packages.Tests.Character;

public sealed class JumpTests
{
    /// <summary>
    /// Asserting Settle here means every test that uses this rig starts grounded. Tests that press
    /// Space pass keyboard: true; the others call Jump or set JumpHeld.
    /// </summary>
    private static CharacterRig OnFloor(bool keyboard = false)
    {
        var rig = new CharacterRig(new Vector3(0, 0.05f, 0), keyboard, () => CharacterRig.Floor(sizeX: 200, sizeZ: 200));
        Assert.True(rig.Settle());
        return rig;
    }

    [Fact]
    public void A_jump_rises_between_1_6_and_2_metres_and_lands_again()
    {
        using var rig = OnFloor();
        rig.Controller.Jump(true);
        float apex = 0;
        // The condition also records the highest feet position. The character is still grounded
        // when the jump is asked for, so without the 0.5 m check the wait would end before
        // take-off.
        rig.Host.StepUntil(() => { apex = MathF.Max(apex, rig.Feet.Y); return rig.Controller.IsGrounded && apex > 0.5f; }, 3);
        Assert.InRange(apex, 1.6f, 2.0f);
        Assert.True(rig.Controller.IsGrounded);
        Assert.Equal(1, rig.Controller.JumpCount);
    }

    [Fact]
    public void Holding_the_jump_key_gives_one_jump()
    {
        using var rig = OnFloor(keyboard: true);
        rig.Hold(KeyCode.Space);
        // Three seconds is time enough to land with the key still down, so a held key that jumped
        // again on landing would raise the count to 2.
        rig.Host.StepSeconds(3);
        Assert.Equal(1, rig.Controller.JumpCount);
        rig.Release(KeyCode.Space);
        // The pause with the key up makes the next hold a new press, which must count as the
        // second jump.
        rig.Host.StepSeconds(0.2);
        rig.Hold(KeyCode.Space);
        rig.Host.StepSeconds(0.3);
        Assert.Equal(2, rig.Controller.JumpCount);
    }

    [Theory]
    [InlineData(0.05)]  // the on-screen button's request window
    [InlineData(0.3)]   // a request held well into the rise
    public void A_request_held_for_a_while_gives_one_jump(double seconds)
    {
        using var rig = OnFloor();
        rig.Input.JumpHeld = true;
        rig.Host.StepSeconds(seconds);
        rig.Input.JumpHeld = false;
        // The extra time covers the landing, where a request that was kept too long would show up
        // as a second jump.
        rig.Host.StepSeconds(2);
        Assert.Equal(1, rig.Controller.JumpCount);
    }

    [Fact]
    public void No_second_jump_while_one_is_rising()
    {
        using var rig = OnFloor();
        rig.Controller.Jump(true);
        // No frame has been stepped since the request, so it is the pending request and not the
        // rise that closes the condition.
        Assert.False(rig.Controller.JumpConditions(), "asked for and not yet taken is under way");
        rig.Host.StepSeconds(0.2);
        Assert.False(rig.Controller.JumpConditions());
        // This bypasses JumpConditions on purpose: a direct request during the rise must not be
        // counted either.
        rig.Controller.Jump(true);
        rig.Host.StepSeconds(0.3);
        Assert.Equal(1, rig.Controller.JumpCount);
    }

    [Fact]
    public void A_jump_is_still_allowed_just_after_walking_off_an_edge_but_not_later()
    {
        // Walks off a 4 m square floor, whose edge is at z = 2, and returns as soon as the
        // controller reports no ground, so the callers' delays count from that moment.
        static CharacterRig OffTheEdge()
        {
            var rig = new CharacterRig(new Vector3(0, 5.05f, 0), build: () => CharacterRig.Floor(top: 5f, sizeX: 4, sizeZ: 4));
            rig.Settle();
            rig.Input.Move = new Vector3(0, 0, 1);
            rig.Host.StepUntil(() => !rig.Controller.IsGrounded, 2);
            return rig;
        }

        using (var early = OffTheEdge())
        {
            // The delays of 0.05 s here and 0.2 s below bracket the grace time: a limit tuned
            // beyond either of them breaks this test.
            early.Host.StepSeconds(0.05);
            Assert.True(early.Controller.JumpConditions(), "within the grace time");
            early.Controller.Jump(true);
            early.Host.StepSeconds(0.1);
            Assert.Equal(1, early.Controller.JumpCount);
            // An upward speed shows a real take-off in mid-air; a character that was only falling
            // would have a negative one.
            Assert.True(early.Controller.Velocity.Y > 3f);
        }

        using (var late = OffTheEdge())
        {
            late.Host.StepSeconds(0.2);
            Assert.False(late.Controller.JumpConditions(), "too long after leaving the ground");
        }
    }

    [Fact]
    public void A_press_just_before_landing_jumps_on_landing()
    {
        using var rig = OnFloor(keyboard: true);
        // The first jump is asked for directly, so the Space key stays unused until the press
        // under test.
        rig.Controller.Jump(true);
        // Wait until the fall is about 0.08 s from the floor: about 0.6 m up, falling.
        rig.Host.StepUntil(() => rig.Controller.Velocity.Y < 0 && rig.Feet.Y < 0.45f, 3);
        Assert.False(rig.Controller.IsGrounded);
        Assert.True(rig.Controller.JumpConditions(), "landing within the buffer");
        // The key is down for a single frame in the air, so the second jump has to come from the
        // remembered press.
        rig.Hold(KeyCode.Space);
        rig.Host.StepFrame();
        rig.Release(KeyCode.Space);
        rig.Host.StepSeconds(0.4);
        Assert.Equal(2, rig.Controller.JumpCount);
        Assert.True(rig.Feet.Y > 0.8f, "the second jump is on its way up");
    }

    [Fact]
    public void A_press_far_above_the_ground_does_nothing()
    {
        using var rig = OnFloor(keyboard: true);
        rig.Controller.Jump(true);
        // Stops just past the top of the jump, too high for the landing buffer, so the press below
        // must be dropped and not kept until the landing.
        rig.Host.StepUntil(() => rig.Controller.Velocity.Y < 0, 3);
        Assert.False(rig.Controller.JumpConditions());
        rig.Hold(KeyCode.Space);
        rig.Host.StepFrame();
        rig.Release(KeyCode.Space);
        rig.Host.StepSeconds(2);
        Assert.Equal(1, rig.Controller.JumpCount);
    }

    [Fact]
    public void Jumps_cost_stamina_which_comes_back_with_rest()
    {
        using var rig = OnFloor();
        // With regeneration off, two jumps cost exactly 80. The third pass finds too little left,
        // so the test needs a starting stamina of at least 80 and less than 120.
        rig.Controller.JumpStaminaCost = 40f;
        rig.Controller.StaminaRegeneration = 0f;
        int jumps = 0;
        for (int i = 0; i < 3; i++)
        {
            if (rig.Controller.JumpConditions()) { rig.Controller.Jump(true); jumps++; }
            // Comparing JumpCount with jumps keeps the wait from ending before take-off, when the
            // character is still grounded and not yet jumping. On the third pass nothing was asked
            // for, so it ends at once.
            rig.Host.StepUntil(() => rig.Controller.IsGrounded && !rig.Controller.IsJumping && rig.Controller.JumpCount == jumps, 3);
            rig.Host.StepFrames(2);
        }
        Assert.Equal(2, rig.Controller.JumpCount);
        Assert.True(rig.Controller.Stamina < 40f);
        Assert.False(rig.Controller.JumpConditions(), "not enough stamina");
        // A jump that spends no stamina is not held back by it.
        rig.Controller.Jump(false);
        rig.Host.StepSeconds(0.1);
        Assert.Equal(3, rig.Controller.JumpCount);

        rig.Controller.StaminaRegeneration = 30f;
        rig.Host.StepSeconds(4);
        // Exact equality holds only because regeneration stops at MaxStamina.
        Assert.Equal(rig.Controller.MaxStamina, rig.Controller.Stamina);
        Assert.True(rig.Controller.JumpConditions());
    }

    [Fact]
    public void A_three_metre_gap_is_made_with_a_running_jump()
    {
        using var rig = new CharacterRig(new Vector3(0, 1.05f, 0), build: () =>
        {
            CharacterRig.Floor(top: 1f, z: 0f, sizeX: 6, sizeZ: 10, name: "Near");
            CharacterRig.Floor(top: 1f, z: 18f, sizeX: 6, sizeZ: 20, name: "Far"); // edges at z = 5 and z = 8
            CharacterRig.Floor(top: -5f, sizeX: 200, sizeZ: 200, name: "Pit");
        });
        rig.Settle();
        rig.Input.Move = new Vector3(0, 0, 1);
        // Take-off comes within the last half metre before the edge. At the running speed of 5.5
        // m/s the 3 m gap alone takes about 0.55 s of flight.
        rig.Host.StepUntil(() => rig.Feet.Z > 4.5f, 3);
        rig.Controller.Jump(true);
        rig.Host.StepSeconds(2);
        // The pit lies 6 m lower under its own name, so a missed jump fails on both the name and
        // the height.
        Assert.Equal("Far", rig.Controller.Ground?.Name);
        Assert.InRange(rig.Feet.Y, 0.97f, 1.02f);
    }

    [Fact]
    public void A_step_of_1_2_metres_is_made_with_a_jump()
    {
        using var rig = new CharacterRig(new Vector3(0, 0.05f, 0), build: () =>
        {
            CharacterRig.Floor(top: 0f, sizeX: 200, sizeZ: 200, name: "Ground");
            CharacterRig.Box(new Vector3(0, 0.6f, 12f), new Vector3(6, 1.2f, 20), "Step"); // face at z = 2
        });
        rig.Settle();
        rig.Input.Move = new Vector3(0, 0, 1);
        // Asks for the jump about 1.2 m before the face. LocomotionTests shows that a ledge of
        // 0.55 m already stops a walking character, so only the jump can bring it onto this one.
        rig.Host.StepUntil(() => rig.Feet.Z > 0.8f, 3);
        rig.Controller.Jump(true);
        rig.Host.StepSeconds(1.5);
        Assert.Equal("Step", rig.Controller.Ground?.Name);
        Assert.InRange(rig.Feet.Y, 1.17f, 1.22f);
    }
}
