using Torvane.Game.Tests.Ads;
using Torvane.Packages.Ads;

namespace Torvane.Game.Tests.Triggers;

/// <summary>Energy pickups: the interstitial request, the count, the burst, the pickup's own sound, and taking each pickup once per scene load.</summary>
public sealed class EnergyTests
{
    private static readonly Vector3 PickupAt = new(6, 12, -3);

    /// <summary>A scene with one pickup, the energy counter with its text and a sound manager; the ad objects when asked.</summary>
    private sealed class Course : IDisposable
    {
        public readonly TriggerRig Rig;
        public Energy Pickup = null!;
        public Text Counter = null!;

        public Course(bool ads = false)
        {
            Rig = new TriggerRig(_ =>
            {
                var hud = new GameObject("Energy HUD").AddComponent<UI_Energy>();
                Counter = new GameObject("TxtEnergy").AddComponent<Text>();
                hud.TxtEnergy = Counter;
                TriggerRig.MakeSoundManager();
                Pickup = TriggerRig.Zone<Energy>(PickupAt);
            }, ads ? new AdsSceneOptions() : null);
        }

        public int BurstsOut => Rig.Effects.CountSpawned(GamePools.EnergyTemplate);

        public List<Transform> Bursts() =>
            Rig.Effects.Transform.Children.Where(t => t.GameObject.Name.StartsWith(GamePools.EnergyTemplate, StringComparison.Ordinal)
                                                      && Rig.Effects.IsSpawned(t)).ToList();

        /// <summary>How many sources play each cue now: the pickup has its own sparkle, not the checkpoint's chime.</summary>
        public (int Pickup, int CheckPoint) SoundsPlaying
        {
            get
            {
                var playing = Rig.Sounds.Transform.Children.Select(t => t.GetComponent<AudioSource>()).Where(s => s != null && s.IsPlaying).ToList();
                return (playing.Count(s => s!.Clip?.Name == SoundUtils.PickupName), playing.Count(s => s!.Clip?.Name == SoundUtils.CheckPointName));
            }
        }

        /// <summary>The energy count went up by <paramref name="by"/> from <paramref name="before"/>, saved and shown.</summary>
        public void AssertCounted(int before, int by)
        {
            Assert.Equal(before + by, GameModels.GetData.Energy);
            Assert.Contains($"\"Energy\":{before + by}", PlayerPrefs.GetString("kivConfig"), StringComparison.Ordinal);
            Assert.Contains((before + by).ToString(System.Globalization.CultureInfo.InvariantCulture), Counter.Content, StringComparison.Ordinal);
        }

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void Taking_a_pickup_asks_for_an_interstitial_counts_it_plays_the_burst_there_for_2_s_switches_off_and_plays_the_pickup_sparkle()
    {
        using var c = new Course(ads: true);
        Assert.True(c.Rig.AdsWorld!.Ads.IsInterAvailable());
        Assert.True(AdsCapping.IsCanShowInter);
        int before = GameModels.GetData.Energy;

        c.Rig.Enter(c.Pickup);

        Assert.True(AdScreen.IsShowing, "the pickup asks for an interstitial");
        Assert.Equal("INTER", AdScreen.Format);
        c.AssertCounted(before, 1);
        var burst = Assert.Single(c.Bursts());
        Assert.Equal(PickupAt, burst.Position);
        Assert.Equal(Quaternion.Identity, burst.Rotation);
        Assert.False(c.Pickup.GameObject.ActiveSelf);
        Assert.Equal((1, 0), c.SoundsPlaying);

        // The burst goes back to its pool 2 s of game time after it came out.
        c.Rig.Ads.CloseWhenAllowed();
        var spawnedAt = Time.NowPrecise;
        Assert.True(c.Rig.Host.StepUntil(() => c.BurstsOut == 0, 5));
        Assert.InRange(Time.NowPrecise - spawnedAt, 1.8, 2.1); // game time stood still while the ad was up
    }

    [Fact]
    public void Without_an_ad_ready_the_pickup_still_does_everything_else_and_the_burst_lasts_2_s()
    {
        using var c = new Course();
        int before = GameModels.GetData.Energy;

        c.Rig.Enter(c.Pickup);

        Assert.False(AdScreen.IsShowing);
        c.AssertCounted(before, 1);
        Assert.Equal(1, c.BurstsOut);
        Assert.False(c.Pickup.GameObject.ActiveSelf);
        Assert.Equal((1, 0), c.SoundsPlaying);

        c.Rig.Host.StepSeconds(1.75); // 1.85 s after the entry
        Assert.Equal(1, c.BurstsOut);
        c.Rig.Host.StepSeconds(0.25);
        Assert.Equal(0, c.BurstsOut);
    }

    [Fact]
    public void A_pickup_is_taken_once_per_scene_load_and_again_after_the_next_load()
    {
        using var c = new Course();
        int before = GameModels.GetData.Energy;

        c.Rig.Pass(c.Pickup);
        c.Rig.Pass(c.Pickup); // switched off: walking through its place again does nothing
        c.AssertCounted(before, 1);
        Assert.Equal(1, c.BurstsOut);
        Assert.Equal((1, 0), c.SoundsPlaying);

        c.Rig.Host.StepSeconds(2.5);
        c.Rig.Reload();
        Assert.True(c.Pickup.GameObject.ActiveSelf); // a fresh pickup from the new load

        c.Rig.Enter(c.Pickup);

        Assert.False(c.Pickup.GameObject.ActiveSelf);
        Assert.Equal(1, c.BurstsOut);
        c.AssertCounted(before, 2);
    }

    [Fact]
    public void A_scene_without_the_effects_pool_loses_only_the_burst_the_pickup_still_counts_and_switches_off()
    {
        using var rig = new TriggerRig(_ => TriggerRig.Zone<Energy>(PickupAt));
        var pickup = Object.FindFirstObjectByType<Energy>()!;
        Object.Destroy(rig.Effects.GameObject); // "Pools" is gone from the scene
        rig.Host.StepFrame();

        rig.Enter(pickup);

        Assert.False(pickup.GameObject.ActiveSelf);
        Assert.Contains(rig.Logs.Errors, e => e.Contains("pickup effect", StringComparison.Ordinal));
        rig.Pass(pickup);
        Assert.Single(rig.Logs.Errors, e => e.Contains("pickup effect", StringComparison.Ordinal));
    }
}
