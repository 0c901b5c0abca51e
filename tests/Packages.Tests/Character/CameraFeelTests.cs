/*
 * Measures the orbit camera frame by frame against the body it follows, on a wide flat floor with
 * a scripted character rig. The pivot sits above the body by the camera's height and is shifted by
 * a horizontal look-ahead that grows with the motion. The tests track the largest step in one
 * frame to tell easing from a jump. Only a teleport, done by writing the transform directly, may
 * move the view at once.
 */
using Torvane.Packages.CharacterController;

namespace Torvane.Packages.Tests.Character;

/// <summary>The orbit camera's feel: it leads the motion, settles after a landing without a jump, and snaps only after a teleport.</summary>
public sealed class CameraFeelTests
{
    /// <summary>
    /// The default start lies just above the floor and settles quickly; a larger height makes the
    /// body fall, which gives the landing test its drop.
    /// </summary>
    private static CharacterRig OnFloor(float startY = 0.05f) =>
        new(new Vector3(0, startY, 0), build: () => CharacterRig.Floor(sizeX: 300, sizeZ: 300));

    public static TheoryData<Vector3> Moves => new() { new(0, 0, 1), new(1, 0, 0), new(-1, 0, -1), new(0, 0, -1) };

    [Theory]
    [MemberData(nameof(Moves))]
    public void The_pivot_leads_along_the_ground_motion(Vector3 input)
    {
        using var rig = OnFloor();
        Assert.True(rig.Settle());
        Assert.True(rig.Camera.LookAhead.Length() < 0.01f);
        rig.Input.Move = input;
        float lastLead = 0f, biggestStep = 0f;
        for (int i = 0; i < 90; i++)
        {
            rig.Host.StepFrame();
            float lead = rig.Camera.LookAhead.Length();
            // The largest change between two frames is kept because the final lead alone would not
            // reveal a sudden jump on the way there.
            biggestStep = MathF.Max(biggestStep, MathF.Abs(lead - lastLead));
            lastLead = lead;
        }
        var v = rig.Controller.Velocity with { Y = 0 };
        Assert.True(v.Length() > 1f);
        var ahead = rig.Camera.LookAhead;
        Assert.InRange(ahead.Length(), 0.3f, rig.Camera.MaxLookAhead + 1e-3f);
        // A dot product of unit vectors above 0.95 allows about 18 degrees between the lead and
        // the motion. The speed check above also keeps the normalisation away from a zero vector.
        Assert.True(Vector3.Dot(Vector3.Normalize(ahead), Vector3.Normalize(v)) > 0.95f, $"lead {ahead} against motion {v}");
        var offset = (rig.Camera.Pivot - rig.Controller.Transform.Position) with { Y = 0 };
        Assert.True(Vector3.Distance(offset, ahead) < 0.05f, $"pivot offset {offset} against lead {ahead}");
        Assert.True(biggestStep < 0.1f, $"the lead jumped by {biggestStep} m in one frame");

        // Stopping brings it back to the body, eased.
        rig.Input.Move = Vector3.Zero;
        rig.Host.StepSeconds(2.5);
        Assert.True(rig.Camera.LookAhead.Length() < 0.05f);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(6f)]
    public void A_landing_eases_the_view_down_without_a_jump(float height)
    {
        using var rig = OnFloor(height);
        Assert.False(rig.Controller.IsGrounded);
        float lastFeet = rig.Controller.Transform.Position.Y, lastPivot = rig.Camera.Pivot.Y;
        float bodyStep = 0f, pivotStep = 0f;
        var lastCam = rig.Camera.Transform.Position;
        float camStep = 0f;
        Assert.True(rig.Host.StepUntil(() =>
        {
            // The body's own largest step during the fall is the yardstick for the pivot and the
            // camera, so the limits scale with the drop height instead of being fixed numbers.
            float feet = rig.Controller.Transform.Position.Y;
            bodyStep = MathF.Max(bodyStep, MathF.Abs(feet - lastFeet));
            pivotStep = MathF.Max(pivotStep, MathF.Abs(rig.Camera.Pivot.Y - lastPivot));
            camStep = MathF.Max(camStep, Vector3.Distance(rig.Camera.Transform.Position, lastCam));
            lastFeet = feet; lastPivot = rig.Camera.Pivot.Y; lastCam = rig.Camera.Transform.Position;
            return rig.Controller.IsGrounded;
        }, 4));
        // In the air the view never moves faster than the body it follows.
        Assert.True(pivotStep <= bodyStep + 0.02f, $"the pivot moved {pivotStep} m in a frame, the body at most {bodyStep} m");
        Assert.True(camStep <= bodyStep + 0.05f, $"the camera moved {camStep} m in a frame, the body at most {bodyStep} m");

        // After the landing it settles: each frame's step no bigger than the one before, none big.
        float previous = float.PositiveInfinity;
        // The previous step starts at infinity, so the first frame after the landing is held only
        // to the 0.15 m limit; from then on steps may not grow by more than 5 mm.
        for (int i = 0; i < 60; i++)
        {
            rig.Host.StepFrame();
            float step = MathF.Abs(rig.Camera.Pivot.Y - lastPivot);
            lastPivot = rig.Camera.Pivot.Y;
            Assert.True(step <= previous + 0.005f, $"frame {i} after the landing: the view moved {step} m after {previous} m");
            Assert.True(step < 0.15f, $"frame {i} after the landing: the view jumped {step} m");
            previous = step;
        }
        float rest = rig.Controller.Transform.Position.Y + rig.Camera.Height;
        Assert.InRange(rig.Camera.Pivot.Y, rest - 0.05f, rest + 0.05f);
    }

    [Fact]
    public void A_return_puts_the_view_behind_the_new_place_at_once()
    {
        using var rig = OnFloor();
        Assert.True(rig.Settle());
        rig.Input.Move = new Vector3(0, 0, 1);
        rig.Host.StepSeconds(1);
        // There must be a clear lead before the teleport, or its absence afterwards would prove
        // nothing.
        Assert.True(rig.Camera.LookAhead.Length() > 0.3f);
        rig.Input.Move = Vector3.Zero;

        var to = new Vector3(60, 0.05f, -40);
        // Position and rotation are written straight to the transform, a move of some 70 m that
        // the camera must treat as a teleport and not ease across.
        rig.Controller.Transform.Position = to;
        rig.Controller.Transform.Rotation = MathX.Yaw(90);
        rig.Host.StepFrame();
        rig.Host.StepFrame();

        var feet = rig.Controller.Transform.Position;
        Assert.True(rig.Camera.LookAhead.Length() < 0.05f);
        Assert.True(Vector3.Distance(rig.Camera.Pivot, feet + new Vector3(0, rig.Camera.Height, 0)) < 0.1f, $"pivot {rig.Camera.Pivot} for feet {feet}");
        // The difference is wrapped to half a turn either way, so a yaw stored as 450 or -270
        // still counts as 90.
        Assert.InRange(MathX.Wrap180(rig.Camera.Yaw - 90f), -0.5f, 0.5f);
        Assert.InRange(Vector3.Distance(rig.Camera.Transform.Position, rig.Camera.Pivot), rig.Camera.Distance - 0.1f, rig.Camera.Distance + 0.1f);
    }
}
