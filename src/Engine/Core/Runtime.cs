using System.Collections.Concurrent;
using System.Reflection;

namespace Torvane.Engine;

/// <summary>
/// The lifecycle machinery of the current world (see <see cref="ObjectLifecycle"/>), and the parts that are the same
/// for every world: which hooks a type overrides, and the guarded calls into game code.
/// </summary>
internal static class Runtime
{
    // The same for every world: what a type overrides never changes.
    private static readonly ConcurrentDictionary<Type, HookMask> _hookCache = new();

    private static ObjectLifecycle W => EngineWorld.Current.Objects;

    public static int LiveUpdateCount => W.LiveUpdateCount;
    internal static void OnBehaviourAdded(Behaviour b) => W.OnBehaviourAdded(b);
    internal static void RefreshHierarchy(GameObject go) => W.RefreshHierarchy(go);
    internal static void RefreshLive(Behaviour b) => W.RefreshLive(b);
    internal static void RunStarts(bool suspendedOnlyPersistent) => W.RunStarts(suspendedOnlyPersistent);
    internal static void RunFixedUpdates(bool onlyPersistent) => W.RunFixedUpdates(onlyPersistent);
    internal static void RunUpdates(bool onlyPersistent) => W.RunUpdates(onlyPersistent);
    internal static void RunLateUpdates(bool onlyPersistent) => W.RunLateUpdates(onlyPersistent);
    internal static void Destroy(Object? obj, float delay) => W.Destroy(obj, delay);
    internal static void TickTimedDestroys() => W.TickTimedDestroys();
    internal static void EndOfFrame() => W.EndOfFrame();
    internal static void DestroyNow(Object? obj) => W.DestroyNow(obj);

    internal static HookMask HooksOf(Type t) => _hookCache.GetOrAdd(t, static type =>
    {
        var mask = HookMask.None;
        if (Overrides(type, nameof(Behaviour.Update))) mask |= HookMask.Update;
        if (Overrides(type, nameof(Behaviour.FixedUpdate))) mask |= HookMask.FixedUpdate;
        if (Overrides(type, nameof(Behaviour.LateUpdate))) mask |= HookMask.LateUpdate;
        return mask;
    });

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }

    internal static bool IsPersistent(Behaviour b) => b._gameObject?.Scene?.IsPersistent == true;

    internal enum Hook { Awake, OnEnable, Start, FixedUpdate, Update, LateUpdate, OnDisable, OnDestroy }

    internal static void Call(Behaviour b, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake: b.Awake(); break;
                case Hook.OnEnable: b.OnEnable(); break;
                case Hook.Start: b.Start(); break;
                case Hook.FixedUpdate: b.FixedUpdate(); break;
                case Hook.Update: b.Update(); break;
                case Hook.LateUpdate: b.LateUpdate(); break;
                case Hook.OnDisable: b.OnDisable(); break;
                case Hook.OnDestroy: b.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{b._gameObject?.Name ?? "?"}/{b.GetType().Name}.{hook}");
        }
    }

    /// <summary>Runs a callback into game code, logging an exception against the behaviour instead of throwing.</summary>
    internal static void Guard(Behaviour? owner, string what, Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e, $"{owner?._gameObject?.Name ?? "?"}/{owner?.GetType().Name ?? "?"}.{what}"); }
    }
}

/// <summary>
/// The lifecycle machinery: which behaviours are live, the per-phase update lists, deferred destruction.
/// Lists are changed in place during a frame (removals leave a hole, additions go to the end and wait for their
/// Start at the next frame) and compacted at the frame boundary, so iterating never allocates.
/// </summary>
internal sealed class ObjectLifecycle
{
    private readonly List<Behaviour?> _update = new();
    private readonly List<Behaviour?> _fixed = new();
    private readonly List<Behaviour?> _late = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Behaviour> _startScratch = new();
    private readonly List<Object> _destroyQueue = new();
    private readonly List<Object> _destroyBatch = new();
    private readonly List<(Object Obj, double At)> _timedDestroys = new();
    private bool _holes;
    private readonly EngineWorld _world;
    // Made once: a method group of an instance would be a new delegate at every destruction.
    private readonly Action<GameObject> _refreshForDestroy, _destroyTree;

    public ObjectLifecycle(EngineWorld world)
    {
        _world = world;
        _refreshForDestroy = RefreshHierarchyForDestroy;
        _destroyTree = DestroyTree;
    }

    public int LiveUpdateCount => _update.Count;

    internal void OnBehaviourAdded(Behaviour b)
    {
        b._hooks = Runtime.HooksOf(b.GetType());
        if (b.GameObject._activeInHierarchy) RefreshLive(b);
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="go"/> and runs the hooks of what changed, parents first.</summary>
    internal void RefreshHierarchy(GameObject go)
    {
        var now = go.ComputeActive();
        if (now == go._activeInHierarchy && !now)
        {
            // Still inactive: nothing below can have changed.
            return;
        }
        go._activeInHierarchy = now;
        // Components first, then children, so a parent is awake before its children run.
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && !b._destroyed) RefreshLive(b);
        var children = go.Transform._children;
        for (int i = 0; i < children.Count; i++) RefreshHierarchy(children[i].GameObject);
    }

    /// <summary>Brings a behaviour's live state in line with its enabled flag and its object's activity.</summary>
    internal void RefreshLive(Behaviour b)
    {
        var go = b._gameObject;
        if (go == null || b._destroyed) return;
        if (go._activeInHierarchy && !b._awoken)
        {
            b._awoken = true;
            Runtime.Call(b, Runtime.Hook.Awake);
            if (b._destroyed || go._destroyed) return;
        }
        bool shouldBeLive = go._activeInHierarchy && b.Enabled && !b._destroyed;
        if (shouldBeLive == b._isLive) return;
        b._isLive = shouldBeLive;
        if (shouldBeLive)
        {
            Register(b);
            Runtime.Call(b, Runtime.Hook.OnEnable);
        }
        else
        {
            Unregister(b);
            b.StopAllRoutines();
            Runtime.Call(b, Runtime.Hook.OnDisable);
        }
    }

    private void Register(Behaviour b)
    {
        QueueStart(b);
        if ((b._hooks & HookMask.Update) != 0) { b._updateSlot = _update.Count; _update.Add(b); }
        if ((b._hooks & HookMask.FixedUpdate) != 0) { b._fixedSlot = _fixed.Count; _fixed.Add(b); }
        if ((b._hooks & HookMask.LateUpdate) != 0) { b._lateSlot = _late.Count; _late.Add(b); }
    }

    private void Unregister(Behaviour b)
    {
        if (b._updateSlot >= 0) { _update[b._updateSlot] = null; b._updateSlot = -1; _holes = true; }
        if (b._fixedSlot >= 0) { _fixed[b._fixedSlot] = null; b._fixedSlot = -1; _holes = true; }
        if (b._lateSlot >= 0) { _late[b._lateSlot] = null; b._lateSlot = -1; _holes = true; }
    }

    // A flag on the behaviour, not a search of the queue: a scene of thousands of objects wakes in linear time.
    private void QueueStart(Behaviour b)
    {
        if (b._started || b._queuedForStart) return;
        b._queuedForStart = true;
        _startQueue.Add(b);
    }

    /// <summary>Runs Start for every live behaviour that has not started yet; behaviours enabled meanwhile wait for the next call.</summary>
    internal void RunStarts(bool suspendedOnlyPersistent)
    {
        if (_startQueue.Count == 0) return;
        _startScratch.Clear();
        int kept = 0;
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            if (suspendedOnlyPersistent && !Runtime.IsPersistent(b)) { _startQueue[kept++] = b; continue; }
            b._queuedForStart = false;
            _startScratch.Add(b);
        }
        _startQueue.RemoveRange(kept, _startQueue.Count - kept);
        for (int i = 0; i < _startScratch.Count; i++)
        {
            var b = _startScratch[i];
            if (!b._isLive || b._started) continue;
            b._started = true;
            Runtime.Call(b, Runtime.Hook.Start);
        }
        // Behaviours that were not live at their turn wait for their next enable, which queues them again.
        _startScratch.Clear();
    }


    internal void RunFixedUpdates(bool onlyPersistent) => RunList<FixedUpdateHook>(_fixed, onlyPersistent);
    internal void RunUpdates(bool onlyPersistent) => RunList<UpdateHook>(_update, onlyPersistent);
    internal void RunLateUpdates(bool onlyPersistent) => RunList<LateUpdateHook>(_late, onlyPersistent);

    /// <summary>One per-frame hook, called straight (the list runner is made once per hook, with no switch per call).</summary>
    private interface IFrameHook
    {
        static abstract Runtime.Hook Hook { get; }
        static abstract void Invoke(Behaviour b);
    }

    private struct UpdateHook : IFrameHook
    {
        public static Runtime.Hook Hook => Runtime.Hook.Update;
        public static void Invoke(Behaviour b) => b.Update();
    }

    private struct FixedUpdateHook : IFrameHook
    {
        public static Runtime.Hook Hook => Runtime.Hook.FixedUpdate;
        public static void Invoke(Behaviour b) => b.FixedUpdate();
    }

    private struct LateUpdateHook : IFrameHook
    {
        public static Runtime.Hook Hook => Runtime.Hook.LateUpdate;
        public static void Invoke(Behaviour b) => b.LateUpdate();
    }

    /// <summary>
    /// Calls the hook on the list's live, started behaviours in order, those added meanwhile waiting for the next
    /// frame. One guard round the walk rather than one per call: a behaviour that throws is logged against itself
    /// and the walk goes on with the next one, as if each call were guarded.
    /// </summary>
    private static void RunList<THook>(List<Behaviour?> list, bool onlyPersistent) where THook : struct, IFrameHook
    {
        int count = list.Count;
        int i = 0;
        while (i < count && i < list.Count)
        {
            Behaviour? b = null;
            try
            {
                // The list only grows during a frame (it is compacted at the frame's end); the second bound keeps
                // the walk inside it whatever a hook does.
                for (; i < count && i < list.Count; i++)
                {
                    b = list[i];
                    if (b == null || !b._started || !b._isLive) continue;
                    if (onlyPersistent && !Runtime.IsPersistent(b)) continue;
                    THook.Invoke(b);
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{b?._gameObject?.Name ?? "?"}/{b?.GetType().Name ?? "?"}.{THook.Hook}");
                i++;
            }
        }
    }




    // ---- destruction ----

    internal void Destroy(Object? obj, float delay)
    {
        if (obj is null || obj._destroyed) return;
        if (obj is Transform) throw new InvalidOperationException("destroy the game object, not its transform");
        if (delay > 0f) _timedDestroys.Add((obj, _world.Clock.NowPrecise + delay));
        else QueueDestroy(obj);
    }

    private void QueueDestroy(Object obj)
    {
        if (obj._queuedForDestroy) return;
        obj._queuedForDestroy = true;
        _destroyQueue.Add(obj);
    }

    internal void TickTimedDestroys()
    {
        if (_timedDestroys.Count == 0) return;
        // Due ones are queued latest request first (as they always were), then the rest are kept in order in one pass.
        double now = _world.Clock.NowPrecise + 1e-6;
        bool anyDue = false;
        for (int i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            var entry = _timedDestroys[i];
            if (entry.At > now) continue;
            anyDue = true;
            if (!entry.Obj._destroyed) QueueDestroy(entry.Obj);
        }
        if (!anyDue) return;
        int kept = 0;
        for (int i = 0; i < _timedDestroys.Count; i++)
            if (_timedDestroys[i].At > now) _timedDestroys[kept++] = _timedDestroys[i];
        _timedDestroys.RemoveRange(kept, _timedDestroys.Count - kept);
    }

    /// <summary>End of frame: destroys what was asked for during the frame, then compacts the update lists.</summary>
    internal void EndOfFrame()
    {
        // Destroying can queue more destruction (OnDestroy of one object destroying another); run until quiet.
        int guard = 0;
        while (_destroyQueue.Count > 0 && guard++ < 64)
        {
            _destroyBatch.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            for (int i = 0; i < _destroyBatch.Count; i++)
            {
                var o = _destroyBatch[i];
                o._queuedForDestroy = false;
                DestroyNow(o);
            }
            _destroyBatch.Clear();
        }
        Compact();
    }

    internal void DestroyNow(Object? obj)
    {
        if (obj is null || obj._destroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyGameObject(go); break;
            case Component c: DestroyComponent(c); break;
        }
    }

    private void DestroyGameObject(GameObject go)
    {
        // Deactivate the subtree first (OnDisable everywhere), then OnDestroy children before parents.
        var scene = go.Scene;
        go._destroyed = true;
        RefreshHierarchyForDestroy(go);
        DestroyTree(go);
        go.Transform.DetachForDestroy();
        scene?.RemoveRoot(go);
    }

    // The hooks run here may change the tree being walked (a pooled child handed back to its pool in OnDisable,
    // a component added): components are walked by index and children from a snapshot, and a child that was
    // moved out of the tree meanwhile is left alone.
    private void RefreshHierarchyForDestroy(GameObject go)
    {
        go._activeInHierarchy = false;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b._isLive)
            {
                b._isLive = false;
                Unregister(b);
                b.StopAllRoutines();
                Runtime.Call(b, Runtime.Hook.OnDisable);
            }
        ForEachChild(go, _refreshForDestroy);
    }

    private void DestroyTree(GameObject go)
    {
        go._destroyed = true;
        ForEachChild(go, _destroyTree);
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Behaviour b)
            {
                _world.Invocations.Cancel(b, null);
                if (b._awoken) Runtime.Call(b, Runtime.Hook.OnDestroy);
            }
            c._destroyed = true;
        }
        _world.Tweens.KillFor(go);
    }

    private static void ForEachChild(GameObject go, Action<GameObject> visit)
    {
        var parent = go.Transform;
        var children = parent._children;
        int n = children.Count;
        if (n == 0) return;
        var snapshot = System.Buffers.ArrayPool<Transform>.Shared.Rent(n);
        try
        {
            children.CopyTo(snapshot);
            for (int i = 0; i < n; i++)
                if (ReferenceEquals(snapshot[i].Parent, parent)) visit(snapshot[i].GameObject);
        }
        finally
        {
            Array.Clear(snapshot, 0, n);
            System.Buffers.ArrayPool<Transform>.Shared.Return(snapshot);
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c is Transform) return;
        if (c is Behaviour b)
        {
            if (b._isLive)
            {
                b._isLive = false;
                Unregister(b);
                b.StopAllRoutines();
                Runtime.Call(b, Runtime.Hook.OnDisable);
            }
            _world.Invocations.Cancel(b, null);
            if (b._awoken) Runtime.Call(b, Runtime.Hook.OnDestroy);
        }
        c._destroyed = true;
        c._gameObject?._components.Remove(c);
    }

    private void Compact()
    {
        if (!_holes) return;
        CompactList(_update, static (b, i) => b._updateSlot = i);
        CompactList(_fixed, static (b, i) => b._fixedSlot = i);
        CompactList(_late, static (b, i) => b._lateSlot = i);
        _holes = false;
    }

    private static void CompactList(List<Behaviour?> list, Action<Behaviour, int> setSlot)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (b == null) continue;
            list[w] = b;
            setSlot(b, w);
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }
}
