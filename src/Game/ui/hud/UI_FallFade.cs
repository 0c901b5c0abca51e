using Ovrin;

/// <summary>
/// The fall's overlay: a black cover over the whole view and "You fell!" across it, as dark as the player anchor's
/// <see cref="P_Controller.FallCover"/> says (the anchor runs the fall; this only shows it). Sits on an object of the
/// game canvas that stays active; the cover object is switched on only while the fall shows.
/// </summary>
public class UI_FallFade : MonoBase
{
    /// <summary>The words over the black.</summary>
    public const string Message = "You fell!";

    /// <summary>The full-screen black image; it does not catch the pointer.</summary>
    public Image Cover = null!;
    /// <summary>The message over the cover.</summary>
    public Text TxtMessage = null!;

    private P_Controller? _player;

    /// <summary>How black the view is now, 0 to 1.</summary>
    public float Shown { get; private set; }

    /// <summary>After the frame's updates: the cover and the message follow the fall.</summary>
    protected override void LateUpdate()
    {
        if (_player == null || !_player) _player = Object.FindFirstObjectByType<P_Controller>();
        float cover = _player != null && _player.IsFalling ? Math.Clamp(_player.FallCover, 0f, 1f) : 0f;
        Shown = cover;
        if (Cover == null) return;
        bool on = cover > 0f;
        if (Cover.GameObject.ActiveSelf != on) Cover.GameObject.SetActive(on);
        if (!on) return;
        Cover.Color = Cover.Color.WithAlpha(cover);
        // The words come in over the second half of the fade, so they read on black rather than on the world.
        if (TxtMessage != null) TxtMessage.Color = TxtMessage.Color.WithAlpha(Math.Clamp(cover * 2f - 1f, 0f, 1f));
    }
}
