
namespace Torvane.Game.Tests.Course;

/// <summary>
/// A running jump with forward held the whole way, taken anywhere in the last metre before an edge, lands on the
/// next platform of the course's size (3.2 m deep) rather than past it: level across a 1.5 m gap, and up the
/// highest rise across the widest gap the course allows. The platform hangs over a pit, so a jump too long or too
/// short lands on the pit floor instead.
/// </summary>
public sealed class RunningJumpLandingTests
{
    /// <summary>Depth of a course platform along the way on, metres.</summary>
    private const float PlatformDepth = 3.2f;

    public static TheoryData<float, float, float> Hops()
    {
        var data = new TheoryData<float, float, float>();
        foreach (var (rise, gap) in new[] { (0f, 1.5f), (CourseReachabilityTests.MaxRise, CourseReachabilityTests.MaxGap) })
            foreach (float before in new[] { 1.0f, 0.5f, 0.1f })
                data.Add(rise, gap, before);
        return data;
    }

    [Theory]
    [MemberData(nameof(Hops))]
    public void A_running_jump_from_the_last_metre_lands_on_the_next_platform(float rise, float gap, float before)
    {
        // From a slab ending at z = 0 to one from z = gap to z = gap + depth, rise metres higher, over a pit.
        using var rig = new CharacterRig(new Vector3(0, 0.02f, -5f), build: () =>
        {
            CharacterRig.Floor(top: 0, z: -4f, sizeX: 3, sizeZ: 8, name: "From");
            CharacterRig.Floor(top: rise, z: gap + PlatformDepth / 2, sizeX: 3, sizeZ: PlatformDepth, name: "To");
            CharacterRig.Floor(top: -10f, sizeX: 100, sizeZ: 100, name: "Pit");
        });
        Assert.True(rig.Settle());
        rig.Input.Move = new Vector3(0, 0, 1);
        float takeOff = float.NaN;
        bool landed = rig.Host.StepUntil(() =>
        {
            if (rig.Controller.IsGrounded && rig.Feet.Z > -before && rig.Controller.JumpCount == 0) rig.Controller.Jump(true);
            if (rig.Controller.JumpCount == 1 && float.IsNaN(takeOff)) takeOff = rig.Feet.Z;
            return rig.Controller.JumpCount == 1 && rig.Controller.IsGrounded && rig.Controller.Ground?.Name != "From";
        }, 4);

        Assert.True(landed, $"no landing after the take-off at z = {takeOff}");
        Assert.True(rig.Controller.Ground?.Name == "To", $"taken off at z = {takeOff}, landed on {rig.Controller.Ground?.Name} at {rig.Feet}");
        Assert.InRange(rig.Feet.Z, gap - 0.2f, gap + PlatformDepth);
    }
}
