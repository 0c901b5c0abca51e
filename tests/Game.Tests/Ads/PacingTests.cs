/*
 * Checks when the pacing policy lets an interstitial through and how the countdown overlay leads
 * up to one. The policy tests send requests through Shows, which reports whether an ad appeared
 * and closes it, so that a series of requests can run on one scene. The overlay tests step the
 * clock past the marks of the countdown and read its text and its two faces.
 * AdsCapping.IsCanShowInter and KivSave.KivConfig.IsRemoveAds are static state, which tests set by
 * hand to close the gate or refuse ads.
 */
using Torvane.Packages.Ads;

namespace Torvane.Game.Tests.Ads;

/// <summary>The pacing policy's turns and latch, and the countdown overlay's timeline.</summary>
public sealed class PacingTests : IDisposable
{
    private readonly AdsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>Makes one request and says whether an interstitial came of it (closing it again).</summary>
    private bool Shows(Action request)
    {
        request();
        if (!AdScreen.IsShowing) return false;
        // An ad left open would make the next call return true whatever its own request did.
        _rig.CloseWhenAllowed();
        _rig.Frames(2); // the next interstitial loads
        return true;
    }

    private const bool Watched = true, NotWatched = false;
    /// <summary>
    /// D and E have to be constants because they are used as attribute arguments in the InlineData
    /// rows.
    /// </summary>
    private const AdsShowType D = AdsShowType.Direct, E = AdsShowType.Event, I = AdsShowType.Interspersed;

    [Theory]
    [InlineData(D, true, false, false)]
    [InlineData(E, false, true, false)]
    public void Under_a_single_kind_policy_only_that_kind_of_request_asks_for_an_interstitial(AdsShowType policy, bool direct, bool eventNotWatched, bool eventWatched)
    {
        // CappingIgnore keeps the capping gate out of the result, since the five requests follow
        // each other within moments and a refusal must come from the policy.
        var world = _rig.LoadStandard(new AdsSceneOptions { Pacing = policy, CappingIgnore = true });
        var pacing = world.Pacing!;
        Assert.Equal(direct, Shows(pacing.ShowInterDirect));
        Assert.Equal(eventNotWatched, Shows(() => pacing.ShowInterEvent(NotWatched)));
        Assert.Equal(eventWatched, Shows(() => pacing.ShowInterEvent(Watched)));
        Assert.False(Shows(() => pacing.ShowInterInterspersed(D, NotWatched)));
        Assert.False(Shows(() => pacing.ShowInterInterspersed(E, NotWatched)));
    }

    /// <summary>Interspersed requests in order ("D" direct, "E" event, "W" event just after a watched ad, "R" reset)
    /// and whether each asked for an interstitial ('1') or not ('0'; '-' for a reset).</summary>
    [Theory]
    [InlineData("D", "0")]
    [InlineData("E D D E", "1100")]
    [InlineData("W D E", "010")]
    [InlineData("E E D", "101")]
    [InlineData("E D E R E D", "110-11")]
    [InlineData("D D E D", "0011")]
    public void Interspersed_requests_take_turns_event_first_and_latch_after_the_direct_turn(string requests, string expected)
    {
        // "E D D E" gives 1100: the event takes the first turn, the direct request takes the
        // second and latches, and the rest are refused. In "D D E D" the early direct requests are
        // out of turn and do not move it, hence 0011. "W" uses up the event turn without an ad, so
        // "W D E" gives 010. "R" clears the latch and hands the turn back to the event.
        var world = _rig.LoadStandard(new AdsSceneOptions { Pacing = I, CappingIgnore = true });
        var pacing = world.Pacing!;
        var got = "";
        foreach (var r in requests.Split(' '))
        {
            // An unknown letter adds no character, so the result comes out shorter than the one
            // expected and the comparison fails.
            switch (r)
            {
                case "D": got += Shows(() => pacing.ShowInterInterspersed(D, NotWatched)) ? '1' : '0'; break;
                case "E": got += Shows(() => pacing.ShowInterInterspersed(E, NotWatched)) ? '1' : '0'; break;
                case "W": got += Shows(() => pacing.ShowInterInterspersed(E, Watched)) ? '1' : '0'; break;
                case "R": pacing.ResetInterspersed(); got += '-'; break;
            }
        }
        Assert.Equal(expected, got);
    }

    [Fact]
    public void An_interspersed_request_while_the_gate_is_closed_does_nothing_and_keeps_the_turn()
    {
        // CappingIgnore is left unset here because the test depends on the gate being obeyed.
        var world = _rig.LoadStandard(new AdsSceneOptions { Pacing = I });
        var pacing = world.Pacing!;
        AdsCapping.IsCanShowInter = false;
        Assert.False(Shows(() => pacing.ShowInterInterspersed(E, NotWatched)));
        Assert.Equal(E, pacing.InterspersedTurn);
        AdsCapping.IsCanShowInter = true;
        Assert.True(Shows(() => pacing.ShowInterInterspersed(E, NotWatched)));
        Assert.Equal(D, pacing.InterspersedTurn);
    }

    [Fact]
    public void The_direct_turn_latches_even_when_its_request_showed_nothing()
    {
        var world = _rig.LoadStandard(new AdsSceneOptions { Pacing = I, CappingIgnore = true });
        var pacing = world.Pacing!;
        Assert.False(Shows(() => pacing.ShowInterInterspersed(E, Watched))); // the turn passes on, nothing asked for
        KivSave.KivConfig.IsRemoveAds = true;
        Assert.False(Shows(() => pacing.ShowInterInterspersed(D, NotWatched))); // asked for, refused by the flag
        // Ads are allowed again before the next event request, so that its refusal can only be put
        // down to the latch.
        KivSave.KivConfig.IsRemoveAds = false;
        Assert.True(pacing.IsInterspersedLatched);
        Assert.False(Shows(() => pacing.ShowInterInterspersed(E, NotWatched)));
        pacing.ResetInterspersed();
        Assert.True(Shows(() => pacing.ShowInterInterspersed(E, NotWatched)));
    }

    [Fact]
    public void The_countdown_reads_5_to_1_shows_the_loading_face_at_5_s_and_asks_for_one_interstitial_at_7_s()
    {
        var world = _rig.LoadStandard(new AdsSceneOptions { LoadingAds = true, CappingIgnore = true });
        var overlay = world.LoadingAds!;
        // Taken as a baseline because the count covers the log so far; the last assertion looks
        // for exactly one more.
        int eligible = AdsRig.Count("af_inters_ad_eligible", "attribution");
        var start = Time.NowPrecise;
        overlay.Show();

        // Steps to a time measured from Show, not by a fixed amount, so that small overshoots of
        // earlier steps do not add up.
        void At(double seconds) => _rig.Step(seconds - (Time.NowPrecise - start));
        Assert.Equal("Ads in 5", overlay.TxtAds!.Content);
        for (int n = 4; n >= 1; n--)
        {
            // Looks just after each change of digit: n = 4 is read at 1.05 s and n = 1 at 4.05 s.
            At(5 - n + 0.05);
            Assert.Equal("Ads in " + n, overlay.TxtAds.Content);
            Assert.True(overlay.PanelAds!.ActiveSelf);
            Assert.False(overlay.Loading!.ActiveSelf);
        }
        At(5.05);
        Assert.False(overlay.PanelAds!.ActiveSelf);
        Assert.True(overlay.Loading!.ActiveSelf);
        Assert.Equal("Ads in 0", overlay.TxtAds.Content);
        At(6.95);
        Assert.False(AdScreen.IsShowing);
        At(7.05);
        Assert.True(AdScreen.IsShowing);
        Assert.False(overlay.Loading.ActiveSelf);
        Assert.True(overlay.Panel!.ActiveSelf); // left up by design; both faces are hidden
        _rig.CloseWhenAllowed();
        // Longer than a whole 7 s countdown, so a run that started itself again would raise the
        // eligible count by more than one.
        _rig.Step(8);
        Assert.Equal(eligible + 1, AdsRig.Count("af_inters_ad_eligible", "attribution"));
    }

    /// <summary>
    /// The two times fall in different phases: at 2 s the digits are up, at 6 s the loading face
    /// has replaced them.
    /// </summary>
    [Theory]
    [InlineData(2.0)]
    [InlineData(6.0)]
    public void ShowAdsWhenDie_ends_the_countdown_without_a_request_and_opens_the_gate_at_once(double after)
    {
        var world = _rig.LoadStandard(new AdsSceneOptions { LoadingAds = true });
        var overlay = world.LoadingAds!;
        overlay.Show();
        _rig.Step(after);
        // Closed by hand so that the open gate asserted next can only be the work of
        // ShowAdsWhenDie.
        AdsCapping.IsCanShowInter = false;
        overlay.ShowAdsWhenDie();
        Assert.True(AdsCapping.IsCanShowInter);
        Assert.False(overlay.PanelAds!.ActiveSelf);
        Assert.False(overlay.Loading!.ActiveSelf);
        _rig.Step(8);
        Assert.False(AdScreen.IsShowing);
    }

    [Fact]
    public void ActiveAds_twice_only_arms_and_starts_no_countdown()
    {
        var world = _rig.LoadStandard(new AdsSceneOptions { LoadingAds = true });
        var overlay = world.LoadingAds!;
        overlay.ActiveAds();
        overlay.ActiveAds();
        Assert.True(overlay.IsArmed);
        _rig.Step(8);
        Assert.False(AdScreen.IsShowing);
        Assert.Equal(0, overlay.SecondsLeft);
        // The panel may be null here, and a missing panel counts as hidden.
        Assert.False(overlay.PanelAds?.ActiveSelf ?? false);
    }

    [Fact]
    public void A_bare_overlay_builds_its_own_faces_and_a_second_Show_restarts_rather_than_doubles()
    {
        _rig.LoadStandard(new AdsSceneOptions { CappingIgnore = true });
        var overlay = UI_LoadingAds.Instance; // made empty by the singleton rule
        overlay.Show();
        _rig.Step(3);
        overlay.Show();
        Assert.Equal("Ads in 5", overlay.TxtAds!.Content);
        // Timed from the second Show, which is 10.1 s after the first; the text was back at 5, so
        // the wait began anew.
        _rig.Step(7.1);
        Assert.True(AdScreen.IsShowing);
        _rig.CloseWhenAllowed();
        _rig.Step(8);
        Assert.False(AdScreen.IsShowing);
    }
}
