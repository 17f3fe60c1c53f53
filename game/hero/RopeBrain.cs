using Lifeline.Platform.Core;
using Lifeline.Platform.Input;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Ropes;

namespace Lifeline.Game.Hero;

/// <summary>
/// Keeps the rope's rest length in step with its strain: stretched past the band it feeds out 0.25,
/// slack past it reels in 0.25, one frame after the physics step that saw it. <see cref="SuckRope"/>
/// ends that for the level.
/// </summary>
public sealed class RopeBrain : Component
{
    private const float LengthStep = 0.25f;

    public RopeSettings? rs;

    public Rope? rope;

    public RopeCursor? cursor;

    public bool isInitialized;

    public float CursorMu;

    public float SourceMu;

    public bool Direction;

    public bool AutoExtendRope;

    public bool AutoRetractRope;

    public float CurrentLength;

    public float LerpedStrain;

    public float Strain;

    public float MaxStrain;

    public float MinStrain;

    private readonly Stack<AlterLengthRoutine> _routines = new();

    protected override void OnFirstFrame() => InitializeCursor();

    protected override void OnAuthoredValueChanged() => InitializeCursor();

    public void InitializeCursor()
    {
        rs = GetComponent<RopeSettings>();
        rope = rs?.rope;
        cursor = rope.IsAlive() ? rope!.GetComponent<RopeCursor>() : null;
        if (cursor != null)
        {
            cursor.Position = CursorMu;
            cursor.SourcePosition = SourceMu;
            cursor.Direction = Direction;
        }
        isInitialized = true;
    }

    public void SuckRope()
    {
        AutoExtendRope = false;
        AutoRetractRope = true;
    }

    protected override void Tick()
    {
        if (!rope.IsAlive())
        {
            return;
        }
        CurrentLength = rope!.MeasuredLength;
        // Testing aid: W reels the rope in while it is being retracted, down to 2.5.
        if (AutoRetractRope && Input.GetKey(Key.W) && rope.RestLength > 2.5f && cursor.IsAlive())
        {
            cursor!.ChangeLength(rope.RestLength - 2f * Time.DeltaTime);
        }
    }

    protected override void PhysicsTick()
    {
        if (!AutoRetractRope && rope.IsAlive())
        {
            AutoChangelength();
        }
    }

    public void AutoChangelength()
    {
        if (!rope.IsAlive())
        {
            return;
        }
        float rest = rope!.RestLength;
        if (!(rest > 0f))
        {
            return;
        }
        Strain = rope.MeasuredLength / rest - 1f;
        LerpedStrain += (Strain - LerpedStrain) * Mathx.Clamp01(99f * Time.DeltaTime);
        if (!AutoExtendRope)
        {
            return;
        }
        if (LerpedStrain > MaxStrain)
        {
            StartSequence(AlterLength(true));
        }
        else if (LerpedStrain < MinStrain)
        {
            StartSequence(AlterLength(false));
        }
    }

    /// <summary>Waits for the next frame, then sets the rest length to the length measured then ± 0.25.</summary>
    public IEnumerator<Wait> AlterLength(bool increase)
    {
        var r = _routines.Count > 0 ? _routines.Pop() : new AlterLengthRoutine();
        r.Begin(this, increase);
        return r;
    }

    private void ApplyAlter(bool increase)
    {
        if (!rope.IsAlive() || !cursor.IsAlive())
        {
            return;
        }
        float measured = rope!.MeasuredLength;
        cursor!.ChangeLength(increase ? measured + LengthStep : measured - LengthStep);
    }

    /// <summary>The length step as a reusable routine, so a rope outside its band allocates nothing per step.</summary>
    private sealed class AlterLengthRoutine : IEnumerator<Wait>
    {
        private RopeBrain? _owner;
        private bool _increase;
        private int _state;

        public Wait Current => Wait.NextFrame;

        object System.Collections.IEnumerator.Current => Current;

        public void Begin(RopeBrain owner, bool increase)
        {
            _owner = owner;
            _increase = increase;
            _state = 0;
        }

        public bool MoveNext()
        {
            if (_state == 0)
            {
                _state = 1;
                return true;
            }
            if (_state == 1)
            {
                _state = 2;
                var owner = _owner!;
                owner.ApplyAlter(_increase);
                _owner = null;
                owner._routines.Push(this);
            }
            return false;
        }

        public void Reset() => _state = 0;

        public void Dispose()
        {
        }
    }
}
