using System.Numerics;

namespace Torvane.Engine;

/// <summary>Told when a transform's world pose may have changed (see <see cref="Transform.AddPoseListener"/>).</summary>
internal interface IPoseListener
{
    /// <summary>
    /// The world pose of <paramref name="transform"/> may have changed: its own write, a parent's, or a new parent.
    /// Called inside the write, before the matrices are recomputed: note it, read the pose later.
    /// </summary>
    void PoseChanged(Transform transform);
}

/// <summary>
/// Position, rotation and scale of an object relative to its parent, and the parent-child hierarchy.
/// World space is right-handed, metres, y up; an object faces its local +z (<see cref="Forward"/>), and its
/// right hand is local −x (<see cref="Right"/>), which is what a camera looking along +z shows on the right.
/// </summary>
public sealed class Transform : Component, ISlotted
{
    private int _childSlot = -1;
    int ISlotted.Slot { get => _childSlot; set => _childSlot = value; }
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly SlotList<Transform> _children = new(2);

    private bool _dirty = true;
    /// <summary>Carries a rectangle or a canvas: a change of its local pose lays its canvas out again.</summary>
    internal bool _uiNode;
    /// <summary>The canvas layout that last laid this element out, its generation then and its entry there (see <see cref="UiWorld.Entry"/>).</summary>
    internal UiWorld.CanvasLayout? _uiLayout;
    internal int _uiGeneration, _uiEntry;
    /// <summary>Enabled static renderers on this object: moving it (or a parent) rebuilds the static batch.</summary>
    internal int _staticRenderers;
    private Matrix4x4 _localToWorld;
    private Quaternion _worldRotation;
    // The inverse of _localToWorld, made on first use after each change: children placed in world space (bodies
    // writing their poses every step) under a parent that stays still invert its matrix once, not at every write.
    private Matrix4x4 _worldToLocal;
    private bool _inverseValid;
    // The Frobenius norm of _localToWorld's rotation-and-scale part, made on first use after each change: the most
    // any direction is stretched, read for the bounds of children out of view (see TryBoundWithoutMatrix).
    private float _stretch;
    private bool _stretchValid;

    // Told of every change of the world pose as it is written, so a watcher (a static body of the physics) has
    // nothing to look at while nothing moves. Few per transform: usually none, one per static collider on it.
    private IPoseListener[] _listeners = Array.Empty<IPoseListener>();
    private int _listenerCount;

    /// <summary>Incremented every time this transform's world pose may have changed (own or a parent's write).</summary>
    public int Version { get; private set; }

    /// <summary>Set on every change of the world pose; whoever consumes it clears it.</summary>
    public bool HasChanged { get; set; }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>Index among the parent's children (or among the scene's roots).</summary>
    public int SiblingIndex => _parent is not null ? _parent._children.IndexOf(this) : (GameObject._scene?.IndexOfRoot(GameObject) ?? 0);

    public void SetAsLastSibling()
    {
        if (_parent is not null) { _parent._children.Remove(this); _parent._children.Add(this); UiSystem.MarkLayoutDirty(this); }
        else GameObject._scene?.MoveRootLast(GameObject);
    }

    public void SetAsFirstSibling()
    {
        if (_parent is not null) { _parent._children.Remove(this); _parent._children.Insert(0, this); UiSystem.MarkLayoutDirty(this); }
    }

    /// <summary>Position relative to the parent, in the parent's space (metres).</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { bool same = value == _localPosition; _localPosition = value; MarkDirty(!same); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { var q = Quaternion.Normalize(value); bool same = q == _localRotation; _localRotation = q; MarkDirty(!same); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { bool same = value == _localScale; _localScale = value; MarkDirty(!same); }
    }

    /// <summary>Local rotation as Euler angles in degrees (x pitch, y yaw, z roll; applied z, then x, then y), each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.FromEuler(value);
    }

    /// <summary>World position in metres.</summary>
    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set
        {
            if (_parent is null) LocalPosition = value;
            else LocalPosition = Vector3.Transform(value, _parent.InverseWorld());
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            if (_parent is null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.FromEuler(value);
    }

    /// <summary>Approximate world scale (exact without rotated non-uniform parents).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    /// <summary>Local-to-world matrix (row-vector convention: world = local × matrix).</summary>
    public Matrix4x4 LocalToWorld { get { Refresh(); return _localToWorld; } }

    public Matrix4x4 WorldToLocal => InverseWorld();

    /// <summary>The world-to-local matrix, inverted once per change of the world pose.</summary>
    private ref readonly Matrix4x4 InverseWorld()
    {
        Refresh();
        if (!_inverseValid)
        {
            Matrix4x4.Invert(_localToWorld, out _worldToLocal);
            _inverseValid = true;
        }
        return ref _worldToLocal;
    }

    /// <summary>The object's facing direction in world space (its local +z).</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    /// <summary>The object's right hand in world space (its local −x).</summary>
    public Vector3 Right => Vector3.Transform(-Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Sets the world position (metres) and rotation in one write: the same local values as setting them one after the other, with the pose marked changed once.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Vector3 localPosition;
        Quaternion localRotation;
        if (_parent is null) { localPosition = position; localRotation = Quaternion.Normalize(rotation); }
        else
        {
            localPosition = Vector3.Transform(position, _parent.InverseWorld());
            localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * rotation);
        }
        bool same = localPosition == _localPosition && localRotation == _localRotation;
        _localPosition = localPosition;
        _localRotation = localRotation;
        MarkDirty(!same);
    }

    /// <summary>Moves by <paramref name="delta"/> metres in world space.</summary>
    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Rotates by Euler angles in degrees about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathX.FromEuler(eulerDegrees);

    /// <summary>Rotates about a world axis through the object's position by <paramref name="degrees"/>.</summary>
    public void RotateAround(Vector3 worldAxis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(worldAxis), degrees * MathX.Deg2Rad);
        Rotation = q * Rotation;
    }

    /// <summary>Turns so that <see cref="Forward"/> points at a world position, keeping <paramref name="worldUp"/> up.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathX.LookRotation(dir, worldUp ?? Vector3.UnitY);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept, else the local one.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        // Reference checks throughout: the hierarchy's bookkeeping must see a transform that is being destroyed
        // (its hooks run while it still has children) as the object it is, not as the null it compares equal to.
        if (ReferenceEquals(parent, _parent)) return;
        if (parent is not null && parent._destroyed) throw new InvalidOperationException($"cannot parent '{Name}' under destroyed '{parent.Name}'");
        for (var p = parent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant");

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        var go = GameObject;
        var oldScene = go.Scene;
        // The canvas it leaves and the one it joins are laid out again (draw order and rectangles change).
        if (_parent is not null) UiSystem.MarkLayoutDirty(_parent);
        if (_uiNode) UiSystem.CanvasesChanged();
        if (_parent is not null) _parent._children.Remove(this);
        else oldScene?.RemoveRoot(go);

        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            go._scene = null;
        }
        else
        {
            (oldScene ?? SceneManager.SceneForNewObjects)?.AddRoot(go);
        }

        if (worldPositionStays)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
            MarkDirty();
            Position = wp;
            Rotation = wr;
        }
        else MarkDirty();
        UiSystem.MarkLayoutDirty(this);

        Runtime.RefreshHierarchy(go);
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    /// <param name="moved">False for a write of the value already there: the pose is marked as before, but no canvas is laid out again for it.</param>
    private void MarkDirty(bool moved = true)
    {
        if (_staticRenderers > 0) MeshRenderer._staticVersion++;
        if (_uiNode && moved) UiSystem.MarkElementDirty(this);
        if (_listenerCount != 0) NotifyListeners();
        Version++;
        HasChanged = true;
        if (_dirty) { foreach (var c in _children) c.MarkDirtyFromParent(); return; }
        _dirty = true;
        foreach (var c in _children) c.MarkDirtyFromParent();
    }

    private void MarkDirtyFromParent()
    {
        if (_staticRenderers > 0) MeshRenderer._staticVersion++;
        if (_listenerCount != 0) NotifyListeners();
        Version++;
        HasChanged = true;
        _dirty = true;
        foreach (var c in _children) c.MarkDirtyFromParent();
    }

    /// <summary>Tells <paramref name="listener"/> of every later change of this transform's world pose, until removed.</summary>
    internal void AddPoseListener(IPoseListener listener)
    {
        if (_listenerCount == _listeners.Length) Array.Resize(ref _listeners, Math.Max(2, _listeners.Length * 2));
        _listeners[_listenerCount++] = listener;
    }

    /// <summary>Stops telling <paramref name="listener"/>; nothing when it was not listening.</summary>
    internal void RemovePoseListener(IPoseListener listener)
    {
        for (int i = 0; i < _listenerCount; i++)
        {
            if (!ReferenceEquals(_listeners[i], listener)) continue;
            _listeners[i] = _listeners[--_listenerCount];
            _listeners[_listenerCount] = null!;
            return;
        }
    }

    private void NotifyListeners()
    {
        for (int i = 0; i < _listenerCount; i++) _listeners[i].PoseChanged(this);
    }

    /// <summary>
    /// While this transform's world matrix is out of date: where <paramref name="localCentre"/> lands in world space
    /// (<paramref name="centre"/>) and a <paramref name="radius"/> that holds a sphere of <paramref name="localRadius"/>
    /// (metres, local space) carried there, made
    /// without the matrix (only the parent's). The radius takes the largest local scale times the parent matrix's
    /// Frobenius norm, which no stretch of the parent exceeds. False, and nothing made, when the matrix is current.
    /// </summary>
    internal bool TryBoundWithoutMatrix(Vector3 localCentre, float localRadius, out Vector3 centre, out float radius)
    {
        if (!_dirty) { centre = default; radius = 0; return false; }
        var s = _localScale;
        var inParent = Vector3.Transform(localCentre * s, _localRotation) + _localPosition;
        float stretch = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        var parent = _parent;
        if (parent is not null)
        {
            parent.Refresh();
            ref readonly var p = ref parent._localToWorld;
            inParent = Vector3.Transform(inParent, p);
            if (!parent._stretchValid)
            {
                parent._stretch = MathF.Sqrt(p.M11 * p.M11 + p.M12 * p.M12 + p.M13 * p.M13
                    + p.M21 * p.M21 + p.M22 * p.M22 + p.M23 * p.M23
                    + p.M31 * p.M31 + p.M32 * p.M32 + p.M33 * p.M33);
                parent._stretchValid = true;
            }
            stretch *= parent._stretch;
        }
        centre = inParent;
        radius = localRadius * stretch;
        return true;
    }

    /// <summary>Makes the world matrix and rotation current; the check is inlined into every read, the work is not.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void Refresh()
    {
        if (_dirty) Recompute();
    }

    private void Recompute()
    {
        // Scale × rotation × translation (row vectors) written out: the rotation's rows scaled, the translation as the
        // last row. The same numbers as the three matrices multiplied, without the two products. Made row by row:
        // writing single elements of a matrix that is then read whole stalls the processor on every element.
        var rotation = Matrix4x4.CreateFromQuaternion(_localRotation);
        var s = _localScale;
        var local = Matrix4x4.Create(rotation.X * s.X, rotation.Y * s.Y, rotation.Z * s.Z, new Vector4(_localPosition, 1f));
        var parent = _parent;
        if (parent is not null)
        {
            parent.Refresh();
            _localToWorld = local * parent._localToWorld;
            _worldRotation = Quaternion.Normalize(parent._worldRotation * _localRotation);
        }
        else
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        _inverseValid = false;
        _stretchValid = false;
        _dirty = false;
    }

    internal void DetachForDestroy()
    {
        if (_parent is not null) { _parent._children.Remove(this); _parent = null; }
    }

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }
}
