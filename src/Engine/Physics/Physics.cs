using System.Numerics;

namespace Torvane.Engine;

/// <summary>
/// Queries on the active scene's physics world, and world-wide settings. Layers are the objects'
/// <see cref="GameObject.Layer"/> (0 to 31); a layer mask has bit <c>1 &lt;&lt; layer</c> set for each layer it includes.
/// </summary>
public static class Physics
{
    /// <summary>The layer that default queries skip.</summary>
    public const int IgnoreRaycastLayer = 2;
    /// <summary>Every layer except <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);
    public const int AllLayers = ~0;

    internal static readonly Vector3 StandardGravity = new(0, -9.81f, 0);

    private static PhysicsSettings P => EngineWorld.Current.PhysicsSettings;

    /// <summary>Grows whenever the layer collision matrix or any object's layer changes, so caches of layers know to refresh.</summary>
    internal static int LayerVersion => P.LayerVersion;

    /// <summary>True when some pair of layers is set not to collide (the contact filter then looks at layers).</summary>
    internal static bool AnyLayerIgnored => P.AnyIgnored;

    internal static void LayersChanged() => P.LayerVersion++;

    /// <summary>
    /// Sets whether colliders on layers <paramref name="layerA"/> and <paramref name="layerB"/> (0 to 31) ignore each other:
    /// no contacts between them, and a trigger on one never reports a collider on the other. Every pair collides by default.
    /// </summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        var p = P;
        var masks = p.LayerMasks;
        if (ignore) { masks[layerA] &= ~(1 << layerB); masks[layerB] &= ~(1 << layerA); }
        else { masks[layerA] |= 1 << layerB; masks[layerB] |= 1 << layerA; }
        p.AnyIgnored = false;
        foreach (var m in masks) if (m != AllLayers) p.AnyIgnored = true;
        p.LayerVersion++;
    }

    /// <summary>True when layers <paramref name="layerA"/> and <paramref name="layerB"/> (0 to 31) are set to ignore each other.</summary>
    public static bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        return (P.LayerMasks[layerA] & (1 << layerB)) == 0;
    }

    /// <summary>The layers (one bit each) that colliders on <paramref name="layer"/> (0 to 31) collide with.</summary>
    public static int LayerCollisionMask(int layer) => P.LayerMasks[layer & 31];

    private static void CheckLayer(int layer, string name)
    {
        if (layer < 0 || layer > 31) throw new ArgumentOutOfRangeException(name, layer, $"{name} must be a layer from 0 to 31");
    }

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> see triggers; default true.</summary>
    public static bool QueriesHitTriggers { get => P.QueriesHitTriggers; set => P.QueriesHitTriggers = value; }

    /// <summary>Gravity (metres per second squared, world space) of every running world and of worlds made from now on.</summary>
    public static Vector3 Gravity
    {
        get => P.Gravity;
        set
        {
            PhysicsChecks.Finite(value, nameof(Gravity));
            P.Gravity = value;
            foreach (var scene in SceneManager.LoadedScenes) if (scene.PhysicsIfCreated is { IsDisposed: false } w) w.Gravity = value;
            if (SceneManager.PersistentScene.PhysicsIfCreated is { IsDisposed: false } pw) pw.Gravity = value;
        }
    }

    internal static Vector3 DefaultGravity => P.Gravity;

    /// <summary>The active scene's world, or null when there is none yet.</summary>
    public static PhysicsWorld? ActiveWorld => SceneManager.ActiveScene?.PhysicsIfCreated is { IsDisposed: false } w ? w : null;

    /// <summary>Casts a ray in the active scene (see <see cref="PhysicsWorld.Raycast"/>).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        return ActiveWorld is { } w && w.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);
    }

    /// <summary>Casts a ray in the active scene, with the distance first and a filter that can skip colliders (such as the caster's own).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, Predicate<Collider>? filter = null)
    {
        hit = default;
        return ActiveWorld is { } w && w.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers, filter);
    }

    /// <summary>True when a ray hits anything within <paramref name="maxDistance"/> metres.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Sweeps a sphere in the active scene (see <see cref="PhysicsWorld.SphereCast"/>).</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, Predicate<Collider>? filter = null)
    {
        hit = default;
        return ActiveWorld is { } w && w.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers, filter);
    }

    /// <summary>Fills <paramref name="results"/> with the active scene's colliders that overlap a sphere; returns how many.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        return ActiveWorld is { } w ? w.OverlapSphere(center, radius, results, layerMask, triggers) : 0;
    }

}

/// <summary>One world's physics settings (see <see cref="Physics"/>): gravity, trigger queries, the layer collision matrix.</summary>
internal sealed class PhysicsSettings
{
    public Vector3 Gravity = Physics.StandardGravity;
    public bool QueriesHitTriggers = true;
    // Bit b of entry a is set when layer a collides with layer b; kept symmetric.
    public readonly int[] LayerMasks = NewLayerMasks();
    public bool AnyIgnored;
    public int LayerVersion;

    private static int[] NewLayerMasks()
    {
        var masks = new int[32];
        Array.Fill(masks, Physics.AllLayers);
        return masks;
    }
}
