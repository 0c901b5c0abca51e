/*
 * Runs the settings popup and its two toggles against a sound scene and the switches kept in
 * PlayerPrefs. The tests write or click a switch, open the popup, and compare the icon's sprite
 * name with the stored number, where 1 is on. Further cases cover the effect on a playing track,
 * the shape of the toggle classes, and a scene left without a sound manager.
 */
using Ovrin;
using Torvane.Game.Tests.Sound;

namespace Torvane.Game.Tests.Popups;

/// <summary>The settings popup and its music and sound toggles: icons that follow the sound manager's stored switches.</summary>
public sealed class PopupSettingsTests : IDisposable
{
    private readonly SoundScene _scene = new();
    private readonly PopupSettings _popup;
    private readonly SettingMusic _music;
    private readonly SettingSound _sound;

    public PopupSettingsTests() => (_popup, _music, _sound) = GamePopups.Settings();

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData(1, 1, "on", "on")]
    [InlineData(0, 1, "off", "on")]
    [InlineData(1, 0, "on", "off")]
    [InlineData(2, -1, "off", "off")] // only exactly 1 is on
    public void Opening_shows_each_stored_switch(int music, int sound, string musicIcon, string soundIcon)
    {
        // Both switches are written straight to the store, past the toggles, so the icons can be
        // right only if opening reads them from there.
        PlayerPrefs.SetInt(SoundManager.MusicKey, music);
        PlayerPrefs.SetInt(SoundManager.SoundKey, sound);

        _popup.Show();

        Assert.True(_popup.PopupBase.IsShow);
        Assert.Equal(musicIcon, _music.Icon.Sprite!.Name);
        Assert.Equal(soundIcon, _sound.Icon.Sprite!.Name);
    }

    [Theory]
    [InlineData("music")]
    [InlineData("sound")]
    public void A_toggle_changes_its_icon_and_the_stored_switch_at_once_and_reopening_shows_what_was_stored(string which)
    {
        string key = which == "music" ? SoundManager.MusicKey : SoundManager.SoundKey;
        Action click = which == "music" ? _music.OnClick : _sound.OnClick;
        Image icon = which == "music" ? _music.Icon : _sound.Icon;
        // The toggle that is not clicked is watched as well, to show that the two switches do not
        // affect one another.
        Image other = which == "music" ? _sound.Icon : _music.Icon;
        _popup.Show();

        click();
        Assert.Equal("off", icon.Sprite!.Name);
        Assert.Equal(0, PlayerPrefs.GetInt(key));
        Assert.Equal("on", other.Sprite!.Name);

        _popup.Hide();
        Assert.False(_popup.PopupBase.IsShow);
        // Wiping the sprite means the next check passes only if Show sets the icon again, not
        // because the old one was left over.
        icon.Sprite = null;
        _popup.Show();
        Assert.Equal("off", icon.Sprite!.Name);

        click();
        Assert.Equal("on", icon.Sprite!.Name);
        Assert.Equal(1, PlayerPrefs.GetInt(key));
    }

    [Fact]
    public void Music_off_stops_the_track_at_once_and_on_starts_nothing_until_music_is_asked_for()
    {
        _scene.Manager.PlayMusic("A");
        _popup.Show();

        _music.OnClick();
        Assert.False(_scene.Music("A").IsPlaying);

        // Switching on changes only the switch; the track needs a new PlayMusic call before it
        // sounds again.
        _music.OnClick();
        Assert.False(_scene.Music("A").IsPlaying);
        _scene.Manager.PlayMusic("A");
        Assert.True(_scene.Music("A").IsPlaying);
    }

    [Theory]
    [InlineData(typeof(SettingMusic))]
    [InlineData(typeof(SettingSound))]
    public void Each_toggle_holds_its_own_icon_and_sprites_and_must_say_how_it_shows_itself(Type toggle)
    {
        var show = typeof(SettingBase).GetMethod(nameof(SettingBase.Show))!;
        Assert.True(show.IsAbstract, "the base must leave Show to each toggle");
        // DeclaringType names the class that holds the override, so a toggle that inherited Show
        // from a class in between would fail here.
        Assert.Equal(toggle, toggle.GetMethod(nameof(SettingBase.Show))!.DeclaringType);
        foreach (var field in new[] { "Icon", "SpriteOn", "SpriteOff" })
        {
            // GetField without flags finds public fields, inherited ones included. Null on the
            // base and the toggle itself as DeclaringType together prove that the field is not
            // shared through a parent.
            Assert.Null(typeof(SettingBase).GetField(field));
            Assert.Equal(toggle, toggle.GetField(field)?.DeclaringType);
        }
    }

    [Fact]
    public void Without_a_sound_manager_the_toggles_warn_and_leave_the_switches_alone()
    {
        // The object is switched off and the static reference cleared, so the toggles have neither
        // an active manager nor a stored one to reach.
        _scene.Manager.GameObject.SetActive(false);
        SoundManager.ins = null;

        _popup.Show();
        _music.OnClick();
        _sound.OnClick();

        Assert.True(_popup.PopupBase.IsShow);
        Assert.Null(_music.Icon.Sprite);
        // A click that went through would have stored 0, so 1 here means that the switch was not
        // touched.
        Assert.Equal(1, PlayerPrefs.GetInt(SoundManager.MusicKey));
        Assert.Equal(1, PlayerPrefs.GetInt(SoundManager.SoundKey));
        Assert.Contains(_scene.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no sound manager"));
        Assert.Empty(_scene.Log.Errors);
    }
}
