/*
 * Checks which cue each click handler of Qx_ButtonSound plays, at what volume, and when it stays
 * silent. Two theories take handler names from Handlers and run them through Invoke on a bare
 * component; the last test goes through a real Button click instead. Results are read back from
 * the sources the SoundScene reports as spawned, so the scene has to exist before a handler runs.
 */
using Torvane.Game.Tests.Sound;

namespace Torvane.Game.Tests.Buttons;

/// <summary>The click-sound handlers play their named cue at the sound manager's effect volume, or nothing.</summary>
public sealed class ClickSoundTests
{
    public static TheoryData<string, string> Handlers => new()
    {
        { nameof(Qx_ButtonSound.OnSoundClickLow), "sfx_button_low" },
        { nameof(Qx_ButtonSound.OnSoundClickHigh), "sfx_button_high" },
        { nameof(Qx_ButtonSound.OnSoundClickPurchase), "sfx_purchase" },
    };

    private static void Invoke(Qx_ButtonSound sound, string handler)
    {
        switch (handler)
        {
            case nameof(Qx_ButtonSound.OnSoundClickLow): sound.OnSoundClickLow(); break;
            case nameof(Qx_ButtonSound.OnSoundClickHigh): sound.OnSoundClickHigh(); break;
            // Any name without its own case lands here, so a handler added to Handlers alone would
            // run the purchase click and fail on its cue.
            default: sound.OnSoundClickPurchase(); break;
        }
    }

    [Theory]
    [MemberData(nameof(Handlers))]
    public void Each_handler_plays_its_own_cue_at_the_manager_s_volume(string handler, string cue)
    {
        using var s = new SoundScene();
        s.Manager.volume = 0.35f;
        var sound = new GameObject("Button").AddComponent<Qx_ButtonSound>();

        Invoke(sound, handler);

        var source = Assert.Single(s.SpawnedSources());
        Assert.Equal(cue, source.Clip!.Name);
        Assert.Equal(0.35f, source.Volume);
    }

    [Theory]
    [MemberData(nameof(Handlers))]
    public void With_sound_off_or_no_manager_a_click_plays_nothing(string handler, string cue)
    {
        _ = cue;
        // The block form disposes this scene before the HeadlessHost below is created, so the
        // second half runs without its sound manager.
        using (var s = new SoundScene(switchesOn: false))
        {
            Invoke(new GameObject("Button").AddComponent<Qx_ButtonSound>(), handler);
            Assert.Equal(0, s.EffectsOut);
        }

        using var host = new HeadlessHost();
        Invoke(new GameObject("Button").AddComponent<Qx_ButtonSound>(), handler); // no manager: silently nothing
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NoSound_on_the_feedback_does_not_silence_the_click_bound_to_the_same_button(bool noEventsKind)
    {
        // Nothing reads NoSound: a button marked silent still plays the cue its click is bound to.
        using var s = new SoundScene();
        var go = new GameObject("Button");
        go.AddComponent<RectTransform>();
        if (noEventsKind) go.AddComponent<Qx_ButtonNoEvents>().NoSound = true;
        else go.AddComponent<Qx_ButtonEvents>().NoSound = true;
        var sound = go.AddComponent<Qx_ButtonSound>();
        var button = go.AddComponent<Button>();
        // The click reaches the handler directly through OnClick, not by way of the feedback
        // component that carries NoSound.
        button.OnClick.Add(sound.OnSoundClickHigh);

        button.Click();

        Assert.Equal("sfx_button_high", Assert.Single(s.SpawnedSources()).Clip!.Name);
    }
}
