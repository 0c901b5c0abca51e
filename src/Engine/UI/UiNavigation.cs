using System.Numerics;

namespace Torvane.Engine;

/// <summary>
/// A layer of the interface that takes keyboard and gamepad navigation while it is open: a popup, a pause menu, a
/// menu screen. Only the buttons of the topmost open scope (the one drawn last) can be focused, and the back input
/// (Escape, the back key, the gamepad's B) runs its <see cref="Back"/>. Buttons below a closed scope belong to no one.
/// </summary>
public sealed class UiScope : Behaviour
{
    /// <summary>Whether the layer counts as open while its object is active; null means open whenever it is active.</summary>
    public Func<bool>? IsOpen { get; set; }

    /// <summary>What going back does on this layer (close it, answer "no"); null takes the back input and does nothing.</summary>
    public Action? Back { get; set; }

    /// <summary>The button focused first when the layer opens; null picks the top-left one.</summary>
    public Button? DefaultSelection { get; set; }

    protected internal override void OnEnable() => UiSystem.MarkElementDirty(Transform);
    protected internal override void OnDisable() => UiSystem.MarkElementDirty(Transform);

    /// <summary>True while the layer's object is active and <see cref="IsOpen"/> says so.</summary>
    public bool IsOpenNow
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            try { return IsOpen?.Invoke() ?? true; }
            catch (Exception e) { Log.Exception(e, $"{Name}/UiScope.IsOpen"); return false; }
        }
    }
}

/// <summary>
/// A focused control that uses a direction itself (a slider: left and right change its value) instead of moving the focus.
/// The direction is in screen terms: x right, y down, one of the four unit steps.
/// </summary>
public interface INavigateHandler
{
    /// <summary>Returns true when the control used the step, false to let the focus move.</summary>
    bool OnNavigate(Vector2 direction);
}

internal sealed partial class UiWorld
{
    internal struct Selectable { public Button Button; public RectF Rect; public UiScope? Scope; public float Radius; }

    internal readonly List<Selectable> _selectables = new(64);
    private readonly List<UiScope> _openScopes = new(8), _lastOpenScopes = new(8);
    private readonly List<Selectable> _candidates = new(32);
    private readonly Dictionary<UiScope, Button> _remembered = new(ReferenceEqualityComparer.Instance);
    private Vector2 _heldDirection;
    private double _repeatAt;
    private int _backFrame = -1;
    private RectF _focusRect;
    private float _focusRadius;
    private bool _focusPending;

    /// <summary>False while a screen reads the keys and buttons itself (waiting for a key to bind): no focus moves, presses or back.</summary>
    public bool NavigationEnabled { get; set; } = true;

    /// <summary>The button that Enter, Space or the gamepad's A presses; null when nothing is focused.</summary>
    public Button? Focused { get; private set; }

    /// <summary>True while the focus highlight shows: after a navigation key, until the mouse or a touch is used.</summary>
    public bool HighlightVisible { get; private set; }

    /// <summary>Colour of the focus highlight's ring.</summary>
    public Color HighlightColor { get; set; } = Color.White;

    /// <summary>True in the frame in which an open scope took the back input; the game's own back handling (open the pause) then stays out.</summary>
    public bool BackHandledThisFrame => _backFrame == Time.FrameCount;

    /// <summary>The topmost open scope of the last layout, or null when none is open.</summary>
    public UiScope? TopScope
    {
        get
        {
            for (int i = _openScopes.Count - 1; i >= 0; i--)
            {
                var s = _openScopes[i];
                if (!s._destroyed && s.IsOpenNow) return s;
            }
            return null;
        }
    }

    /// <summary>Moves the focus to <paramref name="button"/> (null clears it); <paramref name="showHighlight"/> also shows the ring.</summary>
    public void Focus(Button? button, bool showHighlight = false)
    {
        Focused = button;
        if (showHighlight) HighlightVisible = button != null;
    }

    // ---- collected during the layout ----

    /// <summary>The layers open now, in drawing order, from the layers each canvas's last layout noted; true when they differ from the last frame's.</summary>
    private bool RefreshOpenScopes()
    {
        _lastOpenScopes.Clear();
        _lastOpenScopes.AddRange(_openScopes);
        _openScopes.Clear();
        foreach (var canvas in _sorted)
            foreach (var scope in canvas._layout.Scopes)
                if (!scope._destroyed && scope.IsOpenNow) _openScopes.Add(scope);
        if (_lastOpenScopes.Count != _openScopes.Count) return true;
        for (int i = 0; i < _openScopes.Count; i++) if (!ReferenceEquals(_lastOpenScopes[i], _openScopes[i])) return true;
        return false;
    }

    /// <summary>Adds a canvas's buttons to the focusable ones; true when the focused button is among them.</summary>
    private bool CollectSelectables(List<Selectable> from)
    {
        bool found = false;
        foreach (var sel in from)
        {
            _selectables.Add(sel);
            if (ReferenceEquals(sel.Button, Focused)) { _focusRect = sel.Rect; _focusRadius = sel.Radius; found = true; }
        }
        return found;
    }

    /// <summary>The layer an element belongs to; a layer found here is noted with the canvas, its openness asked every frame.</summary>
    private UiScope? OpenScopeOn(GameObject go, UiScope? current)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UiScope scope || !scope.IsActiveAndEnabled) continue;
            _into.Scopes.Add(scope);
            return scope;
        }
        return current;
    }

    private void NoteSelectable(GameObject go, RectF rect, UiScope? scope, bool blocks)
    {
        var comps = go._components;
        Button? button = null;
        float radius = 0;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Button b && button == null) button = b;
            else if (comps[i] is Image img && radius == 0) radius = img.Ellipse ? MathF.Min(rect.Width, rect.Height) / 2 : -img.CornerRadius;
        }
        if (button == null || !button.IsActiveAndEnabled || !button.Interactable || !blocks) return;
        if (!(rect.Width > 1 && rect.Height > 1)) return;
        if (rect.Right < 0 || rect.Bottom < 0 || rect.X > ScreenSize.X || rect.Y > ScreenSize.Y) return;
        if (!InteractableUp(go.Transform)) return;
        _into.Selectables.Add(new Selectable { Button = button, Rect = rect, Scope = scope, Radius = radius });
    }

    private void EmitHighlight(UiDrawList list, float canvasScale)
    {
        if (!_focusPending) return;
        _focusPending = false;
        if (!HighlightVisible || Application.IsSuspended || Focused == null || TopScope == null) return;
        float pad = MathF.Max(3f, 8f * canvasScale), width = MathF.Max(2f, 6f * canvasScale);
        var r = _focusRect;
        // A negative radius is an image's corner radius in reference pixels; a positive one is already in window pixels.
        float radius = _focusRadius < 0 ? -_focusRadius * canvasScale : _focusRadius;
        ref var dark = ref list.Add();
        dark.Kind = UiCommandKind.Rect;
        dark.Rect = new RectF(r.X - pad - width * 0.5f, r.Y - pad - width * 0.5f, r.Width + 2 * pad + width, r.Height + 2 * pad + width);
        dark.Color = new Color(0.05f, 0.06f, 0.12f, 0.7f);
        dark.Fill = 1f; dark.Radius = radius + pad + width * 0.5f; dark.Outline = width * 2f;
        ref var ring = ref list.Add();
        ring.Kind = UiCommandKind.Rect;
        ring.Rect = new RectF(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        ring.Color = HighlightColor;
        ring.Fill = 1f; ring.Radius = radius + pad; ring.Outline = width;
    }

    // ---- input, once per frame before the pointers ----

    private void Navigate(InputState input)
    {
        if (input.MouseDelta != Vector2.Zero || input.GetMouseButtonDown(MouseButton.Left) || input.GetMouseButtonDown(MouseButton.Right))
            HighlightVisible = false;
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++) if (touches[i].Phase == TouchPhase.Began) HighlightVisible = false;

        if (!NavigationEnabled) return;
        var top = TopScope;
        if (top != null && (input.GetKeyDown(KeyCode.Escape) || input.GetKeyDown(KeyCode.Back) || input.GetGamepadButtonDown(GamepadButton.RightFaceRight)))
        {
            _backFrame = Time.FrameCount;
            try { top.Back?.Invoke(); }
            catch (Exception e) { Log.Exception(e, $"{top.Name}/UiScope.Back"); }
            return;
        }
        if (top == null) { _heldDirection = Vector2.Zero; return; }

        _candidates.Clear();
        foreach (var s in _selectables)
            if (ReferenceEquals(s.Scope, top) && !s.Button._destroyed && s.Button.IsActiveAndEnabled && s.Button.Interactable) _candidates.Add(s);
        if (_candidates.Count == 0) return;
        if (IndexOf(Focused) < 0) Focused = PickDefault(top);

        var dir = ReadDirection(input);
        bool step = false;
        if (dir != _heldDirection)
        {
            _heldDirection = dir;
            _repeatAt = Time.UnscaledNowPrecise + UiSystem.RepeatDelay;
            step = dir != Vector2.Zero;
        }
        else if (dir != Vector2.Zero && Time.UnscaledNowPrecise >= _repeatAt)
        {
            _repeatAt = Time.UnscaledNowPrecise + UiSystem.RepeatInterval;
            step = true;
        }
        if (step)
        {
            if (!HighlightVisible) HighlightVisible = true; // the first key shows where the focus is
            else if (!UsedByFocused(dir)) MoveFocus(dir);
            _remembered[top] = Focused!;
        }

        if (input.GetKeyDown(KeyCode.Enter) || input.GetKeyDown(KeyCode.KpEnter) || input.GetKeyDown(KeyCode.Space)
            || input.GetGamepadButtonDown(GamepadButton.RightFaceDown))
        {
            if (!HighlightVisible) { HighlightVisible = true; return; }
            var pressed = Focused;
            if (pressed == null) return;
            _remembered[top] = pressed;
            pressed.Click();
        }
        if (_remembered.Count > 64) PruneRemembered();
    }

    private Vector2 ReadDirection(InputState input)
    {
        if (input.GetKey(KeyCode.Up) || input.GetGamepadButton(GamepadButton.LeftFaceUp)) return new Vector2(0, -1);
        if (input.GetKey(KeyCode.Down) || input.GetGamepadButton(GamepadButton.LeftFaceDown)) return new Vector2(0, 1);
        if (input.GetKey(KeyCode.Left) || input.GetGamepadButton(GamepadButton.LeftFaceLeft)) return new Vector2(-1, 0);
        if (input.GetKey(KeyCode.Right) || input.GetGamepadButton(GamepadButton.LeftFaceRight)) return new Vector2(1, 0);
        float x = input.GetGamepadAxis(GamepadAxis.LeftX), y = input.GetGamepadAxis(GamepadAxis.LeftY); // stick y is down-positive
        if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) < UiSystem.StickThreshold) return Vector2.Zero;
        return MathF.Abs(x) > MathF.Abs(y) ? new Vector2(MathF.Sign(x), 0) : new Vector2(0, MathF.Sign(y));
    }

    private int IndexOf(Button? b)
    {
        if (b == null) return -1;
        for (int i = 0; i < _candidates.Count; i++) if (ReferenceEquals(_candidates[i].Button, b)) return i;
        return -1;
    }

    private Button PickDefault(UiScope scope)
    {
        if (_remembered.TryGetValue(scope, out var last) && IndexOf(last) >= 0) return last;
        if (IndexOf(scope.DefaultSelection) >= 0) return scope.DefaultSelection!;
        // Reading order: the top row first, then from the left.
        var best = _candidates[0];
        foreach (var c in _candidates)
        {
            float dy = c.Rect.Center.Y - best.Rect.Center.Y;
            if (dy < -best.Rect.Height / 2 || (MathF.Abs(dy) <= best.Rect.Height / 2 && c.Rect.Center.X < best.Rect.Center.X)) best = c;
        }
        return best.Button;
    }

    private bool UsedByFocused(Vector2 dir)
    {
        var focused = Focused;
        if (focused == null) return false;
        foreach (var c in focused.GameObject._components)
        {
            if (c is not INavigateHandler h || c is not Behaviour b || !b.IsActiveAndEnabled) continue;
            try { if (h.OnNavigate(dir)) return true; }
            catch (Exception e) { Log.Exception(e, $"{focused.Name}/{c.GetType().Name} navigation"); return true; }
        }
        return false;
    }

    /// <summary>The nearest candidate in the direction: the gap along it plus a part of the sideways gap, so the next row wins over a far button straight ahead.</summary>
    private void MoveFocus(Vector2 dir)
    {
        int from = IndexOf(Focused);
        if (from < 0) return;
        var origin = _candidates[from].Rect;
        float best = float.MaxValue;
        Button? pick = null;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (i == from) continue;
            var r = _candidates[i].Rect;
            // Gaps between the rectangles' facing edges, so a wide button beside a narrow one is still "beside".
            float along = dir.X != 0
                ? (dir.X > 0 ? r.X - origin.Right : origin.X - r.Right)
                : (dir.Y > 0 ? r.Y - origin.Bottom : origin.Y - r.Bottom);
            float centreAlong = Vector2.Dot(r.Center - origin.Center, dir);
            if (centreAlong <= 1f || along < -MathF.Min(r.Width, r.Height) * 0.5f) continue;
            float side = dir.X != 0
                ? MathF.Max(0, MathF.Max(r.Y - origin.Bottom, origin.Y - r.Bottom))
                : MathF.Max(0, MathF.Max(r.X - origin.Right, origin.X - r.Right));
            float sideCentre = MathF.Abs(dir.X != 0 ? r.Center.Y - origin.Center.Y : r.Center.X - origin.Center.X);
            float score = MathF.Max(0, along) + 0.6f * side + 0.1f * sideCentre;
            if (score < best) { best = score; pick = _candidates[i].Button; }
        }
        if (pick != null) Focused = pick;
    }

    private void PruneRemembered()
    {
        var dead = new List<UiScope>();
        foreach (var (scope, button) in _remembered) if (scope._destroyed || button._destroyed) dead.Add(scope);
        foreach (var s in dead) _remembered.Remove(s);
    }
}
