using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Physics;

namespace Lifeline.Kit.Motion;

/// <summary>
/// Makes a piece of level art give under a hard landing: when a moving body hits it fast enough,
/// every <see cref="BendController"/> on it and its children bends to its full bend, then springs
/// back. The look only: the colliders do not move, so play is the same with or without it.
/// </summary>
public sealed class ImpactBend : Component
{
    /// <summary>Slowest closing speed, in units per second, that bends it.</summary>
    public float MinSpeed = 2.5f;

    public float BendDuration = 0.06f;

    public float SpringDuration = 0.8f;

    private readonly List<BendController> _bends = new();
    private float _springAt = -1f;

    public int Impacts { get; private set; }

    protected override void OnFirstFrame()
    {
        GameObject.GetComponentsInChildren(_bends);
        // The bend lays its middle slice out in world units, level and unstretched in y and z: on a
        // tilted or stretched piece it would squeeze the mesh, so such a piece stays still.
        var s = Transform.LossyScale;
        if (Mathx.Angle(Transform.Rotation, System.Numerics.Quaternion.Identity) > 0.5f || MathF.Abs(s.Y - 1f) > 1e-3f || MathF.Abs(s.Z - 1f) > 1e-3f)
        {
            Engine.Log.Info($"ImpactBend on '{Name}': tilted or stretched in y or z, so it does not bend.");
            _bends.Clear();
        }
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        var body = collision.Body;
        // The speed it came in at: after the step that reports the touch, the body has already stopped.
        if (body == null || body.IsKinematic || body.RecentSpeed < MinSpeed || _bends.Count == 0)
        {
            return;
        }
        for (int i = 0; i < _bends.Count; i++)
        {
            if (_bends[i].LerptingTo_FullBend || _bends[i].LerptingTo_NoBend)
            {
                return;
            }
        }
        Impacts++;
        for (int i = 0; i < _bends.Count; i++)
        {
            _bends[i].SetBend_MaxOut(BendDuration);
        }
        _springAt = Time.Now + MathF.Max(0f, BendDuration) + 0.02f;
    }

    protected override void Tick()
    {
        if (_springAt < 0f || Time.Now < _springAt)
        {
            return;
        }
        _springAt = -1f;
        for (int i = 0; i < _bends.Count; i++)
        {
            // Only a full bend springs back; anything else would be refused with a log line.
            if (_bends[i].FullBend)
            {
                _bends[i].Setbend_SpringReset(SpringDuration);
            }
        }
    }
}
