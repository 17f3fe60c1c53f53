/*
 * Builds humanoid figures in a test engine, drives them by controller name and trigger, and
 * compares the resulting bone rotations, state names and log lines with what the game relies on.
 * The scene tests share the helpers in Figures: create an engine, add a person, then step frames,
 * since a trigger shows in the bones only once frames have run. The parsing and sampling tests
 * need no engine and call the clip and controller code directly. Clips and controllers named by
 * the tests are read from the game's real content folder, so editing that content can fail them.
 */
using System.Numerics;
using Lifeline.Game;
using Lifeline.Platform.Animation;
using Lifeline.Platform.Content;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;

namespace Lifeline.Tests.Platform.Animation;

internal static class Figures
{
    public static Engine NewEngine(List<string>? expectedErrors = null) => TestWorld.Create(contentRoot: TestWorld.ContentRoot, expectedErrors: expectedErrors);

    /// <summary>
    /// The rig and the animator sit on the same object, rig first, and the controller is set by
    /// name. No frame has run when this returns, so the caller must step the engine before reading
    /// a pose.
    /// </summary>
    public static (HumanoidRig Rig, Animator Anim) Person(Engine engine, string controller = "person")
    {
        var o = engine.CreateObject("Person");
        var rig = o.AddComponent<HumanoidRig>();
        var anim = o.AddComponent<Animator>();
        anim.Controller = controller;
        return (rig, anim);
    }

    /// <summary>World direction a limb bone points along (its −y axis).</summary>
    public static Vector3 Along(HumanoidRig rig, HumanBone bone) => Vector3.Transform(-Vector3.UnitY, rig.GetBone(bone).Rotation);

    public static void Run(Engine e, float seconds)
    {
        // Time passes in fixed frames of 0.02 s, so 0.5 s is 25 frames. Rounding matters: the
        // float quotient can land just under a whole number, and a plain cast would then drop a
        // frame.
        int n = (int)MathF.Round(seconds / 0.02f);
        for (int i = 0; i < n; i++)
        {
            e.RunFrame(0.02f);
        }
    }
}

public class HumanoidRigTests
{
    [Fact]
    public void TheRigBuildsElevenNamedBonesInAHumanHierarchyStandingOnItsOrigin()
    {
        var e = Figures.NewEngine();
        var o = e.CreateObject("Figure");
        o.Transform.Position = new Vector3(3f, 1f, 0f);
        var rig = o.AddComponent<HumanoidRig>();

        // The bones must exist as soon as the component is added; no frame is run anywhere in this
        // test.
        Assert.True(rig.IsBuilt);
        for (int i = 0; i < HumanoidRig.BoneCount; i++)
        {
            var bone = rig.GetBone(i);
            Assert.Equal(HumanoidRig.BoneNames[i], bone.GameObject.Name);
            // A negative parent index marks a root bone, which hangs from the figure's own
            // transform instead of from another bone.
            var parent = HumanoidRig.ParentOf[i] < 0 ? o.Transform : rig.GetBone(HumanoidRig.ParentOf[i]);
            Assert.Same(parent, bone.Parent);
        }
        // These are the origins of the bones, not the tips of the limbs. The figure stands at (3,
        // 1, 0), so left and right are judged against x = 3, and the leg's height is taken after
        // subtracting 1.
        var head = rig.GetBone(HumanBone.Head).Position;
        var leftHand = rig.GetBone(HumanBone.LowerArmL).Position;
        var rightHand = rig.GetBone(HumanBone.LowerArmR).Position;
        var leftFoot = rig.GetBone(HumanBone.LowerLegL).Position;
        Assert.True(head.Y > rig.GetBone(HumanBone.Spine).Position.Y);
        Assert.True(leftHand.X < 3f && rightHand.X > 3f, "the right hand is on +x, the left on −x");
        Assert.InRange(leftFoot.Y - 1f, 0.1f, 0.4f);
        Assert.True(rig.Renderers.Count >= 20, "a head, face, torso and limbs are drawn");
        // The figure is the only thing drawn in this world, so the two counts agree only if each
        // renderer is registered with the engine exactly once.
        Assert.Equal(rig.Renderers.Count, e.Render.Meshes.Count);
    }
}

public class AnimatorTests
{
    [Fact]
    public void EveryShippedControllerReadsAndOffersTheTriggersTheGameUses()
    {
        var root = GameContent.FindContentRoot();
        var hero = AnimationFiles.LoadController(root, "hero");
        var person = AnimationFiles.LoadController(root, "person");
        foreach (var t in new[] { "Hang", "Fly", "Celebrate" })
        {
            Assert.True(hero.FindTrigger(t) >= 0, t);
        }
        foreach (var t in new[] { "Wave", "Tpose", "Celebrate" })
        {
            Assert.True(person.FindTrigger(t) >= 0, t);
        }
        foreach (var file in Directory.GetFiles(Path.Combine(root, "animations"), "*.clip.json"))
        {
            // The whole double extension is cut off, because removing just the last one would
            // leave "name.clip" and LoadClip takes the bare name.
            string name = Path.GetFileName(file)[..^".clip.json".Length];
            Assert.True(AnimationFiles.LoadClip(root, name).Length > 0f);
        }
    }

    [Fact]
    public void TposeCrossfadesIntoArmsStraightOutToTheSides()
    {
        var e = Figures.NewEngine();
        var (rig, anim) = Figures.Person(e);
        Figures.Run(e, 0.5f);
        Assert.Equal("Idle", anim.CurrentState);
        // With the arm along −y, x shows how far it points sideways: near 0 when hanging, 1 when
        // straight out to the right.
        float before = Figures.Along(rig, HumanBone.UpperArmR).X;

        anim.SetTrigger("Tpose");
        // Two frames are 0.04 s, early enough to catch the fade under way. The arm must have left
        // its idle direction without having arrived, hence the open gap below 1.
        e.RunFrame(0.02f);
        e.RunFrame(0.02f);
        Assert.True(anim.IsFading);
        float mid = Figures.Along(rig, HumanBone.UpperArmR).X;
        Assert.InRange(mid, before + 0.001f, 0.99f);

        Figures.Run(e, 0.5f);
        Assert.Equal("Tpose", anim.CurrentState);
        Assert.True(Vector3.Dot(Figures.Along(rig, HumanBone.UpperArmR), Vector3.UnitX) > 0.999f);
        Assert.True(Vector3.Dot(Figures.Along(rig, HumanBone.UpperArmL), -Vector3.UnitX) > 0.999f);
        Assert.True(Vector3.Dot(Figures.Along(rig, HumanBone.LowerArmR), Vector3.UnitX) > 0.999f);
    }

    [Fact]
    public void WaveRaisesOneHandOverTheHeadAndSwingsIt()
    {
        var e = Figures.NewEngine();
        var (rig, anim) = Figures.Person(e);
        anim.SetTrigger("Wave");
        // One second lets the fade into the wave finish, so the 45 frames measured next, 0.9 s,
        // hold only the wave itself.
        Figures.Run(e, 1f);
        float minX = float.MaxValue, maxX = float.MinValue;
        for (int i = 0; i < 45; i++)
        {
            e.RunFrame(0.02f);
            // The hand has no bone of its own; it is taken as the point 0.19 down the lower arm's
            // −y axis, carried into world space.
            var hand = rig.GetBone(HumanBone.LowerArmR).TransformPoint(new Vector3(0f, -0.19f, 0f));
            Assert.True(hand.Y > rig.GetBone(HumanBone.Head).Position.Y, "the waving hand stays above the neck");
            minX = MathF.Min(minX, hand.X);
            maxX = MathF.Max(maxX, hand.X);
        }
        Assert.True(maxX - minX > 0.1f, "the hand swings from side to side");
        Assert.True(Figures.Along(rig, HumanBone.UpperArmL).Y < -0.9f, "the other arm hangs");
    }

    [Fact]
    public void ATriggerSetBeforeTheFirstFrameIsPlayedAndTheRigKeepsItsPoseWhilePhysicsOwnsIt()
    {
        var e = Figures.NewEngine();
        var o = e.CreateObject("Person");
        var anim = o.AddComponent<Animator>();
        anim.Controller = "person";
        // The order is the point here: the trigger is set before a frame has run and before the
        // object even has a rig, and it must still be waiting when both are there.
        anim.SetTrigger("Celebrate");
        var rig = o.AddComponent<HumanoidRig>();
        Figures.Run(e, 0.6f);
        Assert.Equal("Celebrate", anim.CurrentState);
        Assert.True(Figures.Along(rig, HumanBone.UpperArmR).Y > 0.5f, "arms go up");

        // With this off the bones must stay exactly as they were, hence the equality without
        // tolerance, while the clip plays on into TargetRotations. That array must therefore have
        // moved away from the held rotation after 0.3 s.
        rig.AppliesAnimatedPose = false;
        var held = rig.GetBone(HumanBone.UpperArmR).LocalRotation;
        Figures.Run(e, 0.3f);
        Assert.Equal(held, rig.GetBone(HumanBone.UpperArmR).LocalRotation);
        Assert.NotEqual(held, rig.TargetRotations[(int)HumanBone.UpperArmR]);
    }

    [Fact]
    public void MissingControllersAndUnknownTriggersAreReportedOnceAndChangeNothing()
    {
        var errors = new List<string>();
        var e = Figures.NewEngine(errors);
        var lines = new List<string>();
        // Subscribed before the figure is made, so a message logged at any point of its setup is
        // caught as well.
        e.Log.Written += (_, m) => lines.Add(m);
        var (rig, missing) = Figures.Person(e, "no_such_controller");
        Figures.Run(e, 0.1f);
        Assert.Contains(lines, l => l.Contains("animations/no_such_controller.controller.json"));
        missing.SetTrigger("Wave");
        // With no controller loaded nothing has posed the arm, so it keeps the identity rotation,
        // and setting a trigger must not throw.
        Assert.Equal(Quaternion.Identity, rig.GetBone(HumanBone.UpperArmR).LocalRotation);

        var (_, anim) = Figures.Person(e);
        // Cleared so that only messages about the unknown trigger are counted: two calls with the
        // same name must leave one line.
        lines.Clear();
        anim.SetTrigger("Dance");
        anim.SetTrigger("Dance");
        Figures.Run(e, 0.1f);
        Assert.Single(lines, l => l.Contains("\"Dance\""));
        Assert.Equal("Idle", anim.CurrentState);
    }

    /// <summary>
    /// In turn: an unknown bone, key times running backwards (0.2 after 0.5), a key of three
    /// numbers instead of four, a key at 2 in a clip of length 1, a negative length, a loop that is
    /// no boolean, and JSON cut short. Only the start of the place is compared.
    /// </summary>
    [Theory]
    [InlineData("{ \"length\": 1, \"bones\": { \"Tail\": [[0, 0, 0, 0]] } }", "bones.Tail")]
    [InlineData("{ \"length\": 1, \"bones\": { \"Head\": [[0.5, 0, 0, 0], [0.2, 0, 0, 0]] } }", "bones.Head[1]")]
    [InlineData("{ \"length\": 1, \"bones\": { \"Head\": [[0, 0, 0]] } }", "bones.Head[0]")]
    [InlineData("{ \"length\": 1, \"bones\": { \"Head\": [[2, 0, 0, 0]] } }", "bones.Head[0]")]
    [InlineData("{ \"length\": -1 }", "length")]
    [InlineData("{ \"length\": 1, \"loop\": 3 }", "loop")]
    [InlineData("{ \"length\": 1, ", "line")]
    public void ABrokenClipIsRefusedWithThePlaceInTheFile(string json, string place)
    {
        var ex = Assert.Throws<SceneFileException>(() => AnimationClip.ParseForTest(json, "animations/x.clip.json"));
        Assert.StartsWith(place, ex.Place);
        Assert.Contains("animations/x.clip.json", ex.Message);
    }

    /// <summary>
    /// A controller needs at least one state, and "next", triggers and "entry" must name states
    /// that exist; B never does. The last case expects a clip name that climbs out of the folder to
    /// be refused at the clip's own place.
    /// </summary>
    [Theory]
    [InlineData("{ \"states\": {} }", "states")]
    [InlineData("{ \"states\": { \"A\": { \"clip\": \"tpose\", \"next\": \"B\" } } }", "states.A.next")]
    [InlineData("{ \"states\": { \"A\": { \"clip\": \"tpose\" } }, \"triggers\": { \"Go\": \"B\" } }", "triggers.Go")]
    [InlineData("{ \"states\": { \"A\": { \"clip\": \"tpose\" } }, \"entry\": \"B\" }", "entry")]
    [InlineData("{ \"states\": { \"A\": { \"clip\": \"../../etc/passwd\" } } }", "states.A.clip")]
    public void ABrokenControllerIsRefusedWithThePlaceInTheFile(string json, string place)
    {
        var root = GameContent.FindContentRoot();
        var ex = Assert.Throws<SceneFileException>(() => AnimationFiles.ParseController(json, "animations/c.controller.json", "c", n => AnimationFiles.LoadClip(root, n)));
        Assert.StartsWith(place, ex.Place);
    }

    [Fact]
    public void ALoopingClipBlendsAcrossItsEndAndAClipThatEndsHoldsItsLastKey()
    {
        var loop = new AnimationClip("l", 1f, loop: true);
        loop.SetKeys((int)HumanBone.Head, new[] { 0f, 0.5f }, new[] { Vector3.Zero, new Vector3(0f, 0f, 40f) });
        var pose = new Quaternion[HumanoidRig.BoneCount];
        loop.Sample(0.75f, pose);
        // The last key, 40° at 0.5, blends towards the first key, 0° repeated at 1.0. Time 0.75 is
        // halfway, which gives 20°. Time 1.5 wraps to 0.5 and lands on the 40° key.
        Assert.Equal(20f, Mathx.Angle(Quaternion.Identity, pose[(int)HumanBone.Head]), 2);
        loop.Sample(1.5f, pose);
        Assert.Equal(40f, Mathx.Angle(Quaternion.Identity, pose[(int)HumanBone.Head]), 2);

        var once = new AnimationClip("o", 1f, loop: false);
        once.SetKeys((int)HumanBone.Head, new[] { 0f, 0.5f }, new[] { Vector3.Zero, new Vector3(0f, 0f, 40f) });
        once.Sample(0.9f, pose);
        Assert.Equal(40f, Mathx.Angle(Quaternion.Identity, pose[(int)HumanBone.Head]), 2);
        // A new Quaternion array holds zeros, not identity, so this shows that Sample also writes
        // the bones that have no keys.
        Assert.Equal(Quaternion.Identity, pose[(int)HumanBone.Spine]);
    }
}
