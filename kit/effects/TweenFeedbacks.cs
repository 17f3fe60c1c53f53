using System.Numerics;
using Lifeline.Platform;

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

/// <summary>Applies one chosen control to an authored tween animation on each play.</summary>
public sealed class TweenAnimationFeedback : FeedbackStep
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

    public TweenAnimation? TargetTweenAnimation;

    public Modes Mode = Modes.Play;

    public override void Play(Vector3 position, float intensity)
    {
        if (Active && TargetTweenAnimation.IsAlive())
        {
            TweenControl.Apply(TargetTweenAnimation!, (int)Mode);
        }
    }
}

/// <summary>Applies one chosen control to an authored tween path on each play.</summary>
public sealed class TweenPathFeedback : FeedbackStep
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

    public TweenPath? TargetTweenPath;

    public Modes Mode = Modes.Play;

    public override void Play(Vector3 position, float intensity)
    {
        if (Active && TargetTweenPath.IsAlive())
        {
            TweenControl.Apply(TargetTweenPath!, (int)Mode);
        }
    }
}

internal static class TweenControl
{
    public static void Apply(AuthoredTween t, int mode)
    {
        switch (mode)
        {
            case 0:
                t.Play();
                break;
            case 1:
                t.PlayBackwards();
                break;
            case 2:
                t.PlayForward();
                break;
            case 3:
                t.Pause();
                break;
            case 4:
                t.TogglePause();
                break;
            case 5:
                t.Rewind();
                break;
            case 6:
                t.Restart();
                break;
            case 7:
                t.Complete();
                break;
            case 8:
                t.Kill();
                break;
        }
    }
}
