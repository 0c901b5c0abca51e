/*
 * Follows the life of a trigger contact: one enter, a stay per fixed step, one exit, and what
 * becomes of that sequence when a body sleeps or the trigger is disabled, deactivated, moved or
 * carried. Many tests start from PassThrough, alter the gate before stepping, and then compare the
 * event logs of both objects. The small behaviours nested here act inside OnTriggerEnter, to read
 * the other collider, to throw, or to switch the trigger off while events are being delivered.
 */
using System.Numerics;
using Torvane.Engine.Tests.Support;

namespace Torvane.Engine.Tests.Simulation;

public sealed class TriggerTests : EngineTest
{
    /// <summary>A ball pushed along +x at 4 m/s from x = −4 through a 2 m trigger box at the origin, with a logger on both.</summary>
    private (ContactLog OnTrigger, ContactLog OnBall, BoxCollider Trigger, Rigidbody Ball) PassThrough()
    {
        var trigger = Build.Trigger(new Vector3(0, 1, 0), new Vector3(2, 2, 2), "Gate");
        var onTrigger = trigger.GameObject.AddComponent<ContactLog>();
        // Starts with its front at x -3.7, clear of the gate's face at -1, so at 4 m/s it enters
        // after about 0.7 s.
        var ball = Build.DynamicSphere(new Vector3(-4, 1, 0), 0.3f, "Ball");
        // Read by TagProbe from within the trigger's hook.
        ball.GameObject.Tag = "Player";
        ball.GameObject.AddComponent<ConstantVelocity>().Velocity = new Vector3(4, 0, 0);
        var onBall = ball.GameObject.AddComponent<ContactLog>();
        return (onTrigger, onBall, trigger, ball);
    }

    [Fact]
    public void A_body_passing_through_enters_once_stays_and_exits_once_on_both_objects()
    {
        var (onTrigger, onBall, _, ball) = PassThrough();
        Host.StepSeconds(3);

        Assert.True(ball.Position.X > 3f, "the ball went through: a trigger does not block");
        Assert.Equal(1, onTrigger.Count("TriggerEnter:Ball"));
        Assert.Equal(1, onTrigger.Count("TriggerExit:Ball"));
        Assert.Equal(1, onBall.Count("TriggerEnter:Gate"));
        Assert.Equal(1, onBall.Count("TriggerExit:Gate"));
        // 2 m box plus the ball's 0.6 m at 4 m/s: about 0.65 s inside, 50 steps a second.
        Assert.InRange(onTrigger.Count("TriggerStay:Ball"), 25, 40);
        Assert.Equal(0, onTrigger.Count("Collision"));
        Assert.Equal("TriggerEnter:Ball", onTrigger.Events[0]);
        Assert.Equal("TriggerExit:Ball", onTrigger.Events[^1]);
    }

    [Fact]
    public void The_other_collider_shows_its_tag()
    {
        var (_, _, trigger, _) = PassThrough();
        var tags = new List<bool>();
        // Shares the test's own list with the probe before the first step, so the entry is
        // recorded where the test can see it.
        trigger.GameObject.AddComponent<TagProbe>().Seen = tags;
        Host.StepSeconds(2);
        // A single true means there was one entry and that both ways of reading the tag agreed.
        Assert.Equal(new[] { true }, tags);
    }

    private sealed class TagProbe : Behaviour
    {
        public List<bool> Seen = new();
        protected internal override void OnTriggerEnter(Collider other) => Seen.Add(other.CompareTag("Player") && other.Tag == "Player");
    }

    [Fact]
    public void A_body_that_falls_asleep_inside_stays_inside()
    {
        Build.Ground();
        var zone = Build.Trigger(new Vector3(0, 1, 0), new Vector3(4, 2, 4), "Zone");
        var log = zone.GameObject.AddComponent<ContactLog>();
        // Built already inside the zone, which spans y 0 to 2, so falling to the ground never
        // takes it out.
        var crate = Build.DynamicBox(new Vector3(0, 1.5f, 0), 0.5f);

        Host.StepSeconds(5);

        Assert.True(crate.IsSleeping, "the crate came to rest and fell asleep");
        Assert.Equal(1, log.Count("TriggerEnter:Crate"));
        Assert.Equal(0, log.Count("TriggerExit:Crate"));
        int stays = log.Count("TriggerStay:Crate");
        Host.StepSeconds(1);
        // A sleeping body still gets one stay per fixed step, 50 in the second; sleep must be
        // taken neither for an exit nor for a reason to go quiet.
        Assert.Equal(stays + 50, log.Count("TriggerStay:Crate"));
    }

    [Fact]
    public void A_disabled_trigger_stops_reporting_without_an_exit_and_reports_again_once_enabled()
    {
        Build.Ground();
        var zone = Build.Trigger(new Vector3(0, 1, 0), new Vector3(4, 2, 4), "Zone");
        var log = zone.GameObject.AddComponent<ContactLog>();
        Build.DynamicBox(new Vector3(0, 0.5f, 0), 0.5f);
        Host.StepSeconds(0.5);
        Assert.Equal(1, log.Count("TriggerEnter:Crate"));

        zone.Enabled = false;
        // Emptied before stepping on, so the log shows what the steps raise while the trigger is
        // out of the world, and the count after enabling starts again from zero.
        log.Events.Clear();
        Host.StepSeconds(1);
        Assert.Empty(log.Events);
        Assert.False(zone.IsInWorld);

        zone.Enabled = true;
        Host.StepSeconds(0.1);
        // The crate has been inside all along, so enabling must report it as a new enter although
        // nothing crossed the boundary.
        Assert.Equal(1, log.Count("TriggerEnter:Crate"));
    }

    [Fact]
    public void A_disabled_trigger_misses_a_body_passing_through()
    {
        var (onTrigger, onBall, trigger, _) = PassThrough();
        // Disabled before the first step, so the gate takes no part in the run and the ball's own
        // log must stay empty too.
        trigger.Enabled = false;
        Host.StepSeconds(3);
        Assert.Empty(onTrigger.Events);
        Assert.Empty(onBall.Events);
    }

    [Fact]
    public void Deactivating_the_object_removes_its_trigger_and_activating_restores_it()
    {
        var (onTrigger, _, trigger, ball) = PassThrough();
        trigger.GameObject.SetActive(false);
        // 0.9 s at 4 m/s is 3.6 m, which puts the ball near x -0.4, between the gate's faces at -1
        // and 1.
        Host.StepSeconds(0.9); // the ball is inside the box by now
        Assert.False(trigger.IsInWorld);
        Assert.InRange(ball.Position.X, -0.5f, 0.5f);

        trigger.GameObject.SetActive(true);
        Host.StepSeconds(2);
        Assert.True(trigger.IsInWorld);
        // The ball was already inside when the gate came back, so this is an enter without a
        // crossing, followed by an ordinary exit.
        Assert.Equal(1, onTrigger.Count("TriggerEnter:Ball"));
        Assert.Equal(1, onTrigger.Count("TriggerExit:Ball"));
    }

    [Fact]
    public void Two_static_colliders_never_report_each_other()
    {
        var zone = Build.Trigger(new Vector3(0, 0, 0), new Vector3(4, 4, 4), "Zone");
        var log = zone.GameObject.AddComponent<ContactLog>();
        // Lies wholly inside the zone. Neither object has a rigidbody, and such a pair raises no
        // events however much it overlaps.
        Build.StaticBox(Vector3.Zero, Vector3.One, "Rock");
        Host.StepSeconds(0.5);
        Assert.Empty(log.Events);
    }

    [Fact]
    public void A_trigger_that_moves_with_its_transform_finds_what_it_reaches()
    {
        Build.Ground();
        Build.DynamicBox(new Vector3(5, 0.25f, 0), 0.5f);
        var zone = Build.Trigger(new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), "Sweeper");
        var log = zone.GameObject.AddComponent<ContactLog>();
        Host.StepSeconds(0.5);
        Assert.Empty(log.Events);

        // Jumps straight onto the crate by its transform, with no rigidbody and no path swept in
        // between; the next steps must find the new overlap.
        zone.Transform.Position = new Vector3(5, 0.5f, 0);
        Host.StepSeconds(0.1);
        Assert.Equal(1, log.Count("TriggerEnter:Crate"));
    }

    [Fact]
    public void A_trigger_carried_by_a_kinematic_body_finds_static_colliders_but_never_its_own_body()
    {
        var platform = Build.KinematicPlatform(new Vector3(0, 0.25f, 0), new Vector3(2, 0.5f, 2));
        var sensor = new GameObject("Sensor");
        sensor.Transform.SetParent(platform.Transform, false);
        sensor.Transform.LocalPosition = new Vector3(0, 1, 0);
        var box = sensor.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 1, 1);
        box.IsTrigger = true;
        var log = sensor.AddComponent<ContactLog>();
        Build.StaticBox(new Vector3(5, 1, 0), Vector3.One, "Rock");
        Host.StepSeconds(0.5);
        // The sensor has no rigidbody of its own, so its collider belongs to the parent's body,
        // and this is what makes its trigger a moving one.
        Assert.Same(platform, box.AttachedRigidbody);
        Assert.Empty(log.Events); // the platform it rides is its own body

        platform.Velocity = new Vector3(5, 0, 0);
        // About 5 m of travel brings the sensor to the rock at x 5. The rock is static, so the
        // pair is reported because the trigger's side has a body.
        Host.StepSeconds(1);
        Assert.Equal(1, log.Count("TriggerEnter:Rock"));
        Assert.DoesNotContain(log.Events, e => e.EndsWith(":Platform", StringComparison.Ordinal));
    }

    [Fact]
    public void An_exception_in_a_trigger_hook_is_logged_and_the_other_hooks_still_run()
    {
        var (onTrigger, onBall, trigger, _) = PassThrough();
        trigger.GameObject.AddComponent<Thrower>();
        Host.StepSeconds(3);
        // The logged error names the object, the behaviour and the hook, along with the
        // exception's message.
        Assert.Contains(Errors, e => e.Contains("Gate/Thrower.OnTriggerEnter") && e.Contains("boom"));
        // The exit comes much later than the exception, so the contact must still be tracked after
        // a hook has thrown.
        Assert.Equal(1, onTrigger.Count("TriggerExit:Ball"));
        // The ball's own hook for the same contact must run as well.
        Assert.Equal(1, onBall.Count("TriggerEnter:Gate"));
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_hook_that_disables_its_own_trigger_gets_no_further_events()
    {
        var (onTrigger, _, trigger, _) = PassThrough();
        trigger.GameObject.AddComponent<OneShot>();
        Host.StepSeconds(3);
        Assert.False(trigger.Enabled);
        // The whole log is compared: after the enter during which the box was disabled, neither a
        // stay nor an exit may follow, though the ball goes on through.
        Assert.Equal(new[] { "TriggerEnter:Ball" }, onTrigger.Events);
    }

    /// <summary>Like a checkpoint: disables its box on the first entry.</summary>
    private sealed class OneShot : Behaviour
    {
        /// <summary>
        /// Changes the collider while its own event is being delivered, so the engine has to cope
        /// with a trigger that leaves the world in the middle of a callback.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other) => GetComponent<BoxCollider>()!.Enabled = false;
    }
}
