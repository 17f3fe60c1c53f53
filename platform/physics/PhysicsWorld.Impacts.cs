namespace Lifeline.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private ImpactTracker? _impacts;

    /// <summary>
    /// Keeps every body's velocity as each step begins, from now on: a contact is reported after the
    /// solver has already stopped the bodies, so how hard they met has to be read from before.
    /// </summary>
    internal void TrackImpacts()
    {
        if (_impacts == null)
        {
            _impacts = new ImpactTracker(this);
            AddHook(_impacts);
        }
    }

    /// <summary>
    /// How fast the two sides of a contact were closing in over the last few steps. The solver starts
    /// braking a pair a step or two before it reports them touching, so the step of the report alone
    /// would read a hard hit as a gentle one.
    /// </summary>
    internal static float ImpactSpeed(Collider self, Collider other)
    {
        var a = self.HostBody;
        var b = other.HostBody;
        bool ma = a != null && !a.IsKinematic;
        bool mb = b != null && !b.IsKinematic;
        float best = 0f;
        for (int k = 0; k < 3; k++)
        {
            var va = ma ? Past(a!, k) : System.Numerics.Vector3.Zero;
            var vb = mb ? Past(b!, k) : System.Numerics.Vector3.Zero;
            best = MathF.Max(best, (vb - va).Length());
        }
        return best;
    }

    /// <summary>The fastest a body went as one of the last few steps began.</summary>
    internal static float RecentSpeed(RigidBody? rb) =>
        rb == null || rb.IsKinematic ? 0f : MathF.Max(rb.PreStepVelocity.Length(), MathF.Max(rb.PreStepVelocity1.Length(), rb.PreStepVelocity2.Length()));

    private static System.Numerics.Vector3 Past(RigidBody rb, int k) => k switch
    {
        0 => rb.PreStepVelocity,
        1 => rb.PreStepVelocity1,
        _ => rb.PreStepVelocity2,
    };

    private sealed class ImpactTracker(PhysicsWorld world) : IPhysicsStepHook
    {
        public void BeforeStep(float dt)
        {
            var bodies = world._bodies;
            for (int i = 0; i < bodies.Count; i++)
            {
                var rb = bodies[i];
                rb.PreStepVelocity2 = rb.PreStepVelocity1;
                rb.PreStepVelocity1 = rb.PreStepVelocity;
                rb.PreStepVelocity = rb.JBody != null ? rb.JBody.Velocity.ToNumerics() : rb.PendingVelocity;
            }
        }

        public void SubStep(float h, int index, int count)
        {
        }

        public void AfterStep(float dt)
        {
        }
    }
}

/// <summary>What the bodies were doing as a step began, for contact reports that need the speed of an impact.</summary>
public sealed partial class PhysicsWorld
{
    private void RememberVelocities()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            float now = rb.JBody != null ? rb.JBody.Velocity.ToNumerics().Length() : 0f;
            rb.RecentSpeed = MathF.Max(now, MathF.Max(rb.SpeedOneStepAgo, rb.SpeedTwoStepsAgo));
            rb.SpeedTwoStepsAgo = rb.SpeedOneStepAgo;
            rb.SpeedOneStepAgo = now;
        }
    }
}
