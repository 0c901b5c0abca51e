/*
 * Presses the music button on a HudRig scene and reads the outcome from the sound manager, the
 * tooltip, the hand object and the stored preference. Tests that need another track list or stored
 * flag call Reload first, which replaces the rig, since both are read while the scene is built and
 * started. The button begins at index 0 and moves on before it plays, so the first press gives the
 * second track.
 */
namespace Torvane.Game.Tests.Hud;

/// <summary>The music button: the cycling order, the caption and volume by position, the tooltip, and the stored hand hint.</summary>
public sealed class MusicButtonTests : IDisposable
{
    private HudRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private void Reload(int? changeMusic = null, string[]? names = null)
    {
        // The old rig goes first, so its host has ended before the new one writes its preferences
        // and loads the scene.
        _rig.Dispose();
        _rig = new HudRig(changeMusic: changeMusic, musicNames: names);
    }

    // One press each: "track:caption:volume".
    [Theory]
    [InlineData(3, "B:Adventure:0.4 C:Action:0.4 A:Chill:0.8 B:Adventure:0.4")]
    [InlineData(1, "A:Chill:0.8 A:Chill:0.8 A:Chill:0.8")]
    [InlineData(5, "B:Adventure:0.4 C:Action:0.4 D:Chill:0.8 E:Chill:0.8 A:Chill:0.8")]
    public void Each_press_plays_the_next_track_with_the_caption_and_volume_of_its_position(int count, string expected)
    {
        Reload(names: HudRig.Tracks[..count]);
        var got = new List<string>();
        // The number of expected entries sets the number of presses. With three tracks the fourth
        // press shows the wrap: B, C, A, then B again.
        foreach (var _ in expected.Split(' '))
        {
            _rig.Music.OnClick();
            var playing = _rig.Playing!;
            // The invariant format keeps the decimal point in 0.4 on machines whose culture writes
            // a comma. Playing itself throws if two tracks sound at once, so overlapping music
            // fails here too.
            got.Add(FormattableString.Invariant($"{playing.Clip!.Name}:{_rig.TooltipText}:{playing.Volume:0.0}"));
            _rig.Step(0.5);
        }
        Assert.Equal(expected, string.Join(" ", got));
    }

    [Fact]
    public void The_caption_shows_for_two_seconds_from_the_latest_press()
    {
        _rig.Music.OnClick();
        _rig.Step(1.5);
        // The first caption would end at 2.0 s; this press at 1.5 s moves the end to 3.5 s. The
        // checks fall at 3.4 s and 3.6 s.
        _rig.Music.OnClick();
        Assert.Equal("Action", _rig.TooltipText);

        _rig.Step(1.9);
        Assert.True(_rig.TooltipPanel.ActiveSelf);
        _rig.Step(0.2);
        Assert.False(_rig.TooltipPanel.ActiveSelf);
    }

    [Fact]
    public void With_music_switched_off_a_press_still_moves_on_and_names_the_track_but_plays_nothing()
    {
        _rig.Sound.MusicOff();
        _rig.Music.OnClick();
        Assert.Null(_rig.Playing);
        Assert.Equal("Adventure", _rig.TooltipText);
        // The index went from 0 to 1 although nothing sounded, so the position does not depend on
        // playback.
        Assert.Equal(1, _rig.Music.Index);
    }

    // The stored "change_music" (null: absent), then whether the hand shows after the scene starts and after a music trigger.
    [Theory]
    [InlineData(null, true, true)]
    [InlineData(0, true, true)]
    [InlineData(1, false, false)]
    [InlineData(2, true, true)] // only exactly 1 counts as pressed
    public void The_hand_follows_the_stored_flag(int? stored, bool atStart, bool afterTrigger)
    {
        Reload(changeMusic: stored);
        var hand = _rig.Music.Hand;
        Assert.Equal(atStart, hand.ActiveSelf);

        // Hidden by hand first, so that a visible hand afterwards can only come from ShowHand and
        // not from the start of the scene.
        hand.SetActive(false);
        _rig.Music.ShowHand();
        Assert.Equal(afterTrigger, hand.ActiveSelf);
    }

    [Fact]
    public void The_first_press_hides_the_hand_for_good_and_is_remembered_across_scene_loads()
    {
        _rig.Music.ShowHand();
        _rig.Step(10); // no timer hides it
        Assert.True(_rig.Music.Hand.ActiveSelf);

        _rig.Music.OnClick();
        Assert.False(_rig.Music.Hand.ActiveSelf);
        Assert.Equal(1, PlayerPrefs.GetInt(UI_ButtonMusic.ChangeMusicKey));
        _rig.Music.ShowHand();
        Assert.False(_rig.Music.Hand.ActiveSelf);

        // Loading runs the registered builder again, so the button is new and its index is back at
        // 0, while the stored flag keeps the hand hidden.
        Assert.True(_rig.Host.LoadFirstScene("test.hud")); // same store, fresh components
        _rig.Step(0.1);
        Assert.False(Object.FindFirstObjectByType<UI_ButtonMusic>()!.Hand.ActiveSelf);
        Assert.Equal(0, Object.FindFirstObjectByType<UI_ButtonMusic>()!.Index);
    }

    [Fact]
    public void An_empty_music_list_warns_and_changes_nothing()
    {
        // An empty array is not null, so the rig does not fall back to its default three tracks.
        Reload(names: []);
        _rig.Music.OnClick();
        Assert.False(_rig.TooltipPanel.ActiveSelf);
        // The hand still shows, so a press that had no track to play does not use up the hint.
        Assert.True(_rig.Music.Hand.ActiveSelf);
        Assert.Contains(_rig.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no music names"));
    }
}
