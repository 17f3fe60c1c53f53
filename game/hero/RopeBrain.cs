using System.Numerics;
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

    /// <summary>
    /// The pull home's safety net. Left alone, the rope keeps its length once it draws the hero
    /// back, and a swing that cannot reach home (a rope caught round a ledge, a pair bounced between
    /// walls, a loop round the anchor) would go on for ever. Once the rope end has come no closer to
    /// home for this many seconds, the rope reels itself in. 0 switches the net off.
    /// </summary>
    public float StallSeconds = 1.5f;

    /// <summary>How fast the net reels the rope in, units per second.</summary>
    public float ReelSpeed = 3f;

    /// <summary>The net reels no shorter than this, nor shorter than the rope was when the level began (the hero then hangs at home as he started).</summary>
    public float ReelMinLength = 2.5f;

    /// <summary>Damping given to the rope end while reeled, so the swing settles instead of winding faster as the rope shortens.</summary>
    public float ReelDamping = 1.5f;

    /// <summary>Seconds of reeling with still no progress after which the rope and its end stop catching on the level and come straight home.</summary>
    public float SlipSeconds = 3f;

    /// <summary>How much closer to home the rope end must come to count as progress, units.</summary>
    public float ProgressStep = 0.5f;

    /// <summary>Whether the net is reeling the rope in; a read-out.</summary>
    public bool Reeling { get; private set; }

    /// <summary>Whether the net has let the rope slip free of the level; a read-out.</summary>
    public bool Slipped { get; private set; }

    private EndTrigger? _home;
    private PullRoute? _route;
    private RopePoint? _end;
    private float _best = float.PositiveInfinity;
    private float _stalled;
    private float _startLength;

    private readonly Stack<AlterLengthRoutine> _routines = new();

    protected override void OnFirstFrame()
    {
        InitializeCursor();
        _startLength = rope.IsAlive() ? rope!.RestLength : 0f;
    }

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
        if (AutoRetractRope && Input.Held(Control.ReelIn) && rope.RestLength > 2.5f && cursor.IsAlive())
        {
            cursor!.ChangeLength(rope.RestLength - 2f * Time.DeltaTime);
        }
        if (AutoRetractRope)
        {
            WatchPullHome(Time.DeltaTime);
        }
    }

    private void WatchPullHome(float dt)
    {
        if (!(StallSeconds > 0f))
        {
            return;
        }
        _end ??= OwnRopeEnd();
        _home ??= Engine.FindFirst<EndTrigger>();
        _route ??= _end?.GetComponent<PullRoute>();
        if (_end == null || _home == null || _home.LevelOver || _end.myState != RopePoint.RopePointStates.GettingPulledByRope || (_route != null && _route.Active))
        {
            return;
        }
        float d = Vector3.Distance(_end.Transform.Position, _home.Transform.Position);
        if (d < _best - ProgressStep)
        {
            _best = d;
            _stalled = 0f;
        }
        else
        {
            _stalled += dt;
        }
        if (!Reeling && _stalled >= StallSeconds)
        {
            Reeling = true;
            _stalled = 0f;
            if (_end.rb != null)
            {
                _end.rb.LinearDamping = MathF.Max(_end.rb.LinearDamping, ReelDamping);
            }
        }
        if (!Reeling)
        {
            return;
        }
        float shortest = MathF.Max(ReelMinLength, _startLength);
        if (rope!.RestLength > shortest && cursor.IsAlive())
        {
            cursor!.ChangeLength(MathF.Max(shortest, rope.RestLength - ReelSpeed * dt));
        }
        if (!Slipped && _stalled >= SlipSeconds)
        {
            // Caught on a corner the reel cannot pull it round: let go of the level, not of the rescue.
            Slipped = true;
            rope.CatchesOnLevel = false;
            if (_end.CapsuleCol != null)
            {
                _end.CapsuleCol.IsTrigger = true;
            }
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
        if (!AutoExtendRope || EndAtRest())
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

    /// <summary>
    /// Below this speed of the rope end (units per second) the rope keeps its length. A hanging or
    /// standing hero stretches the rope by about one length step; fed out it is slack, reeled in it is
    /// taut again, and the rope would writhe for ever while nobody moves.
    /// </summary>
    public float RestSpeed = 0.3f;

    private Vector3 _lastEnd;
    private bool _haveLastEnd;

    /// <summary>The level's rope end, looked up in this game (not through the static references, which another game may have set).</summary>
    private RopePoint? OwnRopeEnd() => Engine.FindFirst<RopePoint>();

    private bool EndAtRest()
    {
        _end ??= OwnRopeEnd();
        if (_end == null || !(RestSpeed > 0f))
        {
            return false;
        }
        var p = _end.Transform.Position;
        bool still = _haveLastEnd && Vector3.Distance(p, _lastEnd) < RestSpeed * Time.DeltaTime;
        _lastEnd = p;
        _haveLastEnd = true;
        return still;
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
