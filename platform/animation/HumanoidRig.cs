using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Render;

namespace Lifeline.Platform.Animation;

/// <summary>The eleven bones of a humanoid, in the order of every per-bone array.</summary>
public enum HumanBone
{
    Pelvis = 0,
    Spine = 1,
    Head = 2,
    UpperArmL = 3,
    LowerArmL = 4,
    UpperArmR = 5,
    LowerArmR = 6,
    UpperLegL = 7,
    LowerLegL = 8,
    UpperLegR = 9,
    LowerLegR = 10,
}

/// <summary>The body shape of one bone in its own axes: a capsule along y from the joint, or a sphere.</summary>
public readonly record struct BoneShape(Vector3 Center, float Radius, float HalfHeight)
{
    /// <summary>A sphere when there is no straight part.</summary>
    public bool IsSphere => HalfHeight <= 0f;
}

/// <summary>
/// A chunky, toy-like humanoid of eleven bone objects under this object, built when the component
/// is created (so a prefab only names it and its proportions and colours). The character stands on
/// this object's origin and faces its +z; its right hand is on +x. Each bone's local axes match its
/// parent's at rest: limbs hang along −y from their joint, spine and head rise along +y. Euler angles
/// of poses are degrees, applied z, then x, then y: +x bends a knee back, −x swings a leg or arm forward,
/// +z lifts the right arm out to the side, −z the left.
/// <para>
/// <see cref="TargetRotations"/> is the animated pose, written by an <see cref="Animator"/>. While
/// <see cref="AppliesAnimatedPose"/> is on (no physics owns the bones), the rig copies it onto the bones.
/// </para>
/// </summary>
public sealed class HumanoidRig : Component
{
    public const int BoneCount = 11;

    /// <summary>Bone object names, by <see cref="HumanBone"/>.</summary>
    public static readonly string[] BoneNames =
    {
        "Pelvis", "Spine", "Head", "UpperArm.L", "LowerArm.L", "UpperArm.R", "LowerArm.R",
        "UpperLeg.L", "LowerLeg.L", "UpperLeg.R", "LowerLeg.R",
    };

    /// <summary>Parent bone of each bone; −1 for the pelvis, whose parent is the rig's object.</summary>
    public static readonly int[] ParentOf = { -1, 0, 1, 1, 3, 1, 5, 0, 7, 0, 9 };

    // ---- Proportions (metres before Scale) ----

    /// <summary>Uniform size of the whole figure.</summary>
    public float Scale = 1f;

    public float LegLength = 0.48f;

    public float LegRadius = 0.075f;

    public float ArmLength = 0.38f;

    public float ArmRadius = 0.06f;

    /// <summary>Waist to neck.</summary>
    public float TorsoLength = 0.32f;

    public float TorsoWidth = 0.36f;

    public float HeadRadius = 0.19f;

    public float HipWidth = 0.18f;

    // ---- Colours ----

    public Color SkinColor = new(1f, 0.8f, 0.64f);

    public Color ShirtColor = new(0.95f, 0.35f, 0.25f);

    public Color PantsColor = new(0.2f, 0.32f, 0.6f);

    public Color ShoeColor = new(0.25f, 0.2f, 0.18f);

    public Color HairColor = new(0.35f, 0.22f, 0.12f);

    public Color EyeColor = new(0.1f, 0.1f, 0.12f);

    /// <summary>Draws the figure; off for an invisible rig (a physics proxy).</summary>
    public bool BuildMeshes = true;

    private readonly Transform[] _bones = new Transform[BoneCount];
    private readonly Vector3[] _restPositions = new Vector3[BoneCount];
    private readonly BoneShape[] _shapes = new BoneShape[BoneCount];
    private readonly Quaternion[] _targets = new Quaternion[BoneCount];
    private bool _built;

    /// <summary>The bone objects' transforms, by <see cref="HumanBone"/>; empty until built.</summary>
    public Transform GetBone(HumanBone bone) => _bones[(int)bone];

    public Transform GetBone(int index) => _bones[index];

    public bool IsBuilt => _built;

    /// <summary>Local position of each bone's joint in its parent's axes, at rest.</summary>
    public Vector3 RestPosition(int index) => _restPositions[index];

    public BoneShape Shape(int index) => _shapes[index];

    /// <summary>The animated pose: each bone's target local rotation (identity is the rest pose).</summary>
    public Quaternion[] TargetRotations => _targets;

    /// <summary>Whether the rig copies the animated pose onto the bones each frame; a ragdoll under physics turns it off.</summary>
    public bool AppliesAnimatedPose { get; set; } = true;

    /// <summary>The mesh renderers of the figure (for tinting the whole character).</summary>
    public readonly List<MeshRenderer> Renderers = new();

    protected override void OnCreated() => Build();

    /// <summary>Creates the bone objects (once); called when the component is created.</summary>
    public void Build()
    {
        if (_built)
        {
            return;
        }
        _built = true;
        float s = Scale <= 0f || !float.IsFinite(Scale) ? 1f : Scale;
        float upperLeg = LegLength * 0.5f * s, lowerLeg = LegLength * 0.5f * s;
        float upperArm = ArmLength * 0.5f * s, lowerArm = ArmLength * 0.5f * s;
        float legR = LegRadius * s, armR = ArmRadius * s, headR = HeadRadius * s;
        float torso = TorsoLength * s, torsoW = TorsoWidth * s, hip = HipWidth * s;
        float hipHeight = upperLeg + lowerLeg + legR * 1.3f;

        _restPositions[(int)HumanBone.Pelvis] = new Vector3(0f, hipHeight, 0f);
        _restPositions[(int)HumanBone.Spine] = new Vector3(0f, 0.06f * s, 0f);
        _restPositions[(int)HumanBone.Head] = new Vector3(0f, torso, 0f);
        _restPositions[(int)HumanBone.UpperArmL] = new Vector3(-(torsoW * 0.5f + armR * 0.4f), torso * 0.84f, 0f);
        _restPositions[(int)HumanBone.LowerArmL] = new Vector3(0f, -upperArm, 0f);
        _restPositions[(int)HumanBone.UpperArmR] = new Vector3(torsoW * 0.5f + armR * 0.4f, torso * 0.84f, 0f);
        _restPositions[(int)HumanBone.LowerArmR] = new Vector3(0f, -upperArm, 0f);
        _restPositions[(int)HumanBone.UpperLegL] = new Vector3(-hip * 0.5f, -0.03f * s, 0f);
        _restPositions[(int)HumanBone.LowerLegL] = new Vector3(0f, -upperLeg, 0f);
        _restPositions[(int)HumanBone.UpperLegR] = new Vector3(hip * 0.5f, -0.03f * s, 0f);
        _restPositions[(int)HumanBone.LowerLegR] = new Vector3(0f, -upperLeg, 0f);

        // Bodies for physics: limbs as capsules along their bone, pelvis and torso as fat capsules, head a sphere.
        _shapes[(int)HumanBone.Pelvis] = new BoneShape(new Vector3(0f, 0f, 0f), hip * 0.5f + legR * 0.9f, 0.02f * s);
        _shapes[(int)HumanBone.Spine] = new BoneShape(new Vector3(0f, torso * 0.5f, 0f), torsoW * 0.42f, torso * 0.5f - torsoW * 0.3f);
        _shapes[(int)HumanBone.Head] = new BoneShape(new Vector3(0f, headR * 1.05f, 0f), headR, 0f);
        for (int side = 0; side < 2; side++)
        {
            int ua = side == 0 ? (int)HumanBone.UpperArmL : (int)HumanBone.UpperArmR;
            int ul = side == 0 ? (int)HumanBone.UpperLegL : (int)HumanBone.UpperLegR;
            _shapes[ua] = new BoneShape(new Vector3(0f, -upperArm * 0.5f, 0f), armR, MathF.Max(0.01f, upperArm * 0.5f - armR * 0.5f));
            _shapes[ua + 1] = new BoneShape(new Vector3(0f, -lowerArm * 0.55f, 0f), armR, MathF.Max(0.01f, lowerArm * 0.55f - armR * 0.5f));
            _shapes[ul] = new BoneShape(new Vector3(0f, -upperLeg * 0.5f, 0f), legR, MathF.Max(0.01f, upperLeg * 0.5f - legR * 0.5f));
            _shapes[ul + 1] = new BoneShape(new Vector3(0f, -lowerLeg * 0.55f, 0f), legR, MathF.Max(0.01f, lowerLeg * 0.55f - legR * 0.5f));
        }

        for (int i = 0; i < BoneCount; i++)
        {
            var parent = ParentOf[i] < 0 ? Transform : _bones[ParentOf[i]];
            var existing = parent.Find(BoneNames[i]);
            var bone = existing != null && existing.Parent == parent ? existing : Engine.CreateObject(BoneNames[i], parent).Transform;
            bone.GameObject.Layer = GameObject.Layer;
            bone.LocalPosition = _restPositions[i];
            bone.LocalRotation = Quaternion.Identity;
            _bones[i] = bone;
            _targets[i] = Quaternion.Identity;
        }
        if (BuildMeshes)
        {
            BuildLook(s, upperArm, lowerArm, upperLeg, lowerLeg, armR, legR, headR, torso, torsoW, hip);
        }
    }

    private void BuildLook(float s, float upperArm, float lowerArm, float upperLeg, float lowerLeg, float armR, float legR, float headR, float torso, float torsoW, float hip)
    {
        var pelvis = _bones[(int)HumanBone.Pelvis].GameObject;
        Mesh(pelvis, MeshShape.Sphere, new Vector3(hip + legR * 2.2f, 0.2f * s, torsoW * 0.62f), new Vector3(0f, 0.02f * s, 0f), PantsColor);

        var spine = _bones[(int)HumanBone.Spine].GameObject;
        Mesh(spine, MeshShape.Sphere, new Vector3(torsoW, torso * 1.12f, torsoW * 0.7f), new Vector3(0f, torso * 0.5f, 0f), ShirtColor);
        // A belt line where shirt meets trousers.
        Mesh(spine, MeshShape.Cylinder, new Vector3(torsoW * 0.86f, 0.02f * s, torsoW * 0.62f), new Vector3(0f, 0.02f * s, 0f), Darker(PantsColor, 0.7f));

        var head = _bones[(int)HumanBone.Head].GameObject;
        Mesh(head, MeshShape.Capsule, new Vector3(headR * 0.55f, 0.05f * s, headR * 0.55f), new Vector3(0f, 0.02f * s, 0f), SkinColor);
        Mesh(head, MeshShape.Sphere, new Vector3(headR * 2f, headR * 1.95f, headR * 1.95f), new Vector3(0f, headR * 1.05f, 0f), SkinColor);
        Mesh(head, MeshShape.Sphere, new Vector3(headR * 2.1f, headR * 1.25f, headR * 2.1f), new Vector3(0f, headR * 1.55f, -headR * 0.12f), HairColor);
        float eyeY = headR * 1.12f, eyeZ = headR * 0.9f, eyeX = headR * 0.36f, eye = headR * 0.26f;
        Mesh(head, MeshShape.Sphere, new Vector3(eye, eye * 1.3f, eye * 0.6f), new Vector3(-eyeX, eyeY, eyeZ), EyeColor);
        Mesh(head, MeshShape.Sphere, new Vector3(eye, eye * 1.3f, eye * 0.6f), new Vector3(eyeX, eyeY, eyeZ), EyeColor);
        Mesh(head, MeshShape.Sphere, new Vector3(eye * 1.4f, eye * 0.5f, eye * 0.8f), new Vector3(0f, headR * 0.62f, headR * 0.88f), Darker(SkinColor, 0.75f));

        for (int side = 0; side < 2; side++)
        {
            var ua = _bones[side == 0 ? (int)HumanBone.UpperArmL : (int)HumanBone.UpperArmR].GameObject;
            var la = _bones[side == 0 ? (int)HumanBone.LowerArmL : (int)HumanBone.LowerArmR].GameObject;
            var ul = _bones[side == 0 ? (int)HumanBone.UpperLegL : (int)HumanBone.UpperLegR].GameObject;
            var ll = _bones[side == 0 ? (int)HumanBone.LowerLegL : (int)HumanBone.LowerLegR].GameObject;
            Mesh(ua, MeshShape.Sphere, new Vector3(armR * 2.5f, armR * 2.5f, armR * 2.5f), Vector3.Zero, ShirtColor);
            Mesh(ua, MeshShape.Capsule, Limb(armR * 2.1f, upperArm), new Vector3(0f, -upperArm * 0.5f, 0f), ShirtColor);
            Mesh(la, MeshShape.Capsule, Limb(armR * 1.9f, lowerArm * 0.8f), new Vector3(0f, -lowerArm * 0.42f, 0f), SkinColor);
            Mesh(la, MeshShape.Sphere, new Vector3(armR * 2.6f, armR * 2.6f, armR * 2.6f), new Vector3(0f, -lowerArm * 0.95f, 0f), SkinColor);
            Mesh(ul, MeshShape.Capsule, Limb(legR * 2.15f, upperLeg), new Vector3(0f, -upperLeg * 0.5f, 0f), PantsColor);
            Mesh(ll, MeshShape.Capsule, Limb(legR * 2f, lowerLeg), new Vector3(0f, -lowerLeg * 0.5f, 0f), PantsColor);
            Mesh(ll, MeshShape.Sphere, new Vector3(legR * 2.3f, legR * 1.5f, legR * 3.3f), new Vector3(0f, -lowerLeg - legR * 0.3f, legR * 0.55f), ShoeColor);
        }
    }

    // A capsule mesh of unit diameter and height 2 scaled to this thickness and overall length.
    private static Vector3 Limb(float diameter, float length) => new(diameter, MathF.Max(length, diameter) * 0.5f, diameter);

    private static Color Darker(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    private void Mesh(GameObject on, MeshShape shape, Vector3 size, Vector3 center, Color color)
    {
        var m = on.AddComponent<MeshRenderer>();
        m.Shape = shape;
        m.Size = size;
        m.Center = center;
        m.Color = color;
        Renderers.Add(m);
    }

    /// <summary>Puts the rest pose into the animated pose and onto the bones.</summary>
    public void ResetPose()
    {
        if (!_built)
        {
            return;
        }
        for (int i = 0; i < BoneCount; i++)
        {
            _targets[i] = Quaternion.Identity;
            _bones[i].LocalPosition = _restPositions[i];
            _bones[i].LocalRotation = Quaternion.Identity;
        }
    }

    /// <summary>Copies the animated pose onto the bones (local rotations; joints stay at rest).</summary>
    public void ApplyAnimatedPose()
    {
        if (!_built)
        {
            return;
        }
        for (int i = 0; i < BoneCount; i++)
        {
            _bones[i].LocalPosition = _restPositions[i];
            _bones[i].LocalRotation = _targets[i];
        }
    }

    /// <summary>World pose each bone would have in the animated pose, given the rig object's current world pose.</summary>
    public void AnimatedWorldPose(Span<Vector3> positions, Span<Quaternion> rotations)
    {
        var rootPos = Transform.Position;
        var rootRot = Transform.Rotation;
        var scale = Transform.LossyScale;
        for (int i = 0; i < BoneCount; i++)
        {
            int p = ParentOf[i];
            var parentPos = p < 0 ? rootPos : positions[p];
            var parentRot = p < 0 ? rootRot : rotations[p];
            var local = _restPositions[i] * scale;
            positions[i] = parentPos + Vector3.Transform(local, parentRot);
            rotations[i] = Quaternion.Normalize(parentRot * _targets[i]);
        }
    }
}
