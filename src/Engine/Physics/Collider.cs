namespace Torvane.Engine;

/// <summary>A collision shape on an object. (Placeholder seam for the physics layer.)</summary>
public abstract class Collider : Behaviour
{
}

/// <summary>A contact between two colliders, passed to the collision hooks.</summary>
public sealed class Collision
{
    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public Collision(Collider collider) { Collider = collider; }
}

/// <summary>2D colliders do not exist in this engine; the type lets the game's hooks keep their shape.</summary>
public abstract class Collider2D : Behaviour { }

/// <summary>2D contacts do not exist in this engine; the type lets the game's hooks keep their shape.</summary>
public sealed class Collision2D { }
