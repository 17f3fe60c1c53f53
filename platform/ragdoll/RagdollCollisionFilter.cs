using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Lifeline.Platform.Animation;
using Lifeline.Platform.Core;
using Lifeline.Platform.Physics;

namespace Lifeline.Platform.Ragdoll;

/// <summary>
/// Keeps the bodies of one ragdoll that share a joint (and, for a ragdoll without self-collision,
/// all its bodies) from colliding, and the ragdoll from colliding with the rigid body that carries
/// its animated figure (a hero's own body), and hands every other pair to the physics world's own filter
/// (layers, triggers). It wraps that filter on the library world the first time a ragdoll needs it.
/// </summary>
internal sealed class RagdollCollisionFilter : IBroadPhaseFilter
{
    private readonly Dictionary<Jitter2.Dynamics.RigidBody, (RagdollPuppet Puppet, int Bone)> _bodies = new();
    private IBroadPhaseFilter? _inner;

    public static RagdollCollisionFilter For(Engine engine)
    {
        var f = engine.Services.GetOrAdd(static _ => new RagdollCollisionFilter());
        f.Install(engine.Physics);
        return f;
    }

    /// <summary>Puts this filter in front of whatever filter the world has now (again, if someone replaced it).</summary>
    public void Install(PhysicsWorld physics)
    {
        var world = physics.JitterWorld;
        if (world.BroadPhaseFilter == this)
        {
            return;
        }
        _inner = world.BroadPhaseFilter;
        world.BroadPhaseFilter = this;
    }

    public void Register(Jitter2.Dynamics.RigidBody body, RagdollPuppet puppet, int bone) => _bodies[body] = (puppet, bone);

    public void Unregister(Jitter2.Dynamics.RigidBody body) => _bodies.Remove(body);

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is RigidBodyShape a && proxyB is RigidBodyShape b
            && a.RigidBody != null && b.RigidBody != null
            && _bodies.TryGetValue(a.RigidBody, out var ia) && _bodies.TryGetValue(b.RigidBody, out var ib)
            && ia.Puppet == ib.Puppet)
        {
            // Bone −1 is the body that carries the animated figure: the ragdoll never fights it.
            if (ia.Bone < 0 || ib.Bone < 0)
            {
                return false;
            }
            if (!ia.Puppet.SelfCollision || HumanoidRig.ParentOf[ia.Bone] == ib.Bone || HumanoidRig.ParentOf[ib.Bone] == ia.Bone || Siblings(ia.Bone, ib.Bone))
            {
                return false;
            }
        }
        return _inner?.Filter(proxyA, proxyB) ?? true;
    }

    // Bones hung from the same joint (the hips on the pelvis, the arms and head on the spine) overlap at the root.
    private static bool Siblings(int a, int b) => HumanoidRig.ParentOf[a] >= 0 && HumanoidRig.ParentOf[a] == HumanoidRig.ParentOf[b];
}
