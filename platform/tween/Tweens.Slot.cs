using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;

namespace Lifeline.Platform.Tween;

public sealed partial class Tweens
{
    /// <summary>
    /// One tween. The fields every kind reads sit on the slot itself; what only some kinds read sits
    /// in a small struct of its own, so a kind's data can be told at a glance and reset in one go.
    /// </summary>
    internal sealed class Slot : PooledSlot
    {
        public bool Alive;
        public TweenKind Kind;
        public Transform? Target;
        public object? Id;
        public Vector3 From;
        public Vector3 To;
        public float Duration;
        public float Delay;
        public float DelayLeft;
        public double Position;
        public Ease Ease;
        public Curve? EaseCurve;
        public int Loops;
        public LoopType LoopType;
        public bool Relative;
        public bool Snapping;
        public bool Unscaled;
        public bool AutoKill;
        public bool Paused;
        public bool Backwards;
        public bool Started;
        public bool Completed;
        public long BornPass;
        public Action? OnComplete;

        /// <summary>Punches and shakes.</summary>
        public WaveData Wave;

        /// <summary>Jumps.</summary>
        public JumpData Jump;

        /// <summary>Floats.</summary>
        public FloatData Float;

        public ITweenDriver? Driver;
    }

    internal struct WaveData
    {
        public Vector3 Amount;

        /// <summary>The rotation kinds swing about the rotation they started at, kept whole rather than as angles.</summary>
        public Quaternion StartRotation;
        public int Vibrato;
        public float Elasticity;

        /// <summary>Picks a shake's jolts.</summary>
        public uint Seed;
    }

    internal struct JumpData
    {
        public float Power;
        public int Count;
    }

    internal struct FloatData
    {
        /// <summary>The start value was given; otherwise the getter reads it when the tween starts moving.</summary>
        public bool HasFrom;
        public Action<float>? Setter;
        public Func<float>? Getter;
    }
}
