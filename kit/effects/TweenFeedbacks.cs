using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Effects;
using Lifeline.Platform.Tween;

namespace Lifeline.Kit.Effects;

/// <summary>Restarts one authored tween animation on each play.</summary>
public sealed class OrvFeedbackTweenAnim : FeedbackStep
{
    public TweenAnimation? TweenObj;

    public override void Play(Vector3 position, float intensity)
    {
        if (Active && TweenObj.IsAlive())
        {
            TweenObj!.Restart();
        }
    }
}

/// <summary>
/// Applies one chosen control to an authored tween on each play. The two steps that do this, for a
/// tween animation and for a tween path, share its one list of controls.
/// </summary>
public abstract class TweenControlFeedback : FeedbackStep
{
    public enum Modes
    {
        Play = 0,
        PlayBackwards = 1,
        PlayForward = 2,
        Pause = 3,
        TogglePause = 4,
        Rewind = 5,
        Restart = 6,
        Complete = 7,
        Kill = 8,
    }

    public Modes Mode = Modes.Play;

    /// <summary>The tween the control applies to.</summary>
    protected abstract AuthoredTween? Target { get; }

    public override void Play(Vector3 position, float intensity)
    {
        var t = Target;
        if (Active && t.IsAlive())
        {
            Apply(t!, Mode);
        }
    }

    private static void Apply(AuthoredTween t, Modes mode)
    {
        switch (mode)
        {
            case Modes.Play:
                t.Play();
                break;
            case Modes.PlayBackwards:
                t.PlayBackwards();
                break;
            case Modes.PlayForward:
                t.PlayForward();
                break;
            case Modes.Pause:
                t.Pause();
                break;
            case Modes.TogglePause:
                t.TogglePause();
                break;
            case Modes.Rewind:
                t.Rewind();
                break;
            case Modes.Restart:
                t.Restart();
                break;
            case Modes.Complete:
                t.Complete();
                break;
            case Modes.Kill:
                t.Kill();
                break;
        }
    }
}

/// <summary>Applies one chosen control to an authored tween animation on each play.</summary>
public sealed class TweenAnimationFeedback : TweenControlFeedback
{
    public TweenAnimation? TargetTweenAnimation;

    protected override AuthoredTween? Target => TargetTweenAnimation;
}

/// <summary>Applies one chosen control to an authored tween path on each play.</summary>
public sealed class TweenPathFeedback : TweenControlFeedback
{
    public TweenPath? TargetTweenPath;

    protected override AuthoredTween? Target => TargetTweenPath;
}
