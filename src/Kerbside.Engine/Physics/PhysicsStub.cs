namespace Kerbside.Engine;

/// <summary>A scene's physics world. Stepped at a fixed 1/60 s of scaled time by the frame.</summary>
public sealed class PhysicsWorld : IDisposable
{
    internal void Step(float dt) { }

    public void Dispose() { }
}

/// <summary>A collision or trigger shape on an object.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
}
