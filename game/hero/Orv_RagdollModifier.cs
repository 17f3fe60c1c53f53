using Lifeline.Platform;

namespace Lifeline.Game.Hero;

/// <summary>
/// Tuning operations for the ragdoll puppet on this object, for level designers and authored
/// events; no code calls them. Each looks the puppet up again, so it works whenever it is called.
/// </summary>
public sealed class Orv_RagdollModifier : Component
{
    private RagdollPuppet? pm;

    /// <summary>Every muscle's pin weight = <paramref name="weight"/>; the puppet's overall weights stay.</summary>
    public void ChangePropPinWeights(float weight)
    {
        pm = GetComponent<RagdollPuppet>();
        if (pm == null)
        {
            return;
        }
        var muscles = pm.Muscles;
        for (int i = 0; i < muscles.Length; i++)
        {
            muscles[i].PinWeight = weight;
        }
    }

    public void ChangePropMuscleWeights(float weight)
    {
        pm = GetComponent<RagdollPuppet>();
        if (pm == null)
        {
            return;
        }
        var muscles = pm.Muscles;
        for (int i = 0; i < muscles.Length; i++)
        {
            muscles[i].MuscleWeight = weight;
        }
    }

    public void ChangePropMuscleDamper(float Damper)
    {
        pm = GetComponent<RagdollPuppet>();
        if (pm == null)
        {
            return;
        }
        var muscles = pm.Muscles;
        for (int i = 0; i < muscles.Length; i++)
        {
            muscles[i].MuscleDamper = Damper;
        }
    }
}
