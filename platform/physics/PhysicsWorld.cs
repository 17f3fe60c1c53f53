using System.Numerics;

namespace Lifeline.Platform;

/// <summary>The physics of a running game: steps bodies and reports contacts.</summary>
public sealed class PhysicsWorld
{
    private readonly Engine _engine;

    internal PhysicsWorld(Engine engine) => _engine = engine;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    internal void Step(float dt)
    {
        _ = _engine;
        _ = dt;
    }

    internal void DispatchContacts()
    {
    }

    internal void Clear()
    {
    }
}
