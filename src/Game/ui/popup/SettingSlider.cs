using System.Globalization;
using Ovrin;

/// <summary>
/// A slider of the settings screen: a track with a fill and a knob and the value as text. The pointer sets the value
/// where it presses or drags along the track; with the focus on it, Left and Right step it by <see cref="Step"/>.
/// A slider that rescales the interface itself (<see cref="CommitOnRelease"/>) stores its value when the pointer lets go.
/// </summary>
public class SettingSlider : SettingControl, IPointerDownHandler, IDragHandler, IPointerUpHandler, INavigateHandler
{
    /// <summary>The track; its laid-out rectangle maps the pointer to a value.</summary>
    public RectTransform Track = null!;
    /// <summary>The filled part of the track (its fill amount is the value's fraction).</summary>
    public Image Fill = null!;
    /// <summary>The knob, a child of the track placed along it.</summary>
    public RectTransform Knob = null!;
    /// <summary>The value as text.</summary>
    public Text TxtValue = null!;
    /// <summary>Smallest and largest value.</summary>
    public float Min, Max = 1f;
    /// <summary>Values snap to multiples of this from <see cref="Min"/>; also the keyboard's step.</summary>
    public float Step = 0.05f;
    /// <summary>Reads the stored value.</summary>
    public Func<float> Get = () => 0f;
    /// <summary>Stores a new value.</summary>
    public Action<float> Set = _ => { };
    /// <summary>How the value reads as text.</summary>
    public Func<float, string> Format = v => v.ToString("0.0", CultureInfo.InvariantCulture);
    /// <summary>Stores the value only when the pointer is released (the value moves the slider itself, as the interface scale does).</summary>
    public bool CommitOnRelease;

    private float? _dragValue;

    /// <summary>The slider shows the stored value.</summary>
    public override void Show() => Paint(Get());

    /// <summary>Snaps a value to the slider's steps and range.</summary>
    public float Snap(float v)
    {
        v = Math.Clamp(v, Min, Max);
        if (Step > 0) v = Math.Clamp(Min + MathF.Round((v - Min) / Step) * Step, Min, Max);
        return v;
    }

    public void OnPointerDown(PointerEventData e) => FromPointer(e.Position);

    public void OnDrag(PointerEventData e) => FromPointer(e.Position);

    public void OnPointerUp(PointerEventData e)
    {
        if (_dragValue is float v) Set(v);
        _dragValue = null;
        Show();
    }

    /// <summary>Left and right step the value; up and down move the focus on.</summary>
    public bool OnNavigate(Vector2 direction)
    {
        if (direction.X == 0) return false;
        Set(Snap(Get() + MathF.Sign(direction.X) * Step));
        Show();
        return true;
    }

    private void FromPointer(Vector2 position)
    {
        var r = Track.ScreenRect;
        if (r.Width <= 0) return;
        float v = Snap(Min + (Max - Min) * Math.Clamp((position.X - r.X) / r.Width, 0f, 1f));
        if (CommitOnRelease) { _dragValue = v; Paint(v); return; }
        Set(v);
        Paint(Get());
    }

    private void Paint(float v)
    {
        float t = Max > Min ? Math.Clamp((v - Min) / (Max - Min), 0f, 1f) : 0f;
        if (Fill != null) Fill.FillAmount = t;
        if (Knob != null) Knob.AnchorMin = Knob.AnchorMax = new Vector2(t, 0.5f);
        if (TxtValue != null) TxtValue.Content = Format(v);
    }
}
