using Ovrin;
using Torvane.Packages.CharacterController;

/// <summary>
/// The jump stamina as a small bar over the character's head (the head's point projected to the screen, kept inside
/// the window): it fades in while stamina is below full and out once it is full again. A jump refused for want of
/// stamina flashes the bar red and plays the refused cue, so the refusal is never silent. Sits on an object of the
/// game canvas that stays active; <see cref="Holder"/> is the part it moves and fades. It never covers a shown
/// HUD element of <see cref="KeepClearOf"/> (the tutorial hints): where the head's point would put it over one, it
/// stands just below that element instead.
/// </summary>
public class UI_StaminaMeter : MonoBase
{
    /// <summary>Height above the character's feet the bar stands at, metres (the character is 1.8 m tall).</summary>
    public const float HeadHeight = 2.25f;
    /// <summary>Seconds (real time) the bar takes to fade in and to fade out.</summary>
    public const float FadeInSeconds = 0.15f, FadeOutSeconds = 0.5f;
    /// <summary>Seconds (real time) a refusal flashes the bar red.</summary>
    public const float FlashSeconds = 0.6f;
    /// <summary>Shortest gap between two refused cues, seconds of game time: a held or repeated press within it stays one cue.</summary>
    public const float CueGapSeconds = 0.3f;
    /// <summary>Stamina share at or above which the bar counts as full.</summary>
    public const float FullShare = 0.999f;

    /// <summary>The moved and faded part; its rect is placed in canvas units from the window's top left, pivot at its bottom centre.</summary>
    public RectTransform Holder = null!;
    /// <summary>Fades the holder.</summary>
    public CanvasGroup Group = null!;
    /// <summary>The bar's fill, showing the stamina share.</summary>
    public Image Fill = null!;
    /// <summary>The fill's colour while nothing is refused.</summary>
    public Color Normal = new(0.36f, 0.86f, 0.5f);
    /// <summary>The fill's and the frame's colour during a refusal's flash.</summary>
    public Color Refused = new(1f, 0.3f, 0.28f);
    /// <summary>The frame behind the fill (tinted during a flash); may be left empty.</summary>
    public Image? Frame;
    /// <summary>The frame's colour while nothing is refused.</summary>
    public Color FrameNormal = new(0.07f, 0.09f, 0.16f, 0.75f);
    /// <summary>HUD elements the bar keeps clear of while they are shown.</summary>
    public readonly List<RectTransform> KeepClearOf = new();
    /// <summary>Gap between the bar and an element it keeps clear of, reference pixels.</summary>
    public const float ClearGap = 10f;

    private ThirdPersonController? _controller;
    private Canvas? _canvas;
    private float _alpha, _flashLeft;
    private double _lastCueAt = double.NegativeInfinity;

    /// <summary>The character whose stamina is shown; found through the player anchor when not set.</summary>
    public ThirdPersonController? Controller
    {
        get => _controller;
        set
        {
            if (_controller == value) return;
            if (_controller != null) _controller.JumpRefused -= OnJumpRefused;
            _controller = value;
            if (_controller != null) _controller.JumpRefused += OnJumpRefused;
        }
    }

    /// <summary>How visible the bar is now, 0 to 1.</summary>
    public float Alpha => _alpha;

    /// <summary>True while a refusal's red flash lasts.</summary>
    public bool IsFlashing => _flashLeft > 0f;

    /// <summary>Refused jumps seen since the component started.</summary>
    public int RefusedCount { get; private set; }

    protected override void OnDestroy() => Controller = null;

    private void OnJumpRefused()
    {
        RefusedCount++;
        _flashLeft = FlashSeconds;
        if (Time.NowPrecise - _lastCueAt < CueGapSeconds) return;
        _lastCueAt = Time.NowPrecise;
        SoundUtils.Refused();
    }

    /// <summary>After the character moved and the camera followed: the bar's fill, colour, fade and place for this frame.</summary>
    protected override void LateUpdate()
    {
        if (_controller == null || !_controller)
        {
            var player = Object.FindFirstObjectByType<P_Controller>();
            Controller = player != null ? player.GetComponent<ThirdPersonController>() : null;
        }
        var c = _controller;
        float share = c != null && c ? c.StaminaFraction : 1f;
        float dt = Time.UnscaledDelta;
        if (_flashLeft > 0f) _flashLeft = MathF.Max(0f, _flashLeft - dt);

        bool show = c != null && c && (share < FullShare || _flashLeft > 0f);
        _alpha = show ? MathF.Min(1f, _alpha + dt / FadeInSeconds) : MathF.Max(0f, _alpha - dt / FadeOutSeconds);

        if (Fill != null)
        {
            Fill.FillAmount = share;
            // Blink between red and the normal colour four times a second while the flash lasts.
            bool red = _flashLeft > 0f && (int)(_flashLeft * 8f) % 2 == 0;
            Fill.Color = red ? Refused : Normal;
            if (Frame != null) Frame.Color = _flashLeft > 0f ? Refused.WithAlpha(0.85f) : FrameNormal;
        }
        if (Group != null) Group.Alpha = _alpha;
        if (_alpha > 0f && c != null && c) Place(c.Transform.Position + new Vector3(0, HeadHeight, 0));
    }

    /// <summary>Puts the holder's bottom centre on the screen point of <paramref name="head"/> (world metres), kept inside the window.</summary>
    private void Place(Vector3 head)
    {
        if (Holder == null) return;
        var camera = Camera.Main;
        _canvas ??= Holder.GameObject.GetComponentInParent<Canvas>();
        if (camera == null || _canvas == null) return;
        var screen = UiSystem.ScreenSize;
        var p = camera.WorldToScreenPoint(head, screen);
        if (p.Z <= camera.NearClip)
        {
            // Behind the view (the camera inside the character): hide rather than draw it mirrored.
            if (Group != null) Group.Alpha = 0f;
            return;
        }
        float scale = MathF.Max(1e-4f, _canvas.ScaleFactor);
        var size = Holder.SizeDelta * scale;
        float x = Math.Clamp(p.X, size.X / 2, MathF.Max(size.X / 2, screen.X - size.X / 2));
        float y = Math.Clamp(p.Y, size.Y, MathF.Max(size.Y, screen.Y));
        // y is the bar's bottom edge in window pixels (y down). Below a shown element it would cover, as near the
        // head as that allows; the elements are few and far apart, so one pass in order settles it.
        foreach (var clear in KeepClearOf)
        {
            if (clear == null || !clear || !clear.GameObject.ActiveInHierarchy) continue;
            var r = clear.ScreenRect;
            if (new RectF(x - size.X / 2, y - size.Y, size.X, size.Y).Overlaps(r)) y = r.Bottom + ClearGap * scale + size.Y;
        }
        Holder.Transform.LocalPosition = new Vector3(x / scale, y / scale, 0);
    }
}
