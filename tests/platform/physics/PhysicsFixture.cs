/*
 * Builds the small scenes that the physics tests run and records what their objects hear. A test
 * makes an engine, adds boxes and balls, and advances it with Run; a ContactRecorder added to an
 * object turns its contact callbacks into lines of text. Several recorders may share one list,
 * which then holds their reports in the order they arrived.
 */
using System.Numerics;
using Lifeline.Game;
using Lifeline.Platform.Core;
using Lifeline.Platform.Physics;

namespace Lifeline.Tests.Platform.Physics;

/// <summary>Small scene builders shared by the physics and rope tests.</summary>
internal static class PhysicsFixture
{
    public static Engine NewEngine() => TestWorld.Create();

    /// <summary>
    /// Adds no RigidBody, so the box is static unless the caller adds one. Size is the full length
    /// of each side: height 1 at y = −0.5 puts the top at y = 0.
    /// </summary>
    public static GameObject Box(Engine e, string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false)
    {
        var o = e.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    public static GameObject Ball(Engine e, string name, Vector3 position, float radius = 0.5f, float mass = 1f, int layer = 0, bool trigger = false)
    {
        var o = e.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = position;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        return o;
    }

    public static void Run(Engine e, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // The frame length equals the default fixed step of 0.02, so 50 frames stand for one
            // second.
            e.RunFrame(0.02f);
        }
    }
}

/// <summary>Writes every contact report it receives, in order, into a shared log.</summary>
public sealed class ContactRecorder : Component
{
    public List<string>? Into;

    /// <summary>
    /// Tests match these lines by their leading name and parse the step number after the @, so the
    /// wording is relied on.
    /// </summary>
    protected override void OnTriggerBegin(Collider other) => Into?.Add($"{Name} trigger begin {other.Name} @{Time.PhysicsStepCount}");

    protected override void OnTriggerContinue(Collider other) => Into?.Add($"{Name} trigger continue {other.Name} @{Time.PhysicsStepCount}");

    protected override void OnTriggerEnd(Collider other) => Into?.Add($"{Name} trigger end {other.Name} @{Time.PhysicsStepCount}");

    protected override void OnCollisionBegin(Collision c) => Into?.Add($"{Name} collision begin {c.GameObject.Name} @{Time.PhysicsStepCount}");

    protected override void OnCollisionContinue(Collision c) => Into?.Add($"{Name} collision continue {c.GameObject.Name} @{Time.PhysicsStepCount}");

    protected override void OnCollisionEnd(Collision c) => Into?.Add($"{Name} collision end {c.GameObject.Name} @{Time.PhysicsStepCount}");
}
