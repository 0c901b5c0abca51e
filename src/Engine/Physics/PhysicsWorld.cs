namespace Torvane.Engine;

/// <summary>
/// The physics of one scene, stepped at the fixed rate on the main thread.
/// (Placeholder seam: bodies, colliders and queries arrive with the physics layer.)
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    public Scene Scene { get; }

    internal PhysicsWorld(Scene scene) { Scene = scene; }

    /// <summary>Advances the world by one fixed step of <paramref name="dt"/> seconds and raises trigger and collision hooks.</summary>
    internal void Step(float dt) { }

    public void Dispose() { }
}
