using System.Numerics;

namespace Torvane.Engine;

/// <summary>
/// One world's UI (see <see cref="UiSystem"/>). Lays out every enabled canvas for the window size, builds the frame's UI draw list, and routes pointer
/// presses (the left mouse button and every finger alike) to the topmost raycast target under them.
/// </summary>
internal sealed partial class UiWorld
{
    internal struct Hit { public RectF Rect; public GameObject Target; }

    /// <summary>
    /// One element's part of its canvas's last layout: the ranges of the canvas's commands, pointer targets, buttons
    /// and layers its subtree filled, and what its parent handed it (the parent's rectangle in window pixels, scales,
    /// alpha, raycast blocking, layer), so that the subtree can be laid out again alone.
    /// </summary>
    internal struct Entry
    {
        public int CommandStart, CommandEnd, HitStart, HitEnd, SelectableStart, SelectableEnd, ScopeStart, ScopeEnd;
        public RectF Parent;
        public Vector2 ParentScale;
        public float CanvasScale, Alpha;
        public bool Blocks, Navigable;
        public UiScope? Scope;
    }

    /// <summary>More changed elements than this in one canvas between two layouts and the whole canvas is laid out instead.</summary>
    private const int MaxPending = 16;

    /// <summary>
    /// One root canvas's last layout: its draw commands, pointer targets, focusable buttons and the layers found in
    /// it, kept until something in the canvas changes (<see cref="Dirty"/>), and for a world canvas the camera and
    /// canvas poses it was laid out for.
    /// </summary>
    internal sealed class CanvasLayout
    {
        public readonly UiDrawList Commands = new();
        public readonly List<Hit> Hits = new();
        public readonly List<Selectable> Selectables = new();
        public readonly List<UiScope> Scopes = new();
        public bool Dirty = true;
        /// <summary>Elements changed since the last layout (their look, rectangle or pose), re-laid alone while the canvas is not <see cref="Dirty"/>.</summary>
        public readonly List<Transform> Pending = new();
        /// <summary>Where each element visited by the last layout put its commands, targets and buttons, and what its parent handed it.</summary>
        public Entry[] Entries = new Entry[32];
        public int EntryCount;
        /// <summary>Counts whole layouts: an element's note of its entry holds only for the generation it was written in.</summary>
        public int Generation;
        public Camera? Camera;
        public Vector3 CameraPosition, CanvasPosition;
        public Quaternion CameraRotation;
        public float CameraFov, CameraNear;
    }

    private readonly List<Hit> _hits = new(256);
    private readonly List<Canvas> _sorted = new();
    private readonly Dictionary<int, PointerState> _pointers = new();
    private readonly List<int> _endedPointers = new();
    private readonly PointerEventData _event = new();

    private sealed class PointerState
    {
        public GameObject? Down, Click, Drag;
        public Vector2 Last, Press;
        /// <summary>The press landed on a raycast target, whether or not that element handles pointers.</summary>
        public bool BeganOverUi;
    }

    /// <summary>The window size the last layout used, in pixels.</summary>
    public Vector2 ScreenSize { get; private set; } = new(1280, 720);

    /// <summary>The player's interface scale: multiplies every screen canvas's fit to the window (1 = the plain fit).</summary>
    public float InterfaceScale
    {
        get => _interfaceScale;
        set => _interfaceScale = float.IsFinite(value) && value > 0.05f ? value : 1f;
    }
    private float _interfaceScale = 1f;

    // ---- what changed since the last layout ----

    private bool _canvasesChanged = true, _changed = true;
    private UiDrawList? _builtInto;
    private Vector2 _builtScreen;
    private float _builtInterfaceScale = -1;
    private (Button? Focused, bool Visible, bool Suspended, Color Color) _builtHighlight;
    private CanvasLayout _into = new();

    /// <summary>Elements (canvases included) laid out since the start: a frame in which nothing changed adds none.</summary>
    public long LayoutVisits { get; private set; }

    /// <summary>
    /// Marks the root canvas above <paramref name="t"/> (if any) to be laid out again: a rectangle, a look, an active
    /// state or the hierarchy under it changed. Nothing is walked down; the walk up stops at the scene's root.
    /// </summary>
    internal void MarkLayoutDirty(Transform t)
    {
        var root = RootCanvasOf(t);
        if (root == null) return;
        root._layout.Dirty = true;
        _changed = true;
    }

    /// <summary>
    /// Marks the element on <paramref name="t"/> to be laid out again with what is under it: its look, rectangle, pose,
    /// alpha or buttons changed but not the hierarchy. The rest of its canvas keeps its layout when the element's
    /// subtree fills as many commands, targets, buttons and layers as before; else the whole canvas is laid out.
    /// </summary>
    internal void MarkElementDirty(Transform t)
    {
        var root = RootCanvasOf(t);
        if (root == null) return;
        _changed = true;
        var layout = root._layout;
        if (layout.Dirty) return;
        var pending = layout.Pending;
        if (pending.Count > 0 && ReferenceEquals(pending[^1], t)) return;
        if (ReferenceEquals(root.Transform, t) || pending.Count >= MaxPending) { layout.Dirty = true; return; }
        pending.Add(t);
    }

    /// <summary>The outermost canvas above or on <paramref name="t"/>, or null; the walk up stops at the scene's root.</summary>
    private static Canvas? RootCanvasOf(Transform t)
    {
        Canvas? root = null;
        for (var p = t; p is not null; p = p.Parent)
        {
            if (!p._uiNode) continue;
            var comps = p.GameObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas c) { root = c; break; }
        }
        return root;
    }

    /// <summary>The set, order or nesting of canvases may have changed: they are sorted again at the next layout.</summary>
    internal void CanvasesChanged() { _canvasesChanged = true; _changed = true; }

    /// <summary>True when the pointer is over an element that catches it (tests and gameplay: a camera drag ignores buttons).</summary>
    public bool IsOverUi(Vector2 position) => HitTest(position) != null;

    /// <summary>True while the given pointer (−1 mouse, else finger id) went down on a UI element and is still held.</summary>
    public bool IsPointerCaptured(int pointerId) =>
        _pointers.TryGetValue(pointerId, out var p) && (p.Down != null || p.Click != null || p.Drag != null);

    /// <summary>
    /// True while the given pointer (−1 mouse, else finger id) is held after a press that landed on a raycast-target
    /// element (a button, a panel), false once it is released or when the press landed on nothing; a camera drag
    /// reads it so that pressing a button never turns the view.
    /// </summary>
    public bool PressBeganOverUi(int pointerId) =>
        _pointers.TryGetValue(pointerId, out var p) && p.BeganOverUi
        // A press whose release the routing never saw (the game was suspended meanwhile) is over once the button is up.
        && (pointerId >= 0 || Input.GetMouseButton((int)MouseButton.Left));

    /// <summary>The topmost raycast target under a window-pixel position in the last layout, or null.</summary>
    public GameObject? HitTest(Vector2 position)
    {
        for (int i = _hits.Count - 1; i >= 0; i--)
        {
            var h = _hits[i];
            if (!h.Target._destroyed && h.Target.ActiveInHierarchy && h.Rect.Contains(position)) return h.Target;
        }
        return null;
    }

    // ---- pointer routing ----

    internal void ProcessPointers(InputState input)
    {
        Navigate(input);
        var mouse = input.MousePosition;
        if (input.GetMouseButtonDown(MouseButton.Left)) PointerDown(-1, mouse);
        if (input.GetMouseButton(MouseButton.Left) || input.GetMouseButtonUp(MouseButton.Left)) PointerMove(-1, mouse);
        if (input.GetMouseButtonUp(MouseButton.Left)) PointerUp(-1, mouse);

        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            switch (t.Phase)
            {
                case TouchPhase.Began: PointerDown(t.FingerId, t.Position); break;
                case TouchPhase.Moved: PointerMove(t.FingerId, t.Position); break;
                case TouchPhase.Ended:
                    // A finger that went down and up between two frames shows only its end; it is still a tap, as a mouse click would be.
                    if (!_pointers.ContainsKey(t.FingerId)) PointerDown(t.FingerId, t.Position);
                    PointerMove(t.FingerId, t.Position); PointerUp(t.FingerId, t.Position); break;
                case TouchPhase.Canceled: PointerMove(t.FingerId, t.Position); PointerUp(t.FingerId, t.Position); break;
            }
        }
    }

    private PointerEventData Event(int id, Vector2 pos, PointerState? st)
    {
        _event.PointerId = id;
        _event.Delta = st != null ? pos - st.Last : Vector2.Zero;
        _event.Position = pos;
        _event.PressPosition = st?.Press ?? pos;
        _event.PressTarget = st?.Down ?? st?.Click ?? st?.Drag;
        _event.Used = false;
        return _event;
    }

    private void PointerDown(int id, Vector2 pos)
    {
        var hit = HitTest(pos);
        var st = new PointerState { Last = pos, Press = pos, BeganOverUi = hit != null };
        _pointers[id] = st;
        if (hit == null) return;
        st.Down = FindUp<IPointerDownHandler>(hit);
        st.Click = FindUp<IPointerClickHandler>(hit);
        st.Drag = FindUp<IDragHandler>(hit);
        if (st.Down != null) Send<IPointerDownHandler>(st.Down, Event(id, pos, st), static (h, e) => h.OnPointerDown(e));
    }

    private void PointerMove(int id, Vector2 pos)
    {
        if (!_pointers.TryGetValue(id, out var st)) return;
        if (pos != st.Last && st.Drag != null) Send<IDragHandler>(st.Drag, Event(id, pos, st), static (h, e) => h.OnDrag(e));
        st.Last = pos;
    }

    private void PointerUp(int id, Vector2 pos)
    {
        if (!_pointers.Remove(id, out var st)) return;
        var e = Event(id, pos, st);
        if (st.Down != null) Send<IPointerUpHandler>(st.Down, e, static (h, ev) => h.OnPointerUp(ev));
        if (st.Click != null)
        {
            var hit = HitTest(pos);
            if (hit != null && FindUp<IPointerClickHandler>(hit) == st.Click)
                Send<IPointerClickHandler>(st.Click, e, static (h, ev) => h.OnPointerClick(ev));
        }
    }

    private static GameObject? FindUp<T>(GameObject from) where T : class
    {
        for (var t = from.Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.GameObject._components)
                if (c is T && c is Behaviour b && b.IsActiveAndEnabled && InteractableUp(t)) return t.GameObject;
        }
        return null;
    }

    private static bool InteractableUp(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            var g = p.GameObject.GetComponent<CanvasGroup>();
            if (g != null && !g.Interactable) return false;
        }
        return true;
    }

    private static void Send<T>(GameObject target, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        if (target._destroyed || !target.ActiveInHierarchy) return;
        var comps = target._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T handler && comps[i] is Behaviour b && b.IsActiveAndEnabled)
            {
                try { call(handler, e); }
                catch (Exception ex) { Log.Exception(ex, $"{target.Name}/{comps[i].GetType().Name} pointer handler"); }
            }
        }
    }

    // ---- layout and draw list ----

    /// <summary>
    /// Lays out the enabled canvases for a window of <paramref name="screen"/> pixels and fills <paramref name="list"/>.
    /// Only canvases marked since their last layout are walked (all of them when the window or the interface scale
    /// changed; a world canvas also when the camera or the canvas moved); when none was and the focus ring and the
    /// open layers stand as they were, the list is left as it is.
    /// </summary>
    internal void Build(UiDrawList list, Vector2 screen, Camera? camera)
    {
        bool all = screen != _builtScreen || _interfaceScale != _builtInterfaceScale;
        ScreenSize = screen;
        _builtScreen = screen;
        _builtInterfaceScale = _interfaceScale;
        bool assemble = all || _changed || !ReferenceEquals(list, _builtInto);
        _changed = false;
        if (_canvasesChanged)
        {
            _canvasesChanged = false;
            SortCanvases();
            assemble = true;
        }
        foreach (var canvas in _sorted)
        {
            var layout = canvas._layout;
            if (canvas.Mode == CanvasMode.WorldSpace && WorldViewChanged(canvas, camera)) layout.Dirty = true;
            if (!all && !layout.Dirty)
            {
                if (layout.Pending.Count == 0) continue;
                assemble = true;
                if (RelayoutPending(canvas, layout)) continue;
            }
            LayoutCanvas(canvas, layout, screen, camera);
            assemble = true;
        }
        if (RefreshOpenScopes()) assemble = true;
        var highlight = (Focused, HighlightVisible, Application.IsSuspended, HighlightColor);
        if (highlight != _builtHighlight) assemble = true;
        if (!assemble) return;
        _builtHighlight = highlight;
        _builtInto = list;

        list.Clear();
        _hits.Clear();
        _selectables.Clear();
        foreach (var canvas in _sorted)
        {
            var layout = canvas._layout;
            list.Append(layout.Commands);
            _hits.AddRange(layout.Hits);
            if (canvas.Mode != CanvasMode.ScreenSpace) continue;
            _focusPending = CollectSelectables(layout.Selectables);
            EmitHighlight(list, canvas.ScaleFactor);
        }
    }

    private void SortCanvases()
    {
        _sorted.Clear();
        foreach (var c in Canvas._enabled)
            if (c.Transform.Parent == null || c.Transform.Parent.GetComponentInParent<Canvas>() == null) _sorted.Add(c);
        // World canvases first (they sit in the 3D view, under the HUD), then screen canvases by sort order.
        _sorted.Sort(static (a, b) =>
        {
            int wa = a.Mode == CanvasMode.WorldSpace ? 0 : 1, wb = b.Mode == CanvasMode.WorldSpace ? 0 : 1;
            if (wa != wb) return wa.CompareTo(wb);
            int s = a.SortOrder.CompareTo(b.SortOrder);
            return s != 0 ? s : Canvas._enabled.IndexOf(a).CompareTo(Canvas._enabled.IndexOf(b));
        });
        // A canvas that was nested and is a root now (or the other way) has no layout of its own to trust.
        foreach (var c in _sorted) if (!c._layout.Dirty && c._layout.Commands.Count == 0 && c._layout.Hits.Count == 0) c._layout.Dirty = true;
    }

    /// <summary>True when a world canvas's place on the screen may have moved: another camera, or the camera or the canvas moved (world space).</summary>
    private bool WorldViewChanged(Canvas canvas, Camera? camera)
    {
        var l = canvas._layout;
        if (!ReferenceEquals(l.Camera, camera) || l.CanvasPosition != canvas.Transform.Position) return true;
        if (camera == null) return false;
        var t = camera.Transform;
        return l.CameraPosition != t.Position || l.CameraRotation != t.Rotation || l.CameraFov != camera.FieldOfView || l.CameraNear != camera.NearClip;
    }

    private void LayoutCanvas(Canvas canvas, CanvasLayout layout, Vector2 screen, Camera? camera)
    {
        layout.Dirty = false;
        layout.Pending.Clear();
        layout.Generation++;
        layout.EntryCount = 0;
        _entries = layout;
        _commandBase = _hitBase = _selectableBase = _scopeBase = 0;
        layout.Commands.Clear();
        layout.Hits.Clear();
        layout.Selectables.Clear();
        layout.Scopes.Clear();
        layout.Camera = camera;
        layout.CanvasPosition = canvas.Transform.Position;
        layout.CameraPosition = camera?.Transform.Position ?? default;
        layout.CameraRotation = camera?.Transform.Rotation ?? default;
        layout.CameraFov = camera?.FieldOfView ?? 0;
        layout.CameraNear = camera?.NearClip ?? 0;
        LayoutVisits++;
        _into = layout;
        var list = layout.Commands;

        RectF root;
        float scale;
        if (canvas.Mode == CanvasMode.ScreenSpace)
        {
            scale = MathF.Min(screen.X / canvas.ReferenceResolution.X, screen.Y / canvas.ReferenceResolution.Y) * _interfaceScale;
            // Centre the reference area; stretched elements still reach the window's edges.
            root = new RectF(0, 0, screen.X, screen.Y);
        }
        else
        {
            if (camera == null) return;
            var p = camera.WorldToScreenPoint(canvas.Transform.Position, screen);
            if (p.Z <= camera.NearClip) return;
            float focal = screen.Y / 2 / MathF.Tan(camera.FieldOfView * MathX.Deg2Rad / 2);
            scale = canvas.WorldPixelSize * focal / p.Z;
            if (canvas.MaxScreenHeight > 0) scale = MathF.Min(scale, canvas.MaxScreenHeight * screen.Y / canvas.ReferenceResolution.Y);
            var size = canvas.ReferenceResolution * scale;
            root = new RectF(p.X - size.X / 2, p.Y - size.Y / 2, size.X, size.Y);
        }
        canvas.ScaleFactor = scale;
        var children = canvas.Transform._children;
        float alpha = canvas.GetComponent<CanvasGroup>()?.Alpha ?? 1f;
        bool blocks = canvas.GetComponent<CanvasGroup>()?.BlocksRaycasts ?? true;
        bool screenCanvas = canvas.Mode == CanvasMode.ScreenSpace;
        var scope = screenCanvas ? OpenScopeOn(canvas.GameObject, null) : null;
        EmitOwn(list, canvas.GameObject, root, scale, alpha, blocks, 0);
        if (screenCanvas) NoteSelectable(canvas.GameObject, root, scope, blocks);
        for (int i = 0; i < children.Count; i++)
            Layout(list, children[i].GameObject, root, new Vector2(scale), scale, alpha, blocks, scope, screenCanvas);
    }

    private void Layout(UiDrawList list, GameObject go, RectF parent, Vector2 parentScale, float canvasScale, float alpha, bool blocks, UiScope? scope, bool navigable)
    {
        // A skipped element's note (and so its subtree's) no longer holds: what its parent hands it may change meanwhile.
        if (!go._activeInHierarchy) { go.Transform._uiLayout = null; return; }
        LayoutVisits++;
        int slot = BeginEntry(go.Transform, list, parent, parentScale, canvasScale, alpha, blocks, scope, navigable);
        var rt = go.GetComponent<RectTransform>();
        RectF rect = parent;
        Vector2 ownScale = parentScale;
        float rotation = 0;
        if (rt != null)
        {
            var tr = go.Transform;
            var ls = tr.LocalScale;
            var lp = tr.LocalPosition;
            var pSize = new Vector2(parent.Width, parent.Height);
            var size = (rt.AnchorMax - rt.AnchorMin) * pSize + rt.SizeDelta * parentScale;
            var pivotPos = new Vector2(parent.X, parent.Y) + Vector2.Lerp(rt.AnchorMin, rt.AnchorMax, rt.Pivot) * pSize + new Vector2(lp.X, lp.Y) * parentScale;
            size *= new Vector2(ls.X, ls.Y);
            var pos = pivotPos - rt.Pivot * size;
            rect = new RectF(pos.X, pos.Y, size.X, size.Y);
            rt.ScreenRect = rect;
            ownScale = parentScale * new Vector2(ls.X, ls.Y);
            rotation = -tr.LocalEulerAngles.Z;
        }
        var group = go.GetComponent<CanvasGroup>();
        if (group != null) { alpha *= group.Alpha; blocks &= group.BlocksRaycasts; }
        EmitOwn(list, go, rect, canvasScale * MathF.Abs(ownScale.Y / MathF.Max(1e-6f, canvasScale)), alpha, blocks, rotation);
        if (navigable)
        {
            scope = OpenScopeOn(go, scope);
            NoteSelectable(go, rect, scope, blocks);
        }
        var children = go.Transform._children;
        for (int i = 0; i < children.Count; i++)
            Layout(list, children[i].GameObject, rect, ownScale, canvasScale, alpha, blocks, scope, navigable);
        ref var e = ref _entries.Entries[slot];
        e.CommandEnd = _commandBase + list.Count;
        e.HitEnd = _hitBase + _into.Hits.Count;
        e.SelectableEnd = _selectableBase + _into.Selectables.Count;
        e.ScopeEnd = _scopeBase + _into.Scopes.Count;
    }

    // ---- laying out one changed element alone ----

    /// <summary>The canvas layout whose entries the walk writes (the canvas's own lists, or <see cref="_scratch"/> standing in for a range of them).</summary>
    private CanvasLayout _entries = new();
    /// <summary>Where in the canvas's lists the lists being written start (0 for a whole layout; a range's start for one element).</summary>
    private int _commandBase, _hitBase, _selectableBase, _scopeBase;
    private readonly CanvasLayout _scratch = new();

    /// <summary>Notes where an element's part of the canvas starts and what it was handed; returns its entry's index.</summary>
    private int BeginEntry(Transform t, UiDrawList list, RectF parent, Vector2 parentScale, float canvasScale, float alpha, bool blocks, UiScope? scope, bool navigable)
    {
        var owner = _entries;
        int slot;
        if (ReferenceEquals(t._uiLayout, owner) && t._uiGeneration == owner.Generation) slot = t._uiEntry;
        else
        {
            if (owner.EntryCount == owner.Entries.Length) Array.Resize(ref owner.Entries, owner.Entries.Length * 2);
            slot = owner.EntryCount++;
            t._uiLayout = owner;
            t._uiGeneration = owner.Generation;
            t._uiEntry = slot;
        }
        ref var e = ref owner.Entries[slot];
        e.CommandStart = _commandBase + list.Count;
        e.HitStart = _hitBase + _into.Hits.Count;
        e.SelectableStart = _selectableBase + _into.Selectables.Count;
        e.ScopeStart = _scopeBase + _into.Scopes.Count;
        e.Parent = parent; e.ParentScale = parentScale; e.CanvasScale = canvasScale; e.Alpha = alpha;
        e.Blocks = blocks; e.Scope = scope; e.Navigable = navigable;
        return slot;
    }

    /// <summary>
    /// Lays out each changed element of <paramref name="canvas"/> again, alone, into the ranges it filled last time.
    /// False when that cannot stand (an element or one of its parents was not part of the last layout, or its subtree
    /// now fills a different number of commands, targets, buttons or layers): the caller lays out the whole canvas.
    /// </summary>
    private bool RelayoutPending(Canvas canvas, CanvasLayout layout)
    {
        var pending = layout.Pending;
        var scratch = _scratch;
        bool ok = true;
        for (int k = 0; k < pending.Count && ok; k++)
        {
            var t = pending[k];
            if (!NotedInLastLayout(t, canvas.Transform, layout)) { ok = false; break; }
            if (UnderPending(t, canvas.Transform, pending)) continue;
            var e = layout.Entries[t._uiEntry];
            scratch.Commands.Clear(); scratch.Hits.Clear(); scratch.Selectables.Clear(); scratch.Scopes.Clear();
            _entries = layout;
            _into = scratch;
            _commandBase = e.CommandStart; _hitBase = e.HitStart; _selectableBase = e.SelectableStart; _scopeBase = e.ScopeStart;
            Layout(scratch.Commands, t.GameObject, e.Parent, e.ParentScale, e.CanvasScale, e.Alpha, e.Blocks, e.Scope, e.Navigable);
            ok = scratch.Commands.Count == e.CommandEnd - e.CommandStart && scratch.Hits.Count == e.HitEnd - e.HitStart
                && scratch.Selectables.Count == e.SelectableEnd - e.SelectableStart && scratch.Scopes.Count == e.ScopeEnd - e.ScopeStart;
            if (!ok) break;
            for (int i = 0; i < scratch.Commands.Count; i++) layout.Commands[e.CommandStart + i] = scratch.Commands[i];
            for (int i = 0; i < scratch.Hits.Count; i++) layout.Hits[e.HitStart + i] = scratch.Hits[i];
            for (int i = 0; i < scratch.Selectables.Count; i++) layout.Selectables[e.SelectableStart + i] = scratch.Selectables[i];
            for (int i = 0; i < scratch.Scopes.Count; i++) layout.Scopes[e.ScopeStart + i] = scratch.Scopes[i];
        }
        _commandBase = _hitBase = _selectableBase = _scopeBase = 0;
        _into = layout;
        // The scratch lists hold no element or sprite past the frame.
        scratch.Commands.Clear(); scratch.Hits.Clear(); scratch.Selectables.Clear(); scratch.Scopes.Clear();
        if (ok) pending.Clear();
        return ok;
    }

    /// <summary>True when a parent of <paramref name="t"/> below the canvas is changed too: its layout covers this one.</summary>
    private static bool UnderPending(Transform t, Transform canvas, List<Transform> pending)
    {
        for (var p = t.Parent; p is not null && !ReferenceEquals(p, canvas); p = p.Parent)
            for (int i = 0; i < pending.Count; i++)
                if (ReferenceEquals(pending[i], p)) return true;
        return false;
    }

    /// <summary>True when <paramref name="t"/> and every element between it and its canvas were laid out by the canvas's last layout, so the entry's inputs are current.</summary>
    private static bool NotedInLastLayout(Transform t, Transform canvas, CanvasLayout layout)
    {
        for (var p = t; !ReferenceEquals(p, canvas); p = p.Parent)
        {
            if (p is null || !ReferenceEquals(p._uiLayout, layout) || p._uiGeneration != layout.Generation || p._uiEntry >= layout.EntryCount) return false;
        }
        return true;
    }

    private void EmitOwn(UiDrawList list, GameObject go, RectF rect, float pixelScale, float alpha, bool blocks, float rotation)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.IsActiveAndEnabled) continue;
            var color = g.Color.WithAlpha(g.Color.A * alpha);
            if (g is Image img)
            {
                if (color.A > 0.001f && img.FillAmount > 0f)
                {
                    ref var c = ref list.Add();
                    c.Kind = UiCommandKind.Rect; c.Rect = rect; c.Color = color; c.Sprite = img.Sprite;
                    c.Fill = MathX.Clamp01(img.FillAmount); c.FillMethod = img.FillMethod; c.FillFromEnd = img.FillFromEnd;
                    c.Radius = img.CornerRadius * pixelScale; c.Outline = img.OutlineWidth * pixelScale;
                    c.Ellipse = img.Ellipse; c.PreserveAspect = img.PreserveAspect; c.Rotation = rotation;
                }
            }
            else if (g is Text txt && !string.IsNullOrEmpty(txt.Content) && color.A > 0.001f)
            {
                if (txt.Shadow)
                {
                    ref var s = ref list.Add();
                    float off = MathF.Max(1f, txt.FontSize * pixelScale * 0.06f);
                    FillText(ref s, txt, new RectF(rect.X + off, rect.Y + off, rect.Width, rect.Height), txt.ShadowColor.WithAlpha(txt.ShadowColor.A * alpha), pixelScale);
                }
                ref var c = ref list.Add();
                FillText(ref c, txt, rect, color, pixelScale);
            }
            if (g.RaycastTarget && blocks) _into.Hits.Add(new Hit { Rect = rect, Target = go });
        }
    }

    private static void FillText(ref UiCommand c, Text t, RectF rect, Color color, float pixelScale)
    {
        c.Kind = UiCommandKind.Text; c.Rect = rect; c.Color = color; c.Text = t.Content;
        c.FontSize = t.FontSize * pixelScale; c.Align = t.Align; c.VAlign = t.VAlign; c.Bold = t.Bold; c.Wrap = t.Wrap;
    }
}
