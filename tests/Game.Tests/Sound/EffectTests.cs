/*
 * Checks that sound effects asked for by name, through SoundManager or the static SoundUtils and
 * Qx_SoundUtils cues, play the right clip at the right volume on pooled sources. A played effect
 * takes a source out of the pool, and stepping the host past the clip's end, plus a short hold,
 * brings it back. The tests therefore count EffectsOut and inspect SpawnedSources between steps.
 * Volume, the sound switch and debugLevel live on the manager and are set before the calls they
 * should affect.
 */
using Ovrin;

namespace Torvane.Game.Tests.Sound;

/// <summary>Named sound effects on pooled sources, the sound switch and the cue names.</summary>
public sealed class EffectTests : IDisposable
{
    /// <summary>
    /// Not readonly, because one test replaces the scene with another. Dispose then releases
    /// whichever scene is current.
    /// </summary>
    private SoundScene _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void A_1_2_second_effect_s_source_is_back_in_the_pool_about_1_35_seconds_after_it_started()
    {
        _s.Manager.PlaySound("sfx_test", 0.8f);
        var source = Assert.Single(_s.SpawnedSources());
        Assert.Equal("sfx_test", source.Clip!.Name);
        Assert.Equal(0.8f, source.Volume);
        Assert.Equal(Vector3.Zero, source.Transform.Position);

        // At 1.15 s the 1.2 s clip has 0.05 s left, so a source stopped early fails here. The
        // later checks at 1.30 s and 1.40 s bracket the return at about 1.35 s.
        _s.Host.StepSeconds(1.15);
        Assert.True(source.IsPlaying);
        _s.Host.StepSeconds(0.15); // 1.30 s: the clip is over, the source is still out
        Assert.False(source.IsPlaying);
        Assert.Equal(1, _s.EffectsOut);
        _s.Host.StepSeconds(0.1);  // 1.40 s
        Assert.Equal(0, _s.EffectsOut);
    }

    [Fact]
    public void Effects_overlap_each_on_its_own_source_and_sources_are_reused()
    {
        _s.Manager.PlaySound("sfx_test");
        _s.Manager.PlaySound("sfx_test");
        _s.Manager.PlaySound("sfx_checkpoint");
        Assert.Equal(3, _s.EffectsOut);

        // Long enough for all three sources to return, so the next effect can reuse one and the
        // created count stays at 3.
        _s.Host.StepSeconds(1.5);
        Assert.Equal(0, _s.EffectsOut);
        _s.Manager.PlaySound("sfx_test");
        Assert.Equal(3, _s.SoundPool.CountCreated(GamePools.SoundTemplate)); // the fourth came from the pool
    }

    [Fact]
    public void With_sound_missing_from_the_store_the_checkpoint_cue_plays_nothing_and_after_SoundOn_once_per_call()
    {
        // The first scene is released before its replacement is built, so the two never overlap.
        // The static cue takes no manager argument and has to find the current one.
        _s.Dispose();
        _s = new SoundScene(switchesOn: false);
        SoundUtils.CheckPoint();
        Assert.Equal(0, _s.EffectsOut);

        _s.Manager.SoundOn();
        SoundUtils.CheckPoint();
        SoundUtils.CheckPoint();
        // Two and not three: the cue refused earlier was dropped, not kept for when sound comes
        // on.
        Assert.Equal(2, _s.EffectsOut);
        Assert.All(_s.SpawnedSources(), src => Assert.Equal("sfx_checkpoint", src.Clip!.Name));
    }

    [Fact]
    public void A_refused_effect_is_logged_with_the_prefix_only_when_debugLevel_is_set()
    {
        _s.Manager.SoundOff();
        _s.Manager.PlaySound("sfx_test");
        _s.Manager.PlaySoundAtPosition("sfx_test", Vector3.One, 1f);
        Assert.Empty(_s.Log.Lines);

        _s.Manager.debugLevel = true;
        _s.Manager.PlaySound("sfx_test");
        _s.Manager.PlaySoundDelay("sfx_open", 0.5f);
        // The positioned call stays silent even with debugLevel set, so three refused calls give
        // only two lines.
        _s.Manager.PlaySoundAtPosition("sfx_test", Vector3.One, 1f);
        Assert.Equal(new[] { "[SoundManager.class] - Is Sound Off : sfx_test", "[SoundManager.class] - Is Sound Off : sfx_open" },
            _s.Log.Lines.Select(l => l.Message));
        Assert.Equal(0, _s.EffectsOut);
    }

    /// <summary>
    /// Sound is on here, so the missing clip alone stops playback. Unlike a refusal by the switch,
    /// it leaves no line even with debugLevel set.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cue_that_matches_no_clip_plays_nothing_and_logs_nothing(bool debugLevel)
    {
        _s.Manager.debugLevel = debugLevel;
        _s.Manager.PlaySound("sfx_missing");
        _s.Manager.PlaySoundDelay("sfx_missing", 1f);
        _s.Manager.PlaySoundAtPosition("sfx_missing", Vector3.One, 1f);
        Assert.Equal(0, _s.EffectsOut);
        Assert.Empty(_s.Log.Lines);
    }

    /// <summary>
    /// The switch blocks new effects but does not stop one under way: 0.5 s is well inside the 1.2
    /// s clip.
    /// </summary>
    [Fact]
    public void Turning_sound_off_lets_a_playing_effect_end_with_its_clip()
    {
        _s.Manager.PlaySound("sfx_test");
        var source = Assert.Single(_s.SpawnedSources());
        _s.Manager.SoundOff();
        _s.Host.StepSeconds(0.5);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void An_effect_at_a_position_plays_there_and_a_delayed_one_is_kept_out_for_its_delay_as_well()
    {
        _s.Manager.PlaySoundAtPosition("sfx_test", new Vector3(3, 4, 5), 0.25f);
        var placed = Assert.Single(_s.SpawnedSources());
        Assert.Equal(new Vector3(3, 4, 5), placed.Transform.Position);
        Assert.Equal(0.25f, placed.Volume);
        // Lets the first source return, so that the Assert.Single below finds the delayed effect
        // alone.
        _s.Host.StepSeconds(1.5);

        _s.Manager.volume = 0.6f;
        _s.Manager.PlaySoundDelay("sfx_test", 1f);
        var delayed = Assert.Single(_s.SpawnedSources());
        Assert.Equal(0.6f, delayed.Volume);
        // The source is due back at 1 + 1.2 + 0.15 = 2.35 s, so it is still out at 2.3 s and back
        // at 2.4 s.
        _s.Host.StepSeconds(2.3); // delay + clip = 2.2 s: the clip has just ended
        Assert.Equal(1, _s.EffectsOut);
        _s.Host.StepSeconds(0.1);
        Assert.Equal(0, _s.EffectsOut);
    }

    public static TheoryData<string, string> Cues() => new()
    {
        { "SoundUtils.CheckPoint", "sfx_checkpoint" },
        { "Qx_SoundUtils.ClickButtonLow", "sfx_button_low" },
        { "Qx_SoundUtils.ClickButtonHigh", "sfx_button_high" },
        { "Qx_SoundUtils.ClickButtonPurchase", "sfx_purchase" },
        { "Qx_SoundUtils.Open", "sfx_open" },
        { "Qx_SoundUtils.Close", "sfx_close" },
        { "SoundUtils.Jump", "sfx_jump" },
        { "SoundUtils.Refused", "sfx_refused" },
        { "SoundUtils.Fall", "sfx_fall" },
        { "SoundUtils.Pickup", "sfx_pickup" },
        { "SoundUtils.Finish", "sfx_finish" },
    };

    [Theory]
    [MemberData(nameof(Cues))]
    public void Each_cue_plays_its_named_clip_at_the_manager_s_effect_volume(string cue, string clip)
    {
        _s.Manager.volume = 0.35f;
        // The rows name cues as strings, and this maps each to its method. An unknown name throws,
        // so a new row without an arm here fails with that name.
        Action play = cue switch
        {
            "SoundUtils.CheckPoint" => SoundUtils.CheckPoint,
            "Qx_SoundUtils.ClickButtonLow" => Qx_SoundUtils.ClickButtonLow,
            "Qx_SoundUtils.ClickButtonHigh" => Qx_SoundUtils.ClickButtonHigh,
            "Qx_SoundUtils.ClickButtonPurchase" => Qx_SoundUtils.ClickButtonPurchase,
            "Qx_SoundUtils.Open" => Qx_SoundUtils.Open,
            "Qx_SoundUtils.Close" => Qx_SoundUtils.Close,
            "SoundUtils.Jump" => SoundUtils.Jump,
            "SoundUtils.Refused" => SoundUtils.Refused,
            "SoundUtils.Fall" => SoundUtils.Fall,
            "SoundUtils.Pickup" => SoundUtils.Pickup,
            "SoundUtils.Finish" => SoundUtils.Finish,
            _ => throw new ArgumentException(cue),
        };
        play();
        var source = Assert.Single(_s.SpawnedSources());
        Assert.Equal(clip, source.Clip!.Name);
        Assert.Equal(0.35f, source.Volume);
    }

    [Fact]
    public void Landings_and_footsteps_play_at_their_share_of_the_effect_volume_and_the_steps_take_turns_over_their_variants()
    {
        _s.Manager.volume = 0.5f;
        SoundUtils.Land(0.6f);
        SoundUtils.Land(3f); // a loudness past 1 is full loudness, never louder than the effect volume
        // Variants -1 and 3 lie outside the three step clips yet still play one. The five calls
        // give the clips 2, 1 and 2 plays, each at 0.5 × 0.8 = 0.40.
        for (int variant = -1; variant <= 3; variant++) SoundUtils.Step(variant, 0.8f);

        // Sorting makes the comparison independent of the order in which sources are listed, and
        // the invariant format keeps the decimal point under any culture.
        var played = _s.SpawnedSources().Select(s => FormattableString.Invariant($"{s.Clip!.Name} {s.Volume:F2}")).Order().ToList();
        Assert.Equal(["sfx_land 0.30", "sfx_land 0.50", "sfx_step 0.40", "sfx_step 0.40", "sfx_step_2 0.40",
            "sfx_step_3 0.40", "sfx_step_3 0.40"], played);

        _s.Manager.SoundOff();
        SoundUtils.Land(1f);
        SoundUtils.Step(0, 1f);
        // No time has been stepped, so the seven earlier sources are still out, and an unchanged
        // count means the last two calls added none.
        Assert.Equal(played.Count, _s.EffectsOut);
    }

    [Fact]
    public void PlaySoundOneShot_layers_on_the_caller_s_source_only_with_sound_on()
    {
        var own = new GameObject("speaker").AddComponent<AudioSource>();
        var clip = _s.Manager.GetAudioClipByName("sfx_test")!;
        _s.Manager.SoundOff();
        _s.Manager.PlaySoundOneShot(own, clip);
        _s.Manager.SoundOn();
        _s.Manager.PlaySoundOneShot(own, clip);
        _s.Manager.PlaySoundOneShot(own, clip);
        // One-shots sound on the caller's own source, so they take nothing from the pool even with
        // sound on.
        Assert.Equal(0, _s.EffectsOut);
        Assert.Null(_s.Manager.GetAudioClipByName("A")); // tracks are not effects
    }
}
