/*
 * Builds a copy in two passes. The first walks the template's tree, making new objects and shallow
 * component copies and recording each template-to-copy pair in one shared map; the second uses the
 * finished map to redirect component fields. Only then is the copied root parented or added to a
 * scene, placed and refreshed. The field lists found by reflection are cached per type for the
 * whole process, under a lock.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Torvane.Engine;

/// <summary>
/// Copies a game object with its children and components. Fields of the copied components that refer to objects
/// inside the copied hierarchy are pointed at their copies. Every list and array field gets a list or array of its
/// own (its items remapped the same way), so copies of one template never share a collection.
/// </summary>
internal static class Cloner
{
    // The same for every world: a type's fields never change (locked: two worlds may copy at once).
    private static readonly Dictionary<Type, FieldInfo[]> _fieldCache = new();

    public static T Instantiate<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation) where T : Object
    {
        if (original is null || original._destroyed) throw new ArgumentNullException(nameof(original), "cannot copy a destroyed or missing template");
        // A component can serve as the template too: its whole object is copied, with all
        // children.
        var sourceGo = original as GameObject ?? (original as Component)?.GameObject
            ?? throw new ArgumentException($"cannot copy a {original.GetType().Name}", nameof(original));

        // Keys match by identity, so two distinct objects never share an entry, whatever equality
        // their type defines.
        var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(sourceGo, null, map);
        copy.Name = sourceGo.Name + "(Clone)";
        // Waits until the whole tree is mapped, because a field may refer to a child or component
        // copied later than its holder.
        foreach (var pair in map)
            if (pair.Value is Component comp && comp is not Transform) Remap(comp, map);

        // Place it, then let it wake: the copy's hierarchy was built detached so nothing ran half-made.
        if (parent != null) copy.Transform.SetParent(parent, false);
        else (SceneManager.SceneForNewObjects)?.AddRoot(copy);
        if (position.HasValue) copy.Transform.Position = position.Value;
        if (rotation.HasValue) copy.Transform.Rotation = rotation.Value;
        Runtime.RefreshHierarchy(copy);

        // Returns the counterpart of what was passed in: for a component, the matching component
        // on the copied root.
        return (T)map[original];
    }

    private static GameObject CopyTree(GameObject src, Transform? parent, Dictionary<Object, Object> map)
    {
        var go = new GameObject(src.Name, (Scene?)null) { Tag = src.Tag, Layer = src.Layer };
        if (!src.ActiveSelf) go.SetActive(false);
        map[src] = go;
        map[src.Transform] = go.Transform;
        go.Transform.CopyLocalFrom(src.Transform);
        if (parent != null) go.Transform.SetParent(parent, false);

        foreach (var c in src._components)
        {
            // The new object already has its own transform, mapped above; a destroyed component
            // gets no map entry.
            if (c is Transform || c._destroyed) continue;
            // The member-wise copy still holds the template's object, flags and collections, so
            // the state is reset before attaching.
            var clone = c.CloneShallow();
            clone._destroyed = false;
            clone._queuedForDestroy = false;
            if (clone is Behaviour b) ResetBehaviour(b);
            clone.OnCloned();
            go.Attach(clone);
            map[c] = clone;
        }
        foreach (var child in src.Transform._children.ToArray())
            CopyTree(child.GameObject, go.Transform, map);
        return go;
    }

    /// <summary>
    /// Clears the run state copied from the template, so the copy wakes and starts by itself and
    /// doesn't share its routine list. The enabled flag is kept: a disabled template gives a
    /// disabled copy.
    /// </summary>
    private static void ResetBehaviour(Behaviour b)
    {
        b._awoken = false; b._started = false; b._isLive = false; b._queuedForStart = false;
        b._updateSlot = -1; b._fixedSlot = -1; b._lateSlot = -1;
        b._invocationCount = 0;
        b._routines = new List<Routine>(0);
    }

    private static void Remap(Component comp, Dictionary<Object, Object> map)
    {
        foreach (var f in FieldsOf(comp.GetType()))
        {
            var value = f.GetValue(comp);
            switch (value)
            {
                case null: break;
                // A reference to something outside the copied tree matches no case and stays as it
                // is.
                case Object o when map.TryGetValue(o, out var mapped):
                    f.SetValue(comp, mapped);
                    break;
                case Array arr:
                    var newArr = (Array)arr.Clone();
                    // With child A inside the tree and B outside, [A, B, null] becomes [copy of A,
                    // B, null].
                    if (arr.Rank == 1 && !arr.GetType().GetElementType()!.IsValueType)
                        for (int i = 0; i < newArr.Length; i++)
                            if (newArr.GetValue(i) is Object e && map.TryGetValue(e, out var m)) newArr.SetValue(m, i);
                    f.SetValue(comp, newArr);
                    break;
                case IList list when IsList(list.GetType()):
                    var newList = (IList)Activator.CreateInstance(list.GetType(), list.Count)!;
                    foreach (var item in list)
                        newList.Add(item is Object io && map.TryGetValue(io, out var mi) ? mi : item);
                    f.SetValue(comp, newList);
                    break;
            }
        }
    }

    /// <summary>
    /// Matches exactly List&lt;T&gt;; other collections, such as dictionaries, stay shared with the
    /// template.
    /// </summary>
    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (_fieldCache)
        {
            if (_fieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            // Walks up type by type, since reflection on a derived type doesn't return its bases'
            // private fields. Stopping at Component leaves the owner links to Attach.
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsInitOnly || f.FieldType.IsGenericType || f.FieldType.IsArray) list.Add(f);
            // Behaviour's own fields are left to ResetBehaviour, so a new run-state field there
            // needs resetting in that method.
            var arr = list.Where(f => f.DeclaringType != typeof(Behaviour)).ToArray();
            _fieldCache[type] = arr;
            return arr;
        }
    }
}
