/*
 * Exercises Door with a trigger zone, a prompt text, simulated keys and a player body that is
 * moved in and out. The nested Rig builds all of this and lets one frame pass with the player
 * outside. The tests then enter, press E, let time run and read the yaw, the open flag and the
 * prompt. Angles are compared around the circle, because a yaw can be read as 270 where -90 was
 * asked for.
 */
namespace Torvane.Game.Tests.Props;

public class DoorTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly HeldKeys Keys;
        public readonly Door Door;
        public readonly Text Prompt;
        public readonly Rigidbody Player;
        /// <summary>
        /// Inside lies 1.5 from the zone's vertical axis, less than its smaller half-width of 2, so
        /// the player stays in the zone whatever the start yaw and while the zone turns with the
        /// door. Outside, at x = 12, is beyond its reach at any angle.
        /// </summary>
        private static readonly Vector3 Inside = new(0, 1, 1.5f), Outside = new(12, 1, 0);

        public Rig(float startYaw = 0f, float openAngle = 90f)
        {
            Keys = new HeldKeys(Host);
            var go = new GameObject("Door");
            // The yaw is set before Door is added, so the door meets its closed angle from the
            // start.
            go.Transform.Rotation = MathX.Yaw(startYaw);
            var zone = go.AddComponent<BoxCollider>();
            zone.Size = new Vector3(4, 2, 6);
            zone.Center = new Vector3(0, 1, 0);
            zone.IsTrigger = true;
            Door = go.AddComponent<Door>();
            Door.DoorOpenAngle = openAngle;
            Prompt = new GameObject("Prompt").AddComponent<Text>();
            Door.txt = Prompt;

            var player = new GameObject("Player") { Tag = Tags.Player };
            player.Transform.Position = Outside;
            player.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1.8f, 0.6f);
            Player = player.AddComponent<Rigidbody>();
            // A kinematic body stays where the test puts it, without falling or being pushed.
            Player.IsKinematic = true;
            Host.StepFrame();
        }

        public float Yaw => Door.Transform.EulerAngles.Y;
        /// <summary>
        /// The short run after the move gives physics time to report the zone change; a key pressed
        /// sooner could come before it.
        /// </summary>
        public void Enter() { Player.Position = Inside; Host.StepSeconds(0.1); }
        public void Leave() { Player.Position = Outside; Host.StepSeconds(0.1); }
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Wrapping the difference makes equal directions match: a yaw of 270 against an expected -90
    /// differs by 360, which wraps to 0.
    /// </summary>
    private static void AssertYaw(float expected, float actual, float tolerance = 0.5f)
        => Assert.True(MathF.Abs(MathX.Wrap180(actual - expected)) <= tolerance, $"yaw {actual}, expected {expected}");

    [Fact]
    public void The_door_opens_only_with_the_player_inside_and_E_pressed_then_closes_again()
    {
        using var rig = new Rig();

        rig.Keys.Tap(rig.Host, KeyCode.E); // outside: nothing
        rig.Host.StepSeconds(1);
        AssertYaw(0, rig.Yaw);
        Assert.False(rig.Door.IsOpen);
        Assert.Equal("", rig.Prompt.Content);

        rig.Enter();
        Assert.Equal("Open E", rig.Prompt.Content);
        // This wait also shows that the E pressed outside was not kept for later.
        rig.Host.StepSeconds(1); // inside without the key: nothing
        AssertYaw(0, rig.Yaw);

        rig.Keys.Tap(rig.Host, KeyCode.E);
        Assert.True(rig.Door.IsOpen);
        Assert.Equal("Close E", rig.Prompt.Content);
        rig.Host.StepSeconds(4);
        AssertYaw(90, rig.Yaw);

        rig.Keys.Tap(rig.Host, KeyCode.E);
        rig.Host.StepSeconds(4);
        AssertYaw(0, rig.Yaw);
        Assert.Equal("Open E", rig.Prompt.Content); // opened and closed with the player still inside

        rig.Leave();
        // Leaving writes a single space, unlike the empty text before the first entry, so the two
        // states do not compare as equal.
        Assert.Equal(" ", rig.Prompt.Content);
        rig.Keys.Tap(rig.Host, KeyCode.E); // gone: the key does nothing again
        rig.Host.StepSeconds(1);
        AssertYaw(0, rig.Yaw);
    }

    [Fact]
    public void The_door_swings_smoothly_easing_into_its_open_angle()
    {
        using var rig = new Rig();
        rig.Enter();
        // E stays down for the whole swing. A door that toggled on every held frame would turn
        // back, and the check for steps of at least 0 would fail.
        rig.Keys.Hold(KeyCode.E);
        rig.Host.StepFrame();

        // Each frame takes frame time × smooth (1/30) of what is left: an ease-out with no jumps and no overshoot.
        float last = rig.Yaw, firstStep = -1;
        for (int frame = 0; frame < 240; frame++)
        {
            rig.Host.StepFrame();
            float yaw = rig.Yaw, step = yaw - last;
            // The largest step is the first, 90 / 30 = 3 degrees; the 0.01 only absorbs rounding.
            Assert.InRange(step, 0f, 90f / 30f + 0.01f);
            Assert.InRange(yaw, 0f, 90.001f);
            if (firstStep < 0 && step > 0) firstStep = step;
            last = yaw;
        }
        // The range fits whether the swing starts inside the loop (3 degrees) or one frame before
        // it (87 / 30 = 2.9).
        Assert.InRange(firstStep, 2.5f, 3.05f);
        // After 240 frames 90 × (29/30)^240, about 0.03 degrees, is left, which is why the
        // tolerance can be this tight.
        AssertYaw(90, last, 0.05f);
    }

    [Theory]
    [InlineData(0f, -90f)]    // opening the other way: 0 → 270
    [InlineData(300f, 90f)]   // past a full turn: 300 → 390, that is 30
    [InlineData(200f, -90f)]
    public void The_door_settles_at_its_open_angle_from_any_start_and_comes_back(float startYaw, float openAngle)
    {
        using var rig = new Rig(startYaw, openAngle);
        rig.Enter();
        rig.Keys.Tap(rig.Host, KeyCode.E);
        rig.Host.StepSeconds(5);
        AssertYaw(startYaw + openAngle, rig.Yaw);
        rig.Host.StepSeconds(2); // stays there, not turning round and round
        AssertYaw(startYaw + openAngle, rig.Yaw);

        // Closing meets the wrap too: in the 300 row the yaw goes from 30 back to 300, which are
        // 90 apart only across the full turn.
        rig.Keys.Tap(rig.Host, KeyCode.E);
        rig.Host.StepSeconds(5);
        AssertYaw(startYaw, rig.Yaw);
    }
}
