using System.Numerics;
using Torvane.Engine.Tests.Support;

namespace Torvane.Engine.Tests.Simulation;

/// <summary>Static colliders and triggers follow their transforms: rewrites of the same pose change nothing, small steps add up.</summary>
public sealed class StaticPoseTests : EngineTest
{
    /// <summary>Writes its transform's rotation every frame, as a door resting at its angle does (through Euler angles).</summary>
    private sealed class RewriteAngle : Behaviour
    {
        protected internal override void Update() => Transform.EulerAngles = Transform.EulerAngles;
    }

    /// <summary>Turns its transform about y by <see cref="Degrees"/> every frame.</summary>
    private sealed class Turn : Behaviour
    {
        public float Degrees;
        protected internal override void Update() => Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, Degrees * MathF.PI / 180f);
    }

    /// <summary>Moves its transform along +x by <see cref="Step"/> metres every frame.</summary>
    private sealed class Creep : Behaviour
    {
        public float Step;
        protected internal override void Update() => Transform.Position += new Vector3(Step, 0, 0);
    }

    [Fact]
    public void A_trigger_whose_resting_angle_is_written_every_frame_keeps_what_rests_inside_without_new_enters()
    {
        Build.Ground();
        var zone = Build.Trigger(new Vector3(0, 1, 0), new Vector3(4, 2, 4), "Zone");
        zone.Transform.EulerAngles = new Vector3(0, 30, 0);
        zone.GameObject.AddComponent<RewriteAngle>();
        var log = zone.GameObject.AddComponent<ContactLog>();
        var crate = Build.DynamicBox(new Vector3(0, 0.25f, 0), 0.5f);
        Host.StepSeconds(3);

        Assert.True(crate.IsSleeping, "the crate came to rest");
        Assert.Equal(1, log.Count("TriggerEnter:Crate"));
        Assert.Equal(0, log.Count("TriggerExit:Crate"));
        int stays = log.Count("TriggerStay:Crate");
        Host.StepSeconds(1);
        Assert.Equal(stays + 50, log.Count("TriggerStay:Crate"));
    }

    [Theory]
    [InlineData(0.5f)]      // a plain move each frame
    [InlineData(0.000002f)] // each step far below what is worth moving a body for: they still add up
    public void A_static_collider_moved_by_its_transform_ends_where_the_transform_is(float step)
    {
        var box = Build.StaticBox(Vector3.Zero, Vector3.One, "Creeper");
        var creep = box.GameObject.AddComponent<Creep>();
        creep.Step = step;
        const int frames = 600;
        Host.StepFrames(frames);
        creep.Enabled = false;
        Host.StepSeconds(0.1); // a fixed step or more after the last move

        float moved = box.Transform.Position.X;
        Assert.Equal(step * frames, moved, 3);
        // The body's box lags the transform by at most the hundredth of a millimetre a rewrite may be off.
        Assert.Equal(moved - 0.5f, box.BoundsMin.X, 4);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.00005f)] // below what is worth turning a body for, frame by frame
    public void A_static_collider_turned_by_its_transform_ends_at_the_transform_s_angle(float degrees)
    {
        var box = Build.StaticBox(Vector3.Zero, new Vector3(4, 1, 0.1f), "Blade");
        var turn = box.GameObject.AddComponent<Turn>();
        turn.Degrees = degrees;
        const int frames = 600;
        Host.StepFrames(frames);
        turn.Enabled = false;
        Host.StepSeconds(0.1);

        // The box's world extent along z grows with the turn: 4 m long, half extent 2 sin(angle) + 0.05 cos(angle).
        float angle = degrees * frames * MathF.PI / 180f;
        float expected = MathF.Abs(2f * MathF.Sin(angle)) + MathF.Abs(0.05f * MathF.Cos(angle));
        Assert.Equal(expected, box.BoundsMax.Z, 3);
    }
}
