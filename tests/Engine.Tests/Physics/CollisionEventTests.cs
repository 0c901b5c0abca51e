/*
 * Checks what collision hooks report and how friction decides sliding. ContactLog components on
 * the colliding objects record hook calls while the host steps, and the tests then compare the
 * whole log, so an extra enter or exit fails as surely as a missing one. The friction test uses no
 * log and compares distances travelled instead.
 */
using System.Numerics;
using Torvane.Engine.Tests.Support;

namespace Torvane.Engine.Tests.Simulation;

public sealed class CollisionEventTests : EngineTest
{
    [Fact]
    public void A_landing_crate_enters_once_on_both_objects_with_normals_pointing_at_each()
    {
        var ground = Build.Ground();
        var onGround = ground.GameObject.AddComponent<ContactLog>();
        var crate = Build.DynamicBox(new Vector3(0, 2, 0));
        var onCrate = crate.GameObject.AddComponent<ContactLog>();

        Host.StepSeconds(3);

        Assert.Equal(new[] { "CollisionEnter:Crate" }, onGround.Events);
        Assert.Equal(new[] { "CollisionEnter:Ground" }, onCrate.Events);
        // ContactLog stores a Collision only on enter, so index 0 is the landing.
        var seenByCrate = onCrate.Collisions[0];
        Assert.True(seenByCrate.Normal.Y > 0.99f, $"the crate is pushed up: {seenByCrate.Normal}");
        Assert.True(onGround.Collisions[0].Normal.Y < -0.99f);
        // It fell 1.5 m: about 5.4 m/s; the ground comes up at the crate.
        Assert.InRange(seenByCrate.RelativeVelocity.Y, 4.5f, 6f);
        Assert.InRange(seenByCrate.Point.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void Lifting_the_crate_off_raises_exit_once()
    {
        var ground = Build.Ground();
        var onGround = ground.GameObject.AddComponent<ContactLog>();
        var crate = Build.DynamicBox(new Vector3(0, 0.5f, 0));
        Host.StepSeconds(0.5);
        // Without this the crate, leaving at 3 m/s, would be back after about 0.6 s and log a
        // second enter within the second simulated.
        crate.UseGravity = false;
        crate.Velocity = new Vector3(0, 3, 0);
        Host.StepSeconds(1);
        Assert.Equal(new[] { "CollisionEnter:Crate", "CollisionExit:Crate" }, onGround.Events);
    }

    [Fact]
    public void A_frictionless_collider_slides_down_a_gentle_slope_that_holds_a_rough_one()
    {
        var slope = Build.StaticBox(new Vector3(0, 0, 0), new Vector3(20, 0.5f, 20), "Slope");
        slope.Transform.Rotation = MathX.FromEuler(-10, 0, 0);
        var rough = Build.DynamicBox(new Vector3(-3, 1.2f, 0), 0.5f, 1f, "Rough");
        rough.GetComponent<BoxCollider>()!.Friction = 0.8f;
        var slick = Build.DynamicBox(new Vector3(3, 1.2f, 0), 0.5f, 1f, "Slick");
        slick.GetComponent<BoxCollider>()!.Friction = 0f;
        // Both crates start above the slope. This half second lets them land, so the distances
        // below measure sliding only.
        Host.StepSeconds(0.5);
        var roughStart = rough.Position;
        var slickStart = slick.Position;
        Host.StepSeconds(1.5);
        float roughMoved = Vector3.Distance(roughStart, rough.Position), slickMoved = Vector3.Distance(slickStart, slick.Position);
        // Gravity along a 10 degree slope is about 1.7 m/s². With the speed already gained, 1.5 s
        // gives roughly 3 m.
        Assert.True(slickMoved > 2f, $"friction 0 slides whatever the other surface: {slickMoved} m");
        Assert.True(roughMoved < 0.1f * slickMoved, $"friction 0.8 all but holds on 10 degrees: {roughMoved} m");
    }
}
