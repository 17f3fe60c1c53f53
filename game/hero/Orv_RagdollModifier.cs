using Lifeline.Platform.Core;
using Lifeline.Platform.Physics;
using Lifeline.Platform.Ragdoll;
using Lifeline.Platform.Ropes;

namespace Lifeline.Game.Hero;

/// <summary>
/// Tuning operations for the ragdoll puppet on this object, for level designers and authored
/// events; no code calls them. Each looks the puppet up again, so it works whenever it is called.
/// </summary>
public sealed class Orv_RagdollModifier : Component
{
    private RagdollPuppet? pm;

    // Reused between calls; the operation runs rarely, but never needs fresh lists.
    private readonly List<Collider> _colliders = new();
    private readonly List<RigidBody> _bodies = new();

    private enum MuscleProperty
    {
        PinWeight,
        MuscleWeight,
        MuscleDamper,
    }

    /// <summary>Every muscle's pin weight = <paramref name="weight"/>; the puppet's overall weights stay.</summary>
    public void ChangePropPinWeights(float weight) => SetOnEveryMuscle(MuscleProperty.PinWeight, weight);

    public void ChangePropMuscleWeights(float weight) => SetOnEveryMuscle(MuscleProperty.MuscleWeight, weight);

    public void ChangePropMuscleDamper(float Damper) => SetOnEveryMuscle(MuscleProperty.MuscleDamper, Damper);

    private void SetOnEveryMuscle(MuscleProperty property, float value)
    {
        pm = GetComponent<RagdollPuppet>();
        if (pm == null)
        {
            return;
        }
        var muscles = pm.Muscles;
        for (int i = 0; i < muscles.Length; i++)
        {
            switch (property)
            {
                case MuscleProperty.PinWeight:
                    muscles[i].PinWeight = value;
                    break;
                case MuscleProperty.MuscleWeight:
                    muscles[i].MuscleWeight = value;
                    break;
                default:
                    muscles[i].MuscleDamper = value;
                    break;
            }
        }
    }

    /// <summary>
    /// Gives every collider and rigid body on this object and its active children the rope's link
    /// components where they are missing, so the rope takes the ragdoll's bodies into account.
    /// </summary>
    public void AddRopeColliders()
    {
        _colliders.Clear();
        _bodies.Clear();
        GameObject.GetComponentsInChildren(_colliders);
        GameObject.GetComponentsInChildren(_bodies);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var o = _colliders[i].GameObject;
            if (o.GetComponent<RopeColliderLink>() == null)
            {
                o.AddComponent<RopeColliderLink>();
            }
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var o = _bodies[i].GameObject;
            if (o.GetComponent<RopeBodyLink>() == null)
            {
                o.AddComponent<RopeBodyLink>();
            }
        }
        _colliders.Clear();
        _bodies.Clear();
    }
}
