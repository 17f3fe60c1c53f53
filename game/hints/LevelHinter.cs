using System.Numerics;
using Lifeline.Game.Hero;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;

namespace Lifeline.Game.Hints;

/// <summary>
/// Shows how to play a level: the hand glides to the start of each rope's hint path and travels
/// along it while the path's points pop up behind it, over a darkened screen. Runs loop from
/// <see cref="ShowHint"/> until <see cref="HideHint"/>, which the level binds to its own events.
/// </summary>
public sealed class LevelHinter : Component
{
    private static readonly Vector3 HandPunch = new(0.1f, 0.1f, 0.1f);
    private static readonly Vector3 PointPunch = new(0.2f, 0.2f, 0.2f);

    [Authored] private bool m_HintBeingShown;

    public bool StopHint;

    public RopeSettings? rs;

    public int RopeLayer;

    public float PerPointDuration = 0.1f;

    public float MinimumDrawDistance = 0.25f;

    public GameObject? HandPointer;

    public GameObject? DarknessTint;

    public List<HintDrawer> HintDrawerPerRope = new();

    public Curve? SpeedCurve;

    public float PerRopeDuration = 1f;

    // Each run and each hide takes the next number; a run whose number is no longer the current
    // one has been hidden and ends at its next wake-up, so a quick hide and show never leaves two
    // runs moving the same hand.
    private int _run;

    // A punch stopped halfway leaves the hand a little bigger, and the next punch springs back to
    // that; every punch starts from the authored size instead.
    private Vector3 _handScale = Vector3.One;
    private readonly Dictionary<Transform, Vector3> _pointScale = new();

    /// <summary>A run is in progress; reading or writing it also shows or hides the darkness tint to match.</summary>
    public bool HintBeingShown
    {
        get
        {
            SyncTint(m_HintBeingShown);
            return m_HintBeingShown;
        }
        set
        {
            m_HintBeingShown = value;
            SyncTint(value);
        }
    }

    private void SyncTint(bool shown)
    {
        if (DarknessTint.IsAlive() && DarknessTint!.ActiveSelf != shown)
        {
            DarknessTint.SetActive(shown);
        }
    }

    protected override void OnCreated()
    {
        _hideAhead = HideHintCo();
        rs = Engine.FindFirst<RopeSettings>();
        StopHint = true;
        if (rs != null)
        {
            RopeLayer = rs.RopeLayer;
        }
        if (HandPointer.IsAlive())
        {
            _handScale = HandPointer!.Transform.LocalScale;
        }
    }

    [Bindable]
    public void ShowHint() => StopHint = false;

    [Bindable]
    public void HideHint()
    {
        var r = _hideAhead ?? HideHintCo();
        _hideAhead = null;
        StartSequence(r);
    }

    // The first hide of a level (the tutorial's hint going away) starts the one made at load.
    private IEnumerator<Wait>? _hideAhead;

    public void SpawnNewRopeHintDrawer()
    {
        var o = Engine.CreateObject("Hint Drawer " + (HintDrawerPerRope.Count + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Transform);
        var drawer = o.AddComponent<HintDrawer>();
        o.Transform.SetAsFirstSibling();
        drawer.SetUpDrawer();
    }

    protected override void Tick() => DrawHint();

    private void DrawHint()
    {
        if (!StopHint && !HintBeingShown)
        {
            PlayHints();
        }
    }

    private bool Stopped(int run) => StopHint || run != _run;

    /// <summary>
    /// Starts one run. Runs follow each other every couple of seconds for as long as hints are on,
    /// so one sequence plays them all, waiting between runs, rather than a new one being made for
    /// each: a level showing its hint allocates nothing from frame to frame.
    /// </summary>
    private void PlayHints()
    {
        _runAsked = true;
        if (!Engine.Sequences.IsRunning(_runner))
        {
            _runner = StartSequence(Runs());
        }
    }

    private bool _runAsked;
    private SequenceHandle _runner = SequenceHandle.None;

    private IEnumerator<Wait> Runs()
    {
        while (true)
        {
            while (!_runAsked)
            {
                yield return Wait.NextFrame;
            }
            _runAsked = false;
            // Hidden between the ask and now: no run.
            if (StopHint)
            {
                continue;
            }
            int run = ++_run;
            HintBeingShown = true;
            var hand = HandPointer.IsAlive() ? HandPointer!.Transform : null;
            bool ended = false;
            for (int d = 0; d < HintDrawerPerRope.Count && !ended; d++)
            {
                var drawer = HintDrawerPerRope[d];
                if (!drawer.IsAlive() || !drawer.HintReady)
                {
                    continue;
                }
                hand?.GameObject.SetActive(true);
                var points = drawer.HintPoints;
                int n = points.Count;
                PerRopeDuration = PerPointDuration * n;

                if (n >= 2 && hand != null && points[0].IsAlive())
                {
                    float elapsed = 0f;
                    while (true)
                    {
                        float dt = Time.DeltaTime;
                        elapsed += dt;
                        var target = points[0].Position;
                        hand.Position = Vector3.Lerp(hand.Position, target, Math.Clamp(5f * dt, 0f, 1f));
                        if (Vector3.Distance(hand.Position, target) < 0.1f)
                        {
                            break;
                        }
                        yield return Wait.NextFrame;
                        if (run != _run)
                        {
                            ended = true;
                            break;
                        }
                        if (elapsed > 2f)
                        {
                            break;
                        }
                    }
                    if (ended)
                    {
                        break;
                    }
                }

                yield return Wait.NextPhysicsStep;
                if (run != _run)
                {
                    break;
                }
                if (hand != null)
                {
                    Punch(hand, _handScale, HandPunch);
                }
                if (Stopped(run))
                {
                    ended = true;
                    break;
                }

                for (int j = 0; j < n && !ended; j++)
                {
                    float time = Mathx.Clamp01((SpeedCurve?.Evaluate((j + 1f) / n) ?? 1f) * PerRopeDuration / n);
                    float elapsed = 0f;
                    do
                    {
                        elapsed += Time.DeltaTime;
                        if (hand != null)
                        {
                            if (j + 1 < n)
                            {
                                if (points[j + 1].IsAlive())
                                {
                                    hand.Position = Vector3.Lerp(hand.Position, points[j + 1].Position, Math.Clamp(99f * Time.DeltaTime, 0f, 1f));
                                }
                            }
                            else if (points[j].IsAlive())
                            {
                                hand.Position = points[j].Position;
                            }
                        }
                        yield return Wait.NextFrame;
                        // Hidden while this point's time ran: the point is not shown after the hiding.
                        if (Stopped(run))
                        {
                            ended = true;
                        }
                    }
                    while (!ended && elapsed <= time);
                    if (ended)
                    {
                        break;
                    }

                    var point = points[j];
                    if (point.IsAlive())
                    {
                        point.GameObject.SetActive(true);
                        if (!_pointScale.TryGetValue(point, out var rest))
                        {
                            rest = point.LocalScale;
                            _pointScale[point] = rest;
                        }
                        Punch(point, rest, PointPunch);
                    }
                    if (Stopped(run))
                    {
                        ended = true;
                    }
                }
            }
            if (ended || run != _run)
            {
                continue;
            }
            yield return Wait.EndOfFrame;
            if (run == _run)
            {
                HintBeingShown = false;
            }
        }
    }

    private void Punch(Transform t, Vector3 rest, Vector3 amount)
    {
        Engine.Tweens.Kill(t, complete: false);
        t.LocalScale = rest;
        Engine.Tweens.PunchScale(t, amount, 0.2f, 10, 1f);
    }

    private IEnumerator<Wait> HideHintCo()
    {
        _run++;
        if (HandPointer.IsAlive())
        {
            Engine.Tweens.Kill(HandPointer!.Transform, complete: false);
            HandPointer.Transform.LocalScale = _handScale;
        }
        StopHint = true;
        HandPointer?.SetActive(false);
        HintBeingShown = false;
        HidePoints();
        yield return Wait.NextPhysicsStep;
        HidePoints();
    }

    private void HidePoints()
    {
        for (int i = 0; i < HintDrawerPerRope.Count; i++)
        {
            var d = HintDrawerPerRope[i];
            // A hiding sequence lives on the drawer's object, which must be there to run it.
            if (d.IsAlive() && d.GameObject.ActiveInHierarchy)
            {
                d.StartSequence(d.TakeHidePoints());
            }
        }
    }
}
