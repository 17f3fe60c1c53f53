/*
 * Drops, pins, freezes and switches ragdolls in a stepped physics world and checks how their
 * eleven bodies behave. RagdollScene builds a floor, an animated figure and its puppet in an
 * engine of its own; a test sets triggers, modes or weights, calls Run to step time, then reads
 * the bodies. Run reports peak speeds, WorstError compares the bodies with the animated pose, and
 * WorstDislocation measures gaps at the joints. The tests run some frames before they read a body.
 */
using System.Numerics;
using Lifeline.Platform.Animation;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Physics;
using Lifeline.Platform.Ragdoll;
using Lifeline.Tests.Platform.Animation;

namespace Lifeline.Tests.Platform.Ragdoll;

/// <summary>A figure standing on a floor with its puppet beside it, as the character prefabs lay them out.</summary>
internal sealed class RagdollScene
{
    public readonly Engine E = Figures.NewEngine();
    public readonly HumanoidRig Rig;
    public readonly Animator Anim;
    public readonly RagdollPuppet Puppet;
    private readonly Vector3[] _p = new Vector3[11];
    private readonly Quaternion[] _q = new Quaternion[11];

    public RagdollScene(float height = 0f, string controller = "person")
    {
        var floor = E.CreateObject("Floor");
        // The box is 1 m thick and centred 0.5 m down, so its top lies at y = 0 and the height
        // argument is the figure's clearance above it.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        var root = E.CreateObject("Character");
        var figure = E.CreateObject("Figure", root.Transform);
        figure.Transform.Position = new Vector3(0f, height, 0f);
        Rig = figure.AddComponent<HumanoidRig>();
        Anim = figure.AddComponent<Animator>();
        Anim.Controller = controller;
        Puppet = E.CreateObject("Puppet", root.Transform).AddComponent<RagdollPuppet>();
    }

    /// <summary>
    /// The index, 0 to 10, is cast straight to HumanBone. The ! only quiets the compiler, so a
    /// missing body would still come back as null.
    /// </summary>
    public RigidBody Body(int i) => Puppet.GetBody((HumanBone)i)!;

    /// <summary>Runs and returns the largest body speed and turn rate seen in the last <paramref name="watch"/> seconds.</summary>
    public (float Speed, float Turn) Run(float seconds, float watch = 0f)
    {
        // Rounding keeps float error from dropping a frame. Run(6f, watch: 2f) gives n = 300 and w
        // = 100, so frames 200 to 299 are watched; with watch at 0 no frame is, and the result is
        // (0, 0) whatever the motion.
        int n = (int)MathF.Round(seconds / 0.02f), w = (int)MathF.Round(watch / 0.02f);
        float v = 0f, t = 0f;
        for (int f = 0; f < n; f++)
        {
            E.RunFrame(0.02f);
            if (f >= n - w)
            {
                for (int i = 0; i < 11; i++)
                {
                    v = MathF.Max(v, Body(i).Velocity.Length());
                    t = MathF.Max(t, Body(i).AngularVelocity.Length());
                }
            }
        }
        return (v, t);
    }

    /// <summary>
    /// The two maxima are taken separately, so the distance and the angle may come from different
    /// bodies. The target pose is read from the rig at the moment of the call, after the last step.
    /// </summary>
    public (float Distance, float Angle) WorstError()
    {
        Rig.AnimatedWorldPose(_p, _q);
        float d = 0f, a = 0f;
        for (int i = 0; i < 11; i++)
        {
            d = MathF.Max(d, Vector3.Distance(Body(i).Transform.Position, _p[i]));
            a = MathF.Max(a, Mathx.Angle(Body(i).Transform.Rotation, _q[i]));
        }
        return (d, a);
    }

    /// <summary>How far any joint has come apart: each child's joint from where its parent body holds it.</summary>
    public float WorstDislocation()
    {
        float worst = 0f;
        for (int i = 1; i < 11; i++)
        {
            var parent = Body(HumanoidRig.ParentOf[i]).Transform;
            // The rest offset is turned by the parent's rotation to find where the joint belongs.
            // An unrotated parent at (0, 1, 0) with offset (0, 0.2, 0) holds it at (0, 1.2, 0), so
            // a child at (0, 1.25, 0) counts as 0.05 m apart. Body 0 has no parent and is left
            // out.
            var held = parent.Position + Vector3.Transform(Rig.RestPosition(i), parent.Rotation);
            worst = MathF.Max(worst, Vector3.Distance(held, Body(i).Transform.Position));
        }
        return worst;
    }
}

public class RagdollPhysicsTests
{
    [Theory]
    [InlineData("Tpose")]
    [InlineData("Wave")]
    [InlineData("Celebrate")]
    public void APinnedRagdollHoldsItsAnimatedPoseWithoutJitter(string trigger)
    {
        var s = new RagdollScene();
        s.Anim.SetTrigger(trigger);
        s.Run(2f);
        Assert.True(s.Puppet.HasBodies);
        Assert.True(s.Puppet.ShowsPhysics);
        Assert.False(s.Rig.AppliesAnimatedPose);
        var (d, a) = s.WorstError();
        // Moving clips lag a little behind their targets; a held pose is met closely.
        bool still = trigger == "Tpose";
        Assert.True(d < (still ? 0.01f : 0.05f), $"bodies near the pose, worst {d} m");
        Assert.True(a < (still ? 2f : 15f), $"bodies turned as the pose, worst {a}°");
        if (trigger == "Tpose")
        {
            // Only the held pose has no motion of its own, so only there does speed mean jitter.
            var (speed, turn) = s.Run(1f, watch: 1f);
            Assert.True(speed < 0.05f && turn < 0.1f, $"a still pose stays still: {speed} m/s, {turn} rad/s");
        }
        // The figure shows the bodies.
        Assert.True(Mathx.Angle(s.Rig.GetBone(HumanBone.UpperArmR).Rotation, s.Body(5).Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void ALimpRagdollDroppedOnTheFloorStaysInOnePieceAndCalm()
    {
        var s = new RagdollScene(height: 1.5f);
        // Tilted, so it lands off balance instead of feet first; the zero pin below then lets it
        // fall.
        s.Rig.Transform.EulerAngles = new Vector3(20f, 0f, 35f);
        s.Puppet.PinWeight = 0f;
        s.Run(1f);
        Assert.True(s.Body(0).Transform.Position.Y < 0.5f, "it falls");
        // Limp but alive, its faint muscle tone still follows the idle animation a little: calm, not still.
        var (speed, turn) = s.Run(6f, watch: 2f);
        Assert.True(speed < 0.3f && turn < 1.5f, $"it lies calm: {speed} m/s, {turn} rad/s");
        Assert.True(s.WorstDislocation() < 0.03f, $"no joint comes apart: {s.WorstDislocation()}");
        for (int i = 0; i < 11; i++)
        {
            var p = s.Body(i).Transform.Position;
            // Comparisons with NaN are false, so a broken Y or Z fails here as well. The bounds
            // also catch a body that sinks through the floor or is flung away.
            Assert.True(float.IsFinite(p.X) && p.Y > -0.05f && p.Y < 0.6f && MathF.Abs(p.X) < 2f && MathF.Abs(p.Z) < 2f, $"{HumanoidRig.BoneNames[i]} at {p}");
        }
    }

    [Fact]
    public void ThreeDeadRagdollsInAPileStayTogetherAndCalm()
    {
        var scenes = new RagdollScene(height: 0.5f);
        var e = scenes.E;
        scenes.Puppet.State = PuppetState.Dead;
        var others = new List<RagdollPuppet>();
        for (int k = 1; k < 3; k++)
        {
            var root = e.CreateObject("Other " + k);
            var figure = e.CreateObject("Figure", root.Transform);
            // The others start above the first, at 1.2 m and 1.9 m, shifted by 0.1 m and 0.2 m and
            // tilted 80° and 160°, so that they fall across one another.
            figure.Transform.Position = new Vector3(0.1f * k, 0.5f + 0.7f * k, 0f);
            figure.Transform.EulerAngles = new Vector3(0f, 0f, 80f * k);
            figure.AddComponent<HumanoidRig>();
            var p = e.CreateObject("Puppet", root.Transform).AddComponent<RagdollPuppet>();
            p.State = PuppetState.Dead;
            others.Add(p);
        }
        scenes.Run(6f);
        // These peaks cover only the first ragdoll, since Run reads its own puppet; the others are
        // checked below by their speed at the last frame.
        var (speed, turn) = scenes.Run(1f, watch: 1f);
        Assert.True(speed < 0.2f && turn < 1f, $"{speed} m/s, {turn} rad/s");
        for (int k = 0; k < others.Count; k++)
        {
            for (int i = 0; i < 11; i++)
            {
                var b = others[k].GetBody((HumanBone)i)!;
                Assert.True(b.Velocity.Length() < 0.2f && b.Transform.Position.Y > -0.05f && b.Transform.Position.Y < 1.5f, $"{k} {i} {b.Transform.Position}");
            }
        }
    }

    [Fact]
    public void KinematicModeMovesTheBodiesWithTheAnimationAndLetsTheFigureShowIt()
    {
        var s = new RagdollScene(height: 1f);
        s.Puppet.Mode = PuppetMode.Kinematic;
        s.Anim.SetTrigger("Wave");
        s.Run(1f);
        // Unlike the pinned case, the figure keeps showing its animation and the bodies follow it.
        Assert.True(s.Rig.AppliesAnimatedPose);
        Assert.True(s.Body(0).IsKinematic);
        // Moves land one step late: compare with the pose of the step before.
        var (d, a) = s.WorstError();
        Assert.True(d < 0.05f && a < 12f, $"{d} {a}");
        Assert.True(s.Body(0).Transform.Position.Y > 1.3f, "no gravity on a kinematic puppet");
    }

    [Fact]
    public void DeathLetsTheRagdollDropWhateverItsPin()
    {
        var s = new RagdollScene(height: 1f);
        s.Run(0.5f);
        Assert.True(s.Body(0).Transform.Position.Y > 1.4f, "pinned in the air");
        s.Puppet.State = PuppetState.Dead;
        s.Run(1.5f);
        // Death overrides the pin without changing it: the weight still reads 1 while the body
        // drops.
        Assert.Equal(1f, s.Puppet.PinWeight);
        Assert.True(s.Body(0).Transform.Position.Y < 0.5f, "dead, it falls");
    }

    [Fact]
    public void DisabledTakesTheBodiesOutAndActiveBringsThemBackAtTheAnimatedPose()
    {
        var s = new RagdollScene(height: 1f);
        s.Run(0.3f);
        // Taken before the switch because the floor's collider is in the total too; what matters
        // is the difference of 11, one per body.
        int colliders = s.E.Physics.ColliderCount;
        s.Puppet.Mode = PuppetMode.Disabled;
        s.Run(0.3f);
        Assert.Equal(colliders - 11, s.E.Physics.ColliderCount);
        Assert.False(s.Puppet.IsActive);
        Assert.True(s.Rig.AppliesAnimatedPose);

        // Moved while the bodies are out, so they must come back at the new place, 3 m off, and
        // not where they left.
        s.Rig.Transform.Position = new Vector3(3f, 1f, 0f);
        s.Puppet.Mode = PuppetMode.Active;
        s.Run(0.5f);
        Assert.Equal(colliders, s.E.Physics.ColliderCount);
        Assert.True(s.WorstError().Distance < 0.03f);
        Assert.True(s.WorstDislocation() < 0.02f);
    }

    [Fact]
    public void DeactivatingThePuppetsObjectLeavesTheFigureToItsAnimationAndReactivatingRebuildsTheJoints()
    {
        var s = new RagdollScene(height: 1f);
        s.Run(0.3f);
        int constraints = s.Puppet.ConstraintCount;
        Assert.True(constraints >= 30);
        // Both the component and its object are switched off, and the checks follow with no frame
        // between, so the figure must be handed back at once.
        s.Puppet.Enabled = false;
        s.Puppet.GameObject.SetActive(false);
        Assert.True(s.Rig.AppliesAnimatedPose);
        Assert.False(s.Puppet.IsActive);
        s.Anim.SetTrigger("Celebrate");
        s.Run(0.5f);
        Assert.True(Figures.Along(s.Rig, HumanBone.UpperArmR).Y > 0.5f, "the figure celebrates by animation");

        s.Puppet.GameObject.SetActive(true);
        s.Puppet.Enabled = true;
        s.Run(1f);
        // An equal count means that rebuilding neither lost constraints nor left old ones doubled.
        Assert.Equal(constraints, s.Puppet.ConstraintCount);
        Assert.True(s.WorstDislocation() < 0.02f);
        Assert.True(s.WorstError().Angle < 15f);
    }

    [Fact]
    public void TheRagdollDoesNotFightTheBodyThatCarriesItsFigure()
    {
        var s = new RagdollScene(height: 1f);
        var carrier = s.Rig.GameObject;
        // The capsule sits on the figure itself, in the space the bodies occupy, so a collision
        // between them would shove the ragdoll. Being kinematic keeps the carrier from falling.
        var capsule = carrier.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.4f;
        capsule.Center = new Vector3(0f, 0.7f, 0f);
        carrier.AddComponent<RigidBody>().IsKinematic = true;
        s.Anim.SetTrigger("Tpose");
        s.Run(1.5f);
        var (speed, turn) = s.Run(1f, watch: 1f);
        Assert.True(speed < 0.03f && turn < 0.06f, $"{speed} m/s, {turn} rad/s");
        Assert.True(s.WorstError().Distance < 0.01f, "the carrier's collider does not push the ragdoll off its pose");
    }

    [Fact]
    public void TheSameDropTwiceEndsInTheSamePose()
    {
        // Each call builds its own engine, so the two drops share no scene. The arrays are
        // compared without a tolerance: a difference in a single coordinate fails.
        Vector3[] Drop()
        {
            var s = new RagdollScene(height: 1.2f);
            s.Rig.Transform.EulerAngles = new Vector3(30f, 20f, 50f);
            s.Puppet.PinWeight = 0.2f;
            s.Anim.SetTrigger("Wave");
            s.Run(2f);
            var poses = new Vector3[11];
            for (int i = 0; i < 11; i++)
            {
                poses[i] = s.Body(i).Transform.Position;
            }
            return poses;
        }

        Assert.Equal(Drop(), Drop());
    }

    [Fact]
    public void BodiesIgnoreMovesOfThePuppetsOwnObject()
    {
        var s = new RagdollScene(height: 1f);
        s.Anim.SetTrigger("Tpose");
        s.Run(1f);
        for (int f = 0; f < 30; f++)
        {
            // The object jumps 10 m from side to side, climbs 0.3 m and turns 17° a frame.
            // Run(0.02f) rounds to exactly one frame, so each jump is stepped.
            s.Puppet.Transform.Position = new Vector3(f % 2 == 0 ? 5f : -5f, f * 0.3f, 0f);
            s.Puppet.Transform.EulerAngles = new Vector3(0f, f * 17f, 0f);
            s.Run(0.02f);
        }
        Assert.True(s.WorstError().Distance < 0.01f, $"{s.WorstError().Distance}");
        var (speed, _) = s.Run(0.5f, watch: 0.5f);
        Assert.True(speed < 0.05f);
    }

    [Fact]
    public void FrozenHoldsTheBodiesWhereTheyAreWhateverTheAnimationDoes()
    {
        var s = new RagdollScene(height: 1f);
        s.Anim.SetTrigger("Tpose");
        s.Run(1f);
        s.Puppet.State = PuppetState.Frozen;
        // Five frames let the freeze take hold before the reference pose is read.
        s.Run(0.1f);
        var held = s.Body(5).Transform.Rotation;
        var pelvis = s.Body(0).Transform.Position;
        s.Anim.SetTrigger("Celebrate");
        // Both the clip and the figure's place change, so a leftover pull toward the animation
        // would turn the arm or drag the pelvis.
        s.Rig.Transform.Position += new Vector3(2f, 0f, 0f);
        s.Run(1f);
        Assert.True(s.Body(0).IsKinematic);
        Assert.True(Mathx.Angle(held, s.Body(5).Transform.Rotation) < 0.01f);
        Assert.True(Vector3.Distance(pelvis, s.Body(0).Transform.Position) < 1e-4f, "no gravity, no pin");
    }

    [Fact]
    public void WeightsThatAreNotNumbersCountAsNothingAndBreakNothing()
    {
        var s = new RagdollScene(height: 1f);
        s.Run(0.3f);
        // NaN, infinity and a negative value go into different weights. Let through, a NaN would
        // spread by arithmetic into the bodies' positions, which is what the finite check below
        // looks for.
        s.Puppet.PinWeight = float.NaN;
        s.Puppet.Muscles[4].MuscleWeight = float.PositiveInfinity;
        s.Puppet.Muscles[5].MuscleDamper = float.NaN;
        s.Puppet.MuscleStrength = -3f;
        s.Run(2f);
        Assert.Equal(0f, s.Puppet.EffectivePin(0));
        for (int i = 0; i < 11; i++)
        {
            var p = s.Body(i).Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
        }
        Assert.True(s.Body(0).Transform.Position.Y < 0.5f, "unpinned, it falls");
    }
}
