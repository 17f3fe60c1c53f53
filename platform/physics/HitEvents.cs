using Lifeline.Platform.Core;

namespace Lifeline.Platform.Physics;

/// <summary>
/// Binds operations to "this object was hit": when a collision (or, with <see cref="Triggers"/>, a
/// trigger contact) begins with an object tagged <see cref="OtherTag"/>, and the two meet at least
/// <see cref="MinRelativeSpeed"/> apart, the listeners of <see cref="OnHit"/> run, the way a button's
/// click does. Put it on the object whose collider is hit, or on its body's object.
/// <code>
/// { "type": "HitEvents", "fields": { "OtherTag": "Player", "MinRelativeSpeed": 6,
///   "OnHit": [ { "target": { "ref": "crate" }, "component": "ObstacleExplosion", "method": "ExplodeWall" } ] } }
/// </code>
/// </summary>
public sealed class HitEvents : Component
{
    /// <summary>The tag the other object must carry; empty for any.</summary>
    public string OtherTag = "";

    /// <summary>Metres per second at which the two closed in as the contact began; for a trigger, the other body's own speed.</summary>
    public float MinRelativeSpeed;

    /// <summary>Trigger contacts count too (a hammer head is a trigger).</summary>
    public bool Triggers;

    /// <summary>Fire once in the object's life only.</summary>
    public bool Once;

    public AuthoredEvent OnHit = new();

    /// <summary>How many times the listeners have run.</summary>
    public int Fired { get; private set; }

    protected override void OnCreated() => Engine.Physics.TrackImpacts();

    protected override void OnCollisionBegin(Collision collision) =>
        Consider(collision.GameObject, PhysicsWorld.ImpactSpeed(collision.ThisCollider, collision.Collider));

    protected override void OnTriggerBegin(Collider other)
    {
        if (Triggers)
        {
            Consider(other.GameObject, PhysicsWorld.RecentSpeed(other.HostBody));
        }
    }

    private void Consider(GameObject other, float speed)
    {
        if (Once && Fired > 0)
        {
            return;
        }
        if (OtherTag.Length > 0 && !other.CompareTag(OtherTag))
        {
            return;
        }
        if (speed < MinRelativeSpeed)
        {
            return;
        }
        Fired++;
        OnHit.Invoke(Engine.Log);
    }
}
