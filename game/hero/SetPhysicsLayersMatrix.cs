using Lifeline.Platform.Core;

namespace Lifeline.Game.Hero;

/// <summary>Objects on the ragdoll layer stop colliding with each other once a level with this component is created.</summary>
public sealed class SetPhysicsLayersMatrix : Component
{
    protected override void OnCreated()
    {
        int ragdoll = Layers.Of(Engine, Layers.Ragdoll, 2);
        Engine.Physics.SetLayerCollision(ragdoll, ragdoll, false);
    }
}
