/// <summary>Press feedback: the control shrinks to <see cref="Qx_ButtonFeedback.Scale"/> while the pointer is held down on it and springs back on release.</summary>
public sealed class Qx_ButtonEvents : Qx_ButtonFeedback, IPointerDownHandler, IPointerUpHandler
{
    public void OnPointerDown(PointerEventData e) => Press();

    public void OnPointerUp(PointerEventData e) => Release();
}
