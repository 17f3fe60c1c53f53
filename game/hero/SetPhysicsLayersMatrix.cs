using Lifeline.Platform;

namespace Lifeline.Game.Hero;

/// <summary>Objects on layer 2 stop colliding with each other once a level with this component is created.</summary>
public sealed class SetPhysicsLayersMatrix : Component
{
    protected override void OnCreated() => Engine.Physics.SetLayerCollision(2, 2, false);
}
