
namespace Torvane.Game.Tests.Gameplay;

/// <summary>
/// A fall into a death area with the game's own character controller moving the player: the return to the start
/// writes only the anchor's transform, and the controller must take that as a respawn (the fall's speed gone, the new
/// facing kept) rather than carry on from where the body was.
/// </summary>
public sealed class DeathReturnWithCharacterTests
{
    [Fact]
    public void A_fall_into_a_death_area_leaves_the_character_standing_at_the_start_facing_yaw_180()
    {
        var start = new Vector3(0, 0.02f, 0);
        using var rig = new CharacterRig(start, build: () =>
        {
            CharacterRig.Floor(top: 0f, sizeX: 6f, sizeZ: 6f);
            var death = new GameObject("AreaDeath");
            death.Transform.Position = new Vector3(20, -40, 0);
            var box = death.AddComponent<BoxCollider>();
            box.Size = new Vector3(40, 4, 40);
            box.IsTrigger = true;
            death.AddComponent<AreaDeath>();
        });
        var anchor = rig.Controller.GameObject.AddComponent<P_Controller>();
        rig.Host.StepFrame();
        PoseAssert.Near(start, anchor.StartCheckPoint, 0.05f);

        rig.Controller.Body.Position = new Vector3(20, -10, 0); // off the platform, over the death area
        Assert.True(rig.Host.StepUntil(() => Vector3.Distance(rig.Feet, start) < 0.5f, 10), $"never sent back: at {rig.Feet}");
        rig.Host.StepFrame();
        PoseAssert.SameRotation(MathX.Yaw(P_Controller.StartYaw), anchor.Transform.Rotation);

        Assert.True(rig.Settle(), $"still moving at {rig.Controller.Velocity}");
        PoseAssert.Near(start, rig.Feet, 0.1f);
        PoseAssert.SameRotation(MathX.Yaw(P_Controller.StartYaw), anchor.Transform.Rotation);
    }
}
