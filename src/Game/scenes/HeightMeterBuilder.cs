using static UiKit;

/// <summary>
/// The height meter on the game canvas's left edge, under the home, replay and settings buttons and above the touch
/// stick: a pill with the height in metres and, below it, the tower's bar. Layout in reference pixels of the
/// 1920×1080 canvas, y down, from the top left corner as the left buttons are.
/// </summary>
public static class HeightMeterBuilder
{
    /// <summary>Top left corner of the meter, canvas pixels from the window's top left.</summary>
    public static readonly Vector2 Origin = new(30, 170);
    /// <summary>Length of the tower's bar, canvas pixels.</summary>
    public const float TrackLength = 400f;

    /// <summary>Builds the meter and its tracker; returns the HUD group popups hide.</summary>
    public static GameObject Build(Transform root)
    {
        var controller = Node(root, "HeightMeter Controller");
        var tracker = controller.AddComponent<ClimbTracker>();
        var meter = controller.AddComponent<UI_HeightMeter>();
        controller.AddComponent<UI_RestartKey>(); // the restart key lives with the HUD it belongs to
        meter.Tracker = tracker;
        meter.TrackLength = TrackLength;

        var group = Fill(root, "HUD Height");
        var corner = Vector2.Zero;
        var holder = Node(group.Transform, "HeightMeter", corner, new Vector2(150, 96 + TrackLength + 20), Origin, pivot: corner);
        var pill = Panel(holder.Transform, "PanelHeight", corner, new Vector2(150, 64), Vector2.Zero, Colors.Bar, radius: 32f, pivot: corner);
        meter.TxtHeight = Label(pill.Transform, "TxtHeight", "0 m", 40f, Vector2.Zero, Vector2.Zero, Vector2.Zero, Color.White, bold: true);
        meter.TxtHeight.Rect.Stretch();

        // The bar: a dark frame, the climbed part in green from the bottom, the checkpoint ticks, the best height and the dot.
        var frame = Panel(holder.Transform, "Frame", corner, new Vector2(34, TrackLength + 20), new Vector2(58, 86), Colors.Bar, radius: 17f, pivot: corner);
        var track = Node(frame.Transform, "Track", new Vector2(0.5f, 1f), new Vector2(14, TrackLength), new Vector2(0, -10), pivot: new Vector2(0.5f, 1f));
        track.AddComponent<Image>().Color = Colors.Track;
        track.GetComponent<Image>()!.CornerRadius = 7f;
        track.GetComponent<Image>()!.RaycastTarget = false;
        var fill = Panel(track.Transform, "Fill", new Vector2(0.5f, 1f), new Vector2(14, 0), Vector2.Zero, Colors.Play, radius: 7f, pivot: new Vector2(0.5f, 1f));
        meter.Fill = fill.Rect;
        Panel(track.Transform, "Finish", new Vector2(0.5f, 1f), new Vector2(46, 8), new Vector2(0, -TrackLength), Colors.Accent, radius: 4f, pivot: new Vector2(0.5f));
        meter.Ticks = Node(track.Transform, "Ticks", new Vector2(0.5f, 1f), new Vector2(14, TrackLength), Vector2.Zero, pivot: new Vector2(0.5f, 1f)).Transform;

        var best = Node(track.Transform, "Best", new Vector2(0.5f, 1f), new Vector2(60, 24), Vector2.Zero, pivot: new Vector2(0.5f));
        Panel(best.Transform, "Line", new Vector2(0.5f), new Vector2(54, 6), Vector2.Zero, Colors.Accent, radius: 3f, pivot: new Vector2(0.5f));
        Label(best.Transform, "Caption", "BEST", 22f, new Vector2(1f, 0.5f), new Vector2(70, 24), new Vector2(2, 0), Colors.Accent, bold: true, shadow: true, align: TextAlign.Left, pivot: new Vector2(0f, 0.5f));
        best.SetActive(false);
        meter.Best = best.GetComponent<RectTransform>()!;

        var dot = Panel(track.Transform, "Player", new Vector2(0.5f, 1f), new Vector2(30, 30), Vector2.Zero, Color.White, radius: 15f, pivot: new Vector2(0.5f));
        Panel(dot.Transform, "Centre", new Vector2(0.5f), new Vector2(16, 16), Vector2.Zero, Colors.Blue, radius: 8f, pivot: new Vector2(0.5f));
        meter.Marker = dot.Rect;
        return group;
    }
}
