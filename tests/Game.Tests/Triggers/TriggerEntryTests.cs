using Ovrin;

namespace Torvane.Game.Tests.Triggers;

/// <summary>What sets a course trigger off: only a collider on an object tagged "Player".</summary>
public sealed class TriggerEntryTests
{
    private static readonly Vector3 ZoneAt = new(-5, 15, 8);

    public static TheoryData<string> Kinds => new()
    {
        nameof(DangerPoint), nameof(Energy), nameof(Finish), nameof(InterAdsTrigger), nameof(MusicTrigger), nameof(SkyBoxTrigger), nameof(TutorialTrigger),
    };

    /// <summary>A trigger of the named kind, set up so that its firing changes something a test can see.</summary>
    private static MonoBase Make(string kind)
    {
        switch (kind)
        {
            case nameof(DangerPoint): { var z = TriggerRig.Zone<DangerPoint>(ZoneAt); z.p = 9; return z; }
            case nameof(Energy): return TriggerRig.Zone<Energy>(ZoneAt);
            case nameof(Finish): { var z = TriggerRig.Zone<Finish>(ZoneAt); z.Day = 1; return z; }
            case nameof(InterAdsTrigger): return TriggerRig.Zone<InterAdsTrigger>(ZoneAt);
            case nameof(MusicTrigger): return TriggerRig.Zone<MusicTrigger>(ZoneAt);
            case nameof(SkyBoxTrigger): { var z = TriggerRig.Zone<SkyBoxTrigger>(ZoneAt); z.Type = GameEnum.SkyType.Space; return z; }
            case nameof(TutorialTrigger):
            {
                var tutorial = new GameObject("Tutorial").AddComponent<UI_Tutorial>();
                tutorial.TutorialJump = new GameObject("TutorialJump");
                tutorial.TutorialJump.SetActive(false);
                var z = TriggerRig.Zone<TutorialTrigger>(ZoneAt);
                z.Type = GameEnum.TutorialTriggerType.Jump;
                return z;
            }
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>Everything a trigger of any kind could have changed, as one comparable value.</summary>
    private static string Effects(TriggerRig rig, MonoBase trigger) => string.Join(" | ",
        $"active {trigger.GameObject.ActiveSelf}",
        $"events {string.Join(",", TriggerRig.Events())}",
        $"day {GameModels.GetData.Day} energy {GameModels.GetData.Energy}",
        $"bursts {rig.Effects.CountSpawned(GamePools.EnergyTemplate)}",
        $"sky {SceneManager.ActiveScene!.RenderSettings.Sky.Stars}",
        $"overlay {Object.FindObjectsByType<UI_LoadingAds>().Count}",
        $"hint {Object.FindObjectsByType<UI_Tutorial>().Any(t => t.TutorialJump && t.TutorialJump.ActiveSelf)}",
        $"errors {rig.Logs.Errors.Count()}");

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Only_the_player_sets_a_trigger_off_an_untagged_or_otherwise_tagged_body_changes_nothing(string kind)
    {
        MonoBase trigger = null!;
        Rigidbody crate = null!, enemy = null!;
        using var rig = new TriggerRig(_ =>
        {
            trigger = Make(kind);
            crate = TriggerRig.Body("Crate", Tags.Untagged);
            enemy = TriggerRig.Body("Enemy", "Enemy");
        });
        var before = Effects(rig, trigger);

        rig.Pass(trigger, crate);
        rig.Enter(trigger, enemy);

        Assert.Equal(before, Effects(rig, trigger));

        // The same zone does fire for the player, so the bodies above really were inside it.
        rig.Enter(trigger);
        Assert.NotEqual(before, Effects(rig, trigger));
    }
}
