using static UiKit;

/// <summary>
/// The pause menu of the game scene: a card of 660×650 reference pixels (with its title ribbon it fits a 16:9 window
/// at the largest interface scale) with a column of six buttons, Resume, Restart run, Settings, Controls, Home and Quit. Layout in reference
/// pixels of the 1920×1080 canvas, y down.
/// </summary>
public static class PauseUiBuilder
{
    /// <summary>Captions of the menu's buttons, top to bottom.</summary>
    public static readonly string[] Captions = ["RESUME", "RESTART RUN", "SETTINGS", "CONTROLS", "HOME", "QUIT"];

    /// <summary>Builds the menu under <paramref name="root"/>; <paramref name="finish"/> is the scene's finish popup (no pause over a finished run).</summary>
    public static PopupPause Build(Transform root, PopupFinish? finish)
    {
        var parts = Popup(root, "PopupPause", "PAUSED", new Vector2(660, 650), Colors.Blue);
        var card = parts.Card;
        var pause = parts.Popup.GameObject.AddComponent<PopupPause>();
        pause.PopupBase = parts.Popup;
        pause.Finish = finish;
        OnBack(parts, pause.Resume);

        var top = new Vector2(0.5f, 0f);
        Action[] actions = [pause.Resume, pause.OnClickRestart, pause.OnClickSettings, pause.OnClickControls, pause.OnClickHome, pause.OnClickQuit];
        Color[] colors = [Colors.Play, Colors.Accent, Colors.Violet, Colors.Blue, Colors.Coral, Colors.Locked];
        Button? first = null;
        for (int i = 0; i < Captions.Length; i++)
        {
            var button = TextButton(card, "Button" + string.Concat(Captions[i].Split(' ').Select(w => w[0] + w[1..].ToLowerInvariant())),
                Captions[i], top, new Vector2(480, 80), new Vector2(0, 128 + i * 88), colors[i], i == 0 ? Click.High : Click.Low, actions[i]);
            first ??= button.GetComponent<Button>();
        }
        parts.Popup.GetComponent<UiScope>()!.DefaultSelection = first;
        return pause;
    }
}
