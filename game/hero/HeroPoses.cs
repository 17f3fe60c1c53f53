using Lifeline.Platform.Animation;
using Lifeline.Platform.Core;
using Lifeline.Platform.Physics;

namespace Lifeline.Game.Hero;

/// <summary>Picks the hero's pose from how he moves: hanging at rest, arms out in flight.</summary>
public sealed class HeroPoses : Component
{
    /// <summary>Speeds above this count as flying.</summary>
    public float FlySpeed = 2.5f;

    private RigidBody? _rb;
    private Animator? _anim;
    private PlayerBrain? _brain;
    private bool _flying;

    protected override void OnCreated()
    {
        _rb = GetComponent<RigidBody>();
        _anim = GetComponentInChildren<Animator>();
        _brain = GetComponent<PlayerBrain>();
    }

    protected override void Tick()
    {
        if (_rb == null || _anim == null || _rb.IsKinematic || (_brain != null && _brain.hasStack))
        {
            return;
        }
        bool flying = _rb.Velocity.Length() > FlySpeed;
        if (flying != _flying)
        {
            _flying = flying;
            _anim.SetTrigger(flying ? "Fly" : "Hang");
        }
    }
}
