namespace Torvane.Game.Tests.Popups;

/// <summary>The game scene's popups built in code on a static opener (so open and closed follow at once), with labelled texts and icons.</summary>
public static class GamePopups
{
    public static readonly Sprite On = new("on", 1, 1);
    public static readonly Sprite Off = new("off", 1, 1);

    public static PopupFinish Finish(params GameObject?[] hide)
    {
        var rig = new PopupRig(PopupTweenType.Static, backdrop: true);
        var finish = rig.Popup.GameObject.AddComponent<PopupFinish>();
        finish.PopupBase = rig.Popup;
        finish.TxtBestTime = Label(rig, "Best");
        finish.TxtCurrentTime = Label(rig, "Current");
        finish.HideList = hide.ToList()!;
        return finish;
    }

    public static PopupWarning Warning(params GameObject?[] hide)
    {
        var rig = new PopupRig(PopupTweenType.Static, backdrop: true);
        var warning = rig.Popup.GameObject.AddComponent<PopupWarning>();
        warning.PopupBase = rig.Popup;
        warning.HideList = hide.ToList()!;
        return warning;
    }

    /// <summary>The settings popup with a music toggle and a sound toggle, in that order, their icons still blank.</summary>
    public static (PopupSettings Popup, SettingMusic Music, SettingSound Sound) Settings()
    {
        var rig = new PopupRig(PopupTweenType.Static, backdrop: true);
        var settings = rig.Popup.GameObject.AddComponent<PopupSettings>();
        settings.PopupBase = rig.Popup;
        var music = Toggle<SettingMusic>(rig, "Music");
        music.Icon = music.GameObject.AddComponent<Image>();
        music.SpriteOn = On;
        music.SpriteOff = Off;
        var sound = Toggle<SettingSound>(rig, "Sound");
        sound.Icon = sound.GameObject.AddComponent<Image>();
        sound.SpriteOn = On;
        sound.SpriteOff = Off;
        settings.SettingList = [music, sound];
        return (settings, music, sound);
    }

    private static Text Label(PopupRig rig, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(rig.Panel.Transform, false);
        return go.AddComponent<Text>();
    }

    // The toggles sit inside the panel, as in the game: asleep until the popup first opens.
    private static T Toggle<T>(PopupRig rig, string name) where T : SettingBase, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(rig.Panel.Transform, false);
        return go.AddComponent<T>();
    }
}
