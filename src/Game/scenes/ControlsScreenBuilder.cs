using static UiKit;

/// <summary>
/// Builds the controls screen (<see cref="PopupControls"/>) on a canvas: a popup with one row per action (its name,
/// key, second key and gamepad button, each cell a button that listens for a new binding), a message line, a
/// "Reset to defaults" button and a close control. Reference pixels of the 1920×1080 canvas, y down.
/// </summary>
public static class ControlsScreenBuilder
{
    private const float RowHeight = 60f, RowGap = 6f, TableTop = 96f, HeaderHeight = 52f;
    private static readonly float[] ColumnX = { -470f, -60f, 230f, 520f };
    private const float CellWidth = 260f, NameWidth = 420f;

    /// <summary>Builds the screen under <paramref name="canvas"/>'s root and returns its component (on an always-active object).</summary>
    public static PopupControls Build(Transform canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        int rows = InputBindings.Actions.Length;
        float tableHeight = rows * RowHeight + (rows - 1) * RowGap;
        var size = new Vector2(1400, TableTop + HeaderHeight + tableHeight + 16 + 56 + 150);
        var parts = Popup(canvas, "PopupControls", "CONTROLS", size, Colors.Blue);
        var card = parts.Card;
        var screen = parts.Popup.GameObject.AddComponent<PopupControls>();
        screen.PopupBase = parts.Popup;
        // Escape that cancels a listening cell must not also close the screen.
        OnBack(parts, () => { if (!PopupControls.IsListening) screen.Hide(); });

        var top = new Vector2(0.5f, 0f);
        Header(card, "Action", ColumnX[0], NameWidth, TextAlign.Left);
        Header(card, "Key", ColumnX[1], CellWidth, TextAlign.Center);
        Header(card, "Second key", ColumnX[2], CellWidth, TextAlign.Center);
        Header(card, "Gamepad", ColumnX[3], CellWidth, TextAlign.Center);

        for (int i = 0; i < rows; i++)
        {
            var action = InputBindings.Actions[i];
            float y = TableTop + HeaderHeight + i * (RowHeight + RowGap);
            Label(card, $"Name {action}", InputBindings.ActionName(action), 36f, top, new Vector2(NameWidth, RowHeight), new Vector2(ColumnX[0], y),
                Colors.Ink, bold: true, align: TextAlign.Left, pivot: new Vector2(0.5f, 0f));
            AddCell(screen, card, action, BindingSlot.Key, ColumnX[1], y);
            AddCell(screen, card, action, BindingSlot.AltKey, ColumnX[2], y);
            AddCell(screen, card, action, BindingSlot.Pad, ColumnX[3], y);
        }

        float below = TableTop + HeaderHeight + tableHeight + 16;
        screen.Message = Label(card, "Message", "", 34f, top, new Vector2(1240, 56), new Vector2(0, below), Colors.SoftInk, pivot: new Vector2(0.5f, 0f));
        TextButton(card, "Reset", "Reset to defaults", new Vector2(0.5f, 1f), new Vector2(440, 92), new Vector2(-230, -76), Colors.SoftInk, Click.Low, screen.ResetToDefaults);
        TextButton(card, "Close", "OK", new Vector2(0.5f, 1f), new Vector2(440, 92), new Vector2(230, -76), Colors.Play, Click.Low, screen.Hide);
        IconButton(card, "Exit", UiIcons.Close, new Vector2(1f, 0f), 76f, new Vector2(-20, 20), Colors.Coral, Click.Low, screen.Hide);
        screen.RefreshCells();
        return screen;
    }

    private static void Header(Transform card, string caption, float x, float width, TextAlign align) =>
        Label(card, "Header " + caption, caption, 30f, new Vector2(0.5f, 0f), new Vector2(width, HeaderHeight - 8), new Vector2(x, TableTop), Colors.SoftInk,
            bold: true, align: align, pivot: new Vector2(0.5f, 0f));

    private static void AddCell(PopupControls screen, Transform card, InputAction action, BindingSlot slot, float x, float y)
    {
        var cell = new PopupControls.Cell { Action = action, Slot = slot };
        var go = Button(card, $"Cell {action} {slot}", new Vector2(0.5f, 0f), new Vector2(CellWidth, RowHeight), new Vector2(x, y + RowHeight / 2),
            screen.CellColor, Click.Low, () => screen.Listen(cell));
        cell.Face = go.GetComponent<Image>();
        cell.Label = Label(go.Transform, "Binding", "", 32f, Vector2.Zero, Vector2.Zero, Vector2.Zero, Colors.Ink, bold: true);
        cell.Label.Rect.Stretch();
        screen.Cells.Add(cell);
    }
}
