/*
 * Plays out small scenes over many fixed steps and then reads which callbacks arrived from
 * ContactLog, whose entries pair a callback with the other object's name, as in
 * "TriggerEnter:Ball". The layer tests make Zones and Parts ignore each other, either before the
 * colliders are built or while they already touch, and expect trigger pairs and solid contacts to
 * follow. The remaining tests keep the default layers and check which shapes count as inside, and
 * how often. Expected stay counts rest on 50 fixed steps a second.
 */
using System.Numerics;
using Torvane.Engine.Tests.Support;

namespace Torvane.Engine.Tests.Simulation;

/// <summary>Triggers found through the broad phase: layers that ignore each other, kinematic bodies, shapes at rest, exact tests kept.</summary>
public sealed class TriggerBroadPhaseTests : EngineTest
{
    /// <summary>
    /// Two layers within the allowed 0 to 31, both different from layer 0, which the tests use as a
    /// layer that still collides with either.
    /// </summary>
    private const int Zones = 8, Parts = 9;

    /// <summary>A ball on <paramref name="ballLayer"/> pushed at 4 m/s from x = −4 through a 2 m trigger on <paramref name="triggerLayer"/>.</summary>
    private (ContactLog OnTrigger, ContactLog OnBall, Rigidbody Ball) PassThrough(int triggerLayer, int ballLayer)
    {
        var trigger = Build.Trigger(new Vector3(0, 1, 0), new Vector3(2, 2, 2), "Gate");
        // Both layers are set before the first step, so no event can be logged under the layer the
        // objects were built with.
        trigger.GameObject.Layer = triggerLayer;
        var onTrigger = trigger.GameObject.AddComponent<ContactLog>();
        var ball = Build.DynamicSphere(new Vector3(-4, 1, 0), 0.3f, "Ball");
        ball.GameObject.Layer = ballLayer;
        ball.GameObject.AddComponent<ConstantVelocity>().Velocity = new Vector3(4, 0, 0);
        // Each side gets its own logger because a trigger event is raised on both objects.
        return (onTrigger, ball.GameObject.AddComponent<ContactLog>(), ball);
    }

    [Theory]
    [InlineData(Zones, Parts, false)]
    [InlineData(Parts, Zones, false)]  // the matrix holds both ways
    [InlineData(Zones, 0, true)]
    [InlineData(0, Parts, true)]
    [InlineData(Parts, Parts, true)]   // a layer still meets itself
    public void A_trigger_reports_only_colliders_whose_layer_collides_with_its_own(int triggerLayer, int ballLayer, bool reported)
    {
        // The pair is set in one order only; the row with the layers swapped shows that it holds
        // for the other order too.
        Physics.IgnoreLayerCollision(Zones, Parts);
        var (onTrigger, onBall, ball) = PassThrough(triggerLayer, ballLayer);
        Host.StepSeconds(3);

        // Checked first because an empty log would also result from a ball that never reached the
        // gate. At 4 m/s for 3 s it ends near x 8.
        Assert.True(ball.Position.X > 3f, "the ball went through");
        int expected = reported ? 1 : 0;
        Assert.Equal(expected, onTrigger.Count("TriggerEnter:Ball"));
        Assert.Equal(expected, onTrigger.Count("TriggerExit:Ball"));
        Assert.Equal(expected, onBall.Count("TriggerEnter:Gate"));
        if (!reported) Assert.Empty(onTrigger.Events);
    }

    [Fact]
    public void Moving_a_collider_to_an_ignored_layer_while_inside_raises_its_exit_and_moving_it_back_enters_again()
    {
        Physics.IgnoreLayerCollision(Zones, Parts);
        Build.Ground();
        var zone = Build.Trigger(new Vector3(0, 1, 0), new Vector3(4, 2, 4), "Zone");
        zone.GameObject.Layer = Zones;
        var log = zone.GameObject.AddComponent<ContactLog>();
        var crate = Build.DynamicBox(new Vector3(0, 0.25f, 0), 0.5f);
        Host.StepSeconds(2);
        Assert.Equal(1, log.Count("TriggerEnter:Crate"));

        // The crate does not move, so the exit has to come from the layer change alone. The ground
        // keeps its own layer and still carries the crate.
        crate.GameObject.Layer = Parts;
        Host.StepSeconds(0.1);
        Assert.Equal(1, log.Count("TriggerExit:Crate"));
        int stays = log.Count("TriggerStay:Crate");
        Host.StepSeconds(0.5);
        // Another 25 steps or so inside the zone's volume must add no stay.
        Assert.Equal(stays, log.Count("TriggerStay:Crate"));

        crate.GameObject.Layer = 0;
        Host.StepSeconds(0.1);
        // The log is never cleared here, so 2 means the first entry plus one new one.
        Assert.Equal(2, log.Count("TriggerEnter:Crate"));
    }

    [Fact]
    public void Setting_the_matrix_back_to_collide_reports_a_collider_already_inside()
    {
        Physics.IgnoreLayerCollision(Zones, Parts);
        var zone = Build.Trigger(new Vector3(0, 1, 0), new Vector3(4, 2, 4), "Zone");
        zone.GameObject.Layer = Zones;
        var log = zone.GameObject.AddComponent<ContactLog>();
        // Stands still inside the zone for the whole test, so its later enter can come only from
        // the change to the matrix, not from motion.
        var platform = Build.KinematicPlatform(new Vector3(0, 1, 0), new Vector3(1, 0.2f, 1));
        platform.GameObject.Layer = Parts;
        Host.StepSeconds(0.5);
        Assert.Empty(log.Events);

        Physics.IgnoreLayerCollision(Zones, Parts, ignore: false);
        // Asked with the layers in the opposite order to the call above, since the setting belongs
        // to the pair.
        Assert.False(Physics.GetIgnoreLayerCollision(Parts, Zones));
        Host.StepSeconds(0.1);
        Assert.Equal(1, log.Count("TriggerEnter:Platform"));
    }

    [Fact]
    public void Colliders_on_layers_that_ignore_each_other_pass_through_without_contact()
    {
        Physics.IgnoreLayerCollision(Zones, Parts);
        var ground = Build.Ground();
        ground.GameObject.Layer = Parts;
        var crate = Build.DynamicBox(new Vector3(0, 1, 0), 0.5f);
        var log = crate.GameObject.AddComponent<ContactLog>();
        crate.GameObject.Layer = Zones;
        Host.StepSeconds(1.5);
        // Had the ground held it, the 0.5 m crate would have come to rest at y 0.25.
        Assert.True(crate.Position.Y < -2f, $"the crate fell through the ground it ignores (y = {crate.Position.Y:0.00})");
        Assert.Empty(log.Events);
    }

    [Theory]
    [InlineData(true)]  // the matrix changes
    [InlineData(false)] // the crate's layer changes
    public void A_crate_asleep_on_the_ground_falls_through_once_their_layers_ignore_each_other(bool byMatrix)
    {
        // Harmless at this point: the crate is still on layer 0, which collides with the ground's
        // layer, so it can come to rest first.
        if (!byMatrix) Physics.IgnoreLayerCollision(Zones, Parts);
        var ground = Build.Ground();
        ground.GameObject.Layer = Parts;
        var crate = Build.DynamicBox(new Vector3(0, 0.25f, 0), 0.5f);
        var log = crate.GameObject.AddComponent<ContactLog>();
        Host.StepSeconds(2);
        // The case depends on this: a sleeping body has to wake when its support stops counting,
        // though nothing has touched or moved it.
        Assert.True(crate.IsSleeping, "the crate came to rest on the ground");
        Assert.Equal(1, log.Count("CollisionEnter:Ground"));

        // In the matrix case the new layer alone would leave the crate supported; it is the matrix
        // entry that parts the two. Both changes are made before the next step.
        if (byMatrix) { crate.GameObject.Layer = Zones; Physics.IgnoreLayerCollision(Zones, Parts); }
        else crate.GameObject.Layer = Zones;
        Host.StepSeconds(1.5);
        Assert.True(crate.Position.Y < -2f, $"the crate fell through (y = {crate.Position.Y:0.00})");
        // The contact ends through a rule and not through motion, yet its exit must still be
        // raised, and just once.
        Assert.Equal(1, log.Count("CollisionExit:Ground"));
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 32)]
    public void A_layer_outside_0_to_31_is_refused(int a, int b)
    {
        // -1 and 32 lie just outside the range, one tried as the first argument and one as the
        // second. The setter and the getter must both refuse them.
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.IgnoreLayerCollision(a, b));
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.GetIgnoreLayerCollision(a, b));
    }

    /// <summary>Slides a kinematic body along +x at 2 m/s by MovePosition each fixed step.</summary>
    private sealed class Slide : Behaviour
    {
        protected internal override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            // Needs a Rigidbody on the same object. At 50 steps a second each call moves the
            // target on by 2 × 0.02 = 0.04 m.
            rb.MovePosition(rb.Position + new Vector3(2f * Time.FixedDelta, 0, 0));
        }
    }

    [Fact]
    public void A_kinematic_platform_sliding_through_a_trigger_enters_stays_and_exits_once()
    {
        var zone = Build.Trigger(new Vector3(0, 1, 0), new Vector3(2, 2, 2), "Zone");
        var log = zone.GameObject.AddComponent<ContactLog>();
        // Its leading edge starts at x -2.5, clear of the trigger's face at -1, and 4 s at 2 m/s
        // carry it to about x 5, clear on the far side.
        var platform = Build.KinematicPlatform(new Vector3(-3, 1, 0), new Vector3(1, 0.2f, 1));
        platform.GameObject.AddComponent<Slide>();
        var onPlatform = platform.GameObject.AddComponent<ContactLog>();
        Host.StepSeconds(4);

        Assert.True(platform.Position.X > 3f, "the platform slid past the trigger");
        Assert.Equal(1, log.Count("TriggerEnter:Platform"));
        Assert.Equal(1, log.Count("TriggerExit:Platform"));
        Assert.Equal(1, onPlatform.Count("TriggerEnter:Zone"));
        // 2 m of trigger plus the platform's 1 m at 2 m/s: about 1.5 s inside, 50 steps a second.
        Assert.InRange(log.Count("TriggerStay:Platform"), 65, 80);
        // Enter has to be the first entry and exit the last, so no stay may come before the one or
        // after the other.
        Assert.Equal("TriggerEnter:Platform", log.Events[0]);
        Assert.Equal("TriggerExit:Platform", log.Events[^1]);
    }

    [Fact]
    public void A_body_resting_beside_a_turned_trigger_within_its_box_but_outside_its_volume_is_never_reported()
    {
        // A 4 m cube trigger turned 45 degrees about y: its world box reaches 2.83 m out along x, its faces only 2 m
        // towards the corners of that box. A crate resting at (2.3, 0, 2.3) sits inside the box and outside the volume.
        Build.Ground();
        var zone = Build.Trigger(new Vector3(0, 1, 0), new Vector3(4, 2, 4), "Turned");
        zone.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        var log = zone.GameObject.AddComponent<ContactLog>();
        // The crate's nearest corner is at (2.1, 2.1), 2.97 m from the centre along the diagonal,
        // where the turned face is at 2 m. Along each axis 2.1 is still under the box's 2.83.
        var crate = Build.DynamicBox(new Vector3(2.3f, 0.25f, 2.3f), 0.4f);
        Host.StepSeconds(3);

        // Proves that the turn reached the collider's bounds. An unturned zone would end at x 2,
        // the crate would be outside its box as well, and the empty log would show nothing.
        Assert.InRange(zone.BoundsMax.X, 2.7f, 2.9f);
        Assert.True(crate.IsSleeping, "the crate came to rest");
        Assert.Empty(log.Events);
    }

    [Fact]
    public void A_shape_resting_apart_from_a_trigger_it_once_crossed_produces_no_stay()
    {
        Build.Ground();
        var zone = Build.Trigger(new Vector3(0, 1, 0), new Vector3(2, 2, 2), "Zone");
        var log = zone.GameObject.AddComponent<ContactLog>();
        // Pushed through the trigger along the ground, it comes to rest beyond it.
        var crate = Build.DynamicBox(new Vector3(-2.5f, 0.25f, 0), 0.5f);
        // Given once and not renewed, so friction can bring the crate to rest. It has left the
        // trigger once its centre is past 1 + 0.25 = 1.25.
        crate.Velocity = new Vector3(6, 0, 0);
        Host.StepSeconds(4);
        Assert.True(crate.Position.X > 1.5f, $"the crate crossed the trigger (x = {crate.Position.X:0.00})");
        Assert.Equal(1, log.Count("TriggerEnter:Crate"));
        Assert.Equal(1, log.Count("TriggerExit:Crate"));

        int events = log.Events.Count;
        Host.StepSeconds(2);
        // Comparing the total count over about 100 steps rules out stays and also a second enter
        // or exit.
        Assert.Equal(events, log.Events.Count);
    }

    [Fact]
    public void A_ball_inside_a_large_trigger_and_one_nearby_outside_are_told_apart_every_step()
    {
        // The inner ball's box lies inside the zone's (stays without an exact test); the outer one's box overlaps the
        // zone's corner while the ball itself stays clear of it (an exact test says no).
        var zone = Build.Trigger(new Vector3(0, 5, 0), new Vector3(10, 10, 10), "Zone");
        var log = zone.GameObject.AddComponent<ContactLog>();
        var inner = Build.DynamicSphere(new Vector3(1, 5, 1), 0.5f, "Inner");
        inner.UseGravity = false;
        // The ball's box starts at 4.9 on x and z and at 9.9 on y, just inside the zone's corner
        // at (5, 10, 5). Its centre is 0.4 × √3 ≈ 0.69 m from that corner, more than the radius of
        // 0.5.
        var outer = Build.DynamicSphere(new Vector3(5.4f, 10.4f, 5.4f), 0.5f, "Outer");
        outer.UseGravity = false;
        Host.StepSeconds(1);

        Assert.Equal(1, log.Count("TriggerEnter:Inner"));
        // One second is about 50 steps, and the range leaves room for the step that raises the
        // enter instead of a stay.
        Assert.InRange(log.Count("TriggerStay:Inner"), 48, 50);
        Assert.Equal(0, log.Count("TriggerEnter:Outer"));
        Assert.Equal(0, log.Count("TriggerStay:Outer"));
    }
}
