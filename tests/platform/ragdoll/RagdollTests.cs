/*
 * Checks how a ragdoll puppet gets its muscles, when it yields to animation or loses its pin, and
 * what the modifier's operations write to it. Person builds a figure with a puppet on a child
 * object, and both the puppet and the modifier tests start from it. The rope link tests use a
 * RagdollScene instead, because they need physical bodies to carry the links. The modifier sits on
 * the puppet's own object in these tests and reaches the muscles or bodies from there.
 */
using System.Numerics;
using Lifeline.Game.Hero;
using Lifeline.Platform.Animation;
using Lifeline.Platform.Core;
using Lifeline.Platform.Physics;
using Lifeline.Platform.Ragdoll;
using Lifeline.Platform.Ropes;
using Lifeline.Tests.Platform.Animation;

namespace Lifeline.Tests.Platform.Ragdoll;

public class RagdollPuppetTests
{
    /// <summary>
    /// The puppet goes on a child of the object that holds the rig, and nothing assigns the rig to
    /// it, so a test that reads puppet.Rig also proves that the puppet finds its figure. No frame
    /// has run when this returns.
    /// </summary>
    internal static (Engine E, HumanoidRig Rig, Animator Anim, RagdollPuppet Puppet) Person()
    {
        var e = Figures.NewEngine();
        var root = e.CreateObject("Person");
        var rig = root.AddComponent<HumanoidRig>();
        var anim = root.AddComponent<Animator>();
        anim.Controller = "person";
        var puppetObject = e.CreateObject("Puppet", root.Transform);
        var puppet = puppetObject.AddComponent<RagdollPuppet>();
        return (e, rig, anim, puppet);
    }

    [Fact]
    public void APuppetBesideAFigureHasOneMuscleForEachOfItsElevenBones()
    {
        var (_, rig, _, puppet) = Person();
        Assert.Same(rig, puppet.Rig);
        Assert.Equal(11, puppet.Muscles.Length);
        for (int i = 0; i < 11; i++)
        {
            // A muscle's index equals the numeric value of its bone, so reordering HumanBone or
            // the muscle array breaks this check.
            Assert.Equal((HumanBone)i, puppet.Muscles[i].Bone);
            Assert.Equal(1f, puppet.Muscles[i].PinWeight);
            Assert.Equal(1f, puppet.Muscles[i].MuscleWeight);
        }
    }

    [Theory]
    [InlineData(PuppetMode.Kinematic, PuppetState.Alive)]
    [InlineData(PuppetMode.Disabled, PuppetState.Alive)]
    [InlineData(PuppetMode.Kinematic, PuppetState.Dead)]
    public void WithoutPhysicsOwningTheBodiesTheFigureFollowsTheAnimation(PuppetMode mode, PuppetState state)
    {
        var (e, rig, anim, puppet) = Person();
        puppet.Mode = mode;
        puppet.State = state;
        anim.SetTrigger("Tpose");
        Figures.Run(e, 0.5f);
        Assert.True(rig.AppliesAnimatedPose);
        // For a unit vector, a dot product above 0.999 leaves at most about 2.6 degrees between
        // the right upper arm and +X, the direction the T-pose gives it.
        Assert.True(Vector3.Dot(Figures.Along(rig, HumanBone.UpperArmR), Vector3.UnitX) > 0.999f);
    }

    [Fact]
    public void DeathTakesThePinAwayAndTheActiveFlagFollowsTheSwitchTheObjectAndTheMode()
    {
        var (e, _, _, puppet) = Person();
        e.RunFrame(0.02f);
        Assert.Equal(1f, puppet.EffectivePin(0));
        puppet.PinWeight = 0.5f;
        puppet.Muscles[3].PinWeight = 0.5f;
        // The effective pin is the puppet's weight times the muscle's own, here 0.5 × 0.5 = 0.25.
        Assert.Equal(0.25f, puppet.EffectivePin(3));
        puppet.State = PuppetState.Dead;
        // Muscle 0 would still give 0.5 × 1 = 0.5 if alive, so zero can come only from the dead
        // state.
        Assert.Equal(0f, puppet.EffectivePin(0));

        Assert.True(puppet.IsActive);
        puppet.Mode = PuppetMode.Disabled;
        Assert.False(puppet.IsActive);
        // The mode goes back to an active one first, so the next false can come only from the
        // Enabled switch. Enabled is restored below for the same reason.
        puppet.Mode = PuppetMode.Kinematic;
        puppet.Enabled = false;
        Assert.False(puppet.IsActive);
        puppet.Enabled = true;
        puppet.GameObject.SetActive(false);
        Assert.False(puppet.IsActive);
    }
}

public class RagdollModifierTests
{
    [Fact]
    public void EachOperationSetsItsOnePropertyOnEveryMuscleAndNothingElse()
    {
        var (_, _, _, puppet) = RagdollPuppetTests.Person();
        var mod = puppet.GameObject.AddComponent<Orv_RagdollModifier>();
        // The puppet-wide weight differs from the value passed below, so an operation that wrote
        // to the puppet instead of its muscles would show.
        puppet.PinWeight = 0.8f;
        for (int i = 0; i < 11; i++)
        {
            // Different values per muscle reveal an operation that overwrites a neighbouring
            // property. The checks below repeat the same float expression, so exact equality
            // holds.
            puppet.Muscles[i].MuscleWeight = 0.1f * i;
            puppet.Muscles[i].MuscleDamper = 0.05f * i;
        }

        mod.ChangePropPinWeights(0.5f);
        for (int i = 0; i < 11; i++)
        {
            Assert.Equal(0.5f, puppet.Muscles[i].PinWeight);
            Assert.Equal(0.1f * i, puppet.Muscles[i].MuscleWeight);
            Assert.Equal(0.05f * i, puppet.Muscles[i].MuscleDamper);
        }
        Assert.Equal(0.8f, puppet.PinWeight);

        mod.ChangePropMuscleWeights(0.3f);
        mod.ChangePropMuscleDamper(0.7f);
        for (int i = 0; i < 11; i++)
        {
            // The 0.5 left by the earlier pin call must survive both later operations.
            Assert.Equal(0.5f, puppet.Muscles[i].PinWeight);
            Assert.Equal(0.3f, puppet.Muscles[i].MuscleWeight);
            Assert.Equal(0.7f, puppet.Muscles[i].MuscleDamper);
        }
        Assert.Equal(1f, puppet.MuscleWeight);
    }

    [Fact]
    public void WithoutMusclesOrWithoutAPuppetTheOperationsChangeNothing()
    {
        var e = Figures.NewEngine();
        var lonely = e.CreateObject("No figure");
        var puppet = lonely.AddComponent<RagdollPuppet>();
        var mod = lonely.AddComponent<Orv_RagdollModifier>();
        // Without a rig the muscle array is empty rather than null, so the modifier's calls have
        // nothing to write and must not throw.
        Assert.Empty(puppet.Muscles);
        mod.ChangePropPinWeights(0.5f);
        mod.ChangePropMuscleWeights(0.5f);
        mod.ChangePropMuscleDamper(0.5f);
        Assert.Empty(puppet.Muscles);
        Assert.Equal(1f, puppet.PinWeight);

        // Here the modifier has no puppet at all; the test passes as long as neither call throws.
        var bare = e.CreateObject("No puppet").AddComponent<Orv_RagdollModifier>();
        bare.ChangePropPinWeights(0.5f);
        bare.ChangePropMuscleDamper(0.5f);
    }
}

public class RopeCollidersTests
{
    private static int Count<T>(GameObject root) where T : class
    {
        var list = new List<T>();
        // Inactive children are included so that a link wrongly added to the hidden object would
        // raise the count.
        root.GetComponentsInChildren(list, includeInactive: true);
        return list.Count;
    }

    [Fact]
    public void AddRopeCollidersAddsOnlyTheMissingLinksAndASecondCallNone()
    {
        var s = new RagdollScene();
        s.Run(0.1f);
        var puppetObject = s.Puppet.GameObject;
        var mod = puppetObject.AddComponent<Orv_RagdollModifier>();
        // Some bodies already carry links.
        s.Body(0).GameObject.AddComponent<RopeColliderLink>();
        s.Body(0).GameObject.AddComponent<RopeBodyLink>();
        // Body 2 gets one kind of link and not the other, so the two kinds must be tested for
        // separately. Nine collider links and ten body links are missing, and both totals must end
        // at 11.
        s.Body(2).GameObject.AddComponent<RopeColliderLink>();
        // An inactive child is left alone.
        var hidden = s.E.CreateObject("Hidden", puppetObject.Transform);
        // The collider makes the hidden object a candidate for links, so its inactive state is
        // what has to keep it out.
        hidden.AddComponent<SphereCollider>();
        hidden.SetActive(false);

        mod.AddRopeColliders();
        Assert.Equal(11, Count<RopeColliderLink>(puppetObject));
        Assert.Equal(11, Count<RopeBodyLink>(puppetObject));
        for (int i = 0; i < 11; i++)
        {
            var o = s.Body(i).GameObject;
            Assert.NotNull(o.GetComponent<RopeColliderLink>());
            Assert.NotNull(o.GetComponent<RopeBodyLink>());
        }
        Assert.Null(hidden.GetComponent<RopeColliderLink>());

        mod.AddRopeColliders();
        Assert.Equal(11, Count<RopeColliderLink>(puppetObject));
        Assert.Equal(11, Count<RopeBodyLink>(puppetObject));
    }
}
