namespace Torvane.Engine;

/// <summary>
/// Calls the trigger and collision hooks of every live behaviour on a collider's object, and on its rigidbody's
/// object when that is another one (a collider on a child reports to the body's script too). An exception in a
/// hook is logged with the object and component names, like every other hook, and the step goes on.
/// </summary>
internal static class PhysicsHooks
{
    private enum Kind { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionExit }

    private static readonly string[] Names = { "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit", "OnCollisionEnter", "OnCollisionExit" };

    public static void TriggerEnter(Collider receiver, Collider other) => Send(receiver, Kind.TriggerEnter, other, null);
    public static void TriggerStay(Collider receiver, Collider other) => Send(receiver, Kind.TriggerStay, other, null);
    public static void TriggerExit(Collider receiver, Collider other) => Send(receiver, Kind.TriggerExit, other, null);
    public static void CollisionEnter(Collider receiver, Collision collision) => Send(receiver, Kind.CollisionEnter, null, collision);
    public static void CollisionExit(Collider receiver, Collision collision) => Send(receiver, Kind.CollisionExit, null, collision);

    private static void Send(Collider receiver, Kind kind, Collider? other, Collision? collision)
    {
        var go = receiver._gameObject;
        if (go == null || go._destroyed) return;
        SendTo(go, kind, other, collision);
        var rbObject = receiver._attached?._gameObject;
        if (rbObject != null && !ReferenceEquals(rbObject, go) && !rbObject._destroyed) SendTo(rbObject, kind, other, collision);
    }

    private static void SendTo(GameObject go, Kind kind, Collider? other, Collision? collision)
    {
        var comps = go._components;
        // A hook may add components; those wait for the next event.
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b._isLive) continue;
            try
            {
                switch (kind)
                {
                    case Kind.TriggerEnter: b.OnTriggerEnter(other!); break;
                    case Kind.TriggerStay: b.OnTriggerStay(other!); break;
                    case Kind.TriggerExit: b.OnTriggerExit(other!); break;
                    case Kind.CollisionEnter: b.OnCollisionEnter(collision!); break;
                    case Kind.CollisionExit: b.OnCollisionExit(collision!); break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{go.Name}/{b.GetType().Name}.{Names[(int)kind]}");
            }
        }
    }
}
