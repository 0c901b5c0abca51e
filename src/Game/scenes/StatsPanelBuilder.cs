using static UiKit;

/// <summary>
/// The menu's Stats panel: a popup card with a caption and a value on each row and a close button. Layout in
/// reference pixels of the 1920×1080 canvas, y down.
/// </summary>
public static class StatsPanelBuilder
{
    /// <summary>Builds the panel (hidden) over <paramref name="root"/>.</summary>
    public static UI_Stats Build(Transform root)
    {
        var rows = UI_Stats.Captions.Length;
        const float rowHeight = 72f, top = 110f;
        var parts = Popup(root, "PopupStats", "STATS", new Vector2(1100, top + rows * rowHeight + 170), Colors.Accent);
        var card = parts.Card;
        var stats = parts.Popup.GameObject.AddComponent<UI_Stats>();
        stats.PopupBase = parts.Popup;
        stats.SectionCount = SectionCount();
        var corner = Vector2.Zero;
        for (int i = 0; i < rows; i++)
        {
            float y = top + i * rowHeight;
            if (i % 2 == 0) Panel(card, $"Row {i}", new Vector2(0.5f, 0f), new Vector2(1000, rowHeight - 6), new Vector2(0, y), new Color(0.93f, 0.94f, 0.97f), radius: 20f, pivot: new Vector2(0.5f, 0f));
            Label(card, $"Caption {i}", UI_Stats.Captions[i], 34f, corner, new Vector2(420, rowHeight), new Vector2(80, y), Colors.SoftInk, bold: true, align: TextAlign.Left, pivot: corner);
            stats.Values.Add(Label(card, $"Value {i}", "", 34f, new Vector2(1f, 0f), new Vector2(560, rowHeight), new Vector2(-80, y), Colors.Ink, bold: true, align: TextAlign.Right, pivot: new Vector2(1f, 0f)));
        }
        var close = TextButton(card, "ButtonClose", "CLOSE", new Vector2(0.5f, 1f), new Vector2(300, 96), new Vector2(0, -80), Colors.Blue, Click.Low, stats.Hide);
        var scope = parts.Popup.GetComponent<UiScope>()!;
        scope.DefaultSelection = close.GetComponent<Button>();
        OnBack(parts, stats.Hide);
        return stats;
    }

    // The menu does not load the course; its file tells how many sections there are, for their names.
    private static int SectionCount()
    {
        try { return CourseFile.LoadDefault().Checkpoints.Count + 1; }
        catch (CourseFormatException e)
        {
            Log.Warning($"stats: the course could not be read for its sections ({e.Message})");
            return 1;
        }
    }
}
