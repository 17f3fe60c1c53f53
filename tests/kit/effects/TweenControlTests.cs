/*
 * Plays a one-second linear move to its midpoint, pauses it there, applies one control through a
 * feedback step and checks the state 0.2 s later. The tween component does the moving; the
 * feedback step only tells it what to do, so it must be initialised with the fixture's host and
 * then played. The path test repeats this with a waypoint path and the Kill control.
 */
using System.Numerics;
using Lifeline.Kit.Effects;
using Lifeline.Platform.Tween;

namespace Lifeline.Tests.Kit.Effects;

/// <summary>Each of the tween steps' controls from a paused tween halfway through, going either way.</summary>
public class TweenControlTests
{
    /// <summary>
    /// The door rises 2 units in 1 s, so it is paused at 1.0 and 0.2 s of play moves it by 0.4: 1.4
    /// forwards, 0.6 backwards, and 0.4 when restarted from 0.
    /// </summary>
    public static TheoryData<bool, TweenControlFeedback.Modes, float, bool, bool> Controls => new()
    {
        // backwards at the start, the control, where the door is 0.2 s later, playing, still a tween
        { false, TweenControlFeedback.Modes.Play, 1.4f, true, true },
        { true, TweenControlFeedback.Modes.Play, 0.6f, true, true },
        { false, TweenControlFeedback.Modes.PlayBackwards, 0.6f, true, true },
        { false, TweenControlFeedback.Modes.PlayForward, 1.4f, true, true },
        { true, TweenControlFeedback.Modes.PlayForward, 1.4f, true, true },
        { false, TweenControlFeedback.Modes.Pause, 1.0f, false, true },
        { false, TweenControlFeedback.Modes.TogglePause, 1.4f, true, true },
        { true, TweenControlFeedback.Modes.TogglePause, 0.6f, true, true },
        { false, TweenControlFeedback.Modes.Rewind, 0f, false, true },
        { false, TweenControlFeedback.Modes.Restart, 0.4f, true, true },
        { false, TweenControlFeedback.Modes.Complete, 2f, false, true },
        { false, TweenControlFeedback.Modes.Kill, 1.0f, false, false },
    };

    [Theory]
    [MemberData(nameof(Controls))]
    public void A_control_does_what_its_name_says(bool backwards, TweenControlFeedback.Modes mode, float y, bool playing, bool active)
    {
        var f = new EffectsFixture(0);
        var door = f.Engine.CreateObject("door");
        var anim = door.AddComponent<TweenAnimation>();
        anim.Type = TweenAnimation.AnimationType.Move;
        anim.EndValue = new Vector3(0, 2, 0);
        anim.Duration = 1f;
        anim.Ease = Ease.Linear;
        anim.AutoPlay = false;
        anim.Play();
        f.Run(0.5f);
        // Turning the tween round before the pause leaves it at the midpoint but facing back, so
        // Play and TogglePause must resume towards 0 while PlayForward must turn it again.
        if (backwards)
        {
            anim.PlayBackwards();
        }
        anim.Pause();
        Assert.Equal(1f, door.Transform.Position.Y, 0.05f);

        var step = new TweenAnimationFeedback { TargetTweenAnimation = anim, Mode = mode };
        step.Initialise(f.Host);
        step.Play(Vector3.Zero, 1f);
        f.Run(0.2f);
        Assert.Equal(y, door.Transform.Position.Y, 0.05f);
        Assert.Equal(playing, anim.IsPlaying);
        // Pause and Kill both leave the door at 1.0 and not playing; only this check tells them
        // apart.
        Assert.Equal(active, anim.Tween.IsActive);
    }

    [Fact]
    public void The_path_step_takes_the_same_controls()
    {
        var f = new EffectsFixture(0);
        var hand = f.Engine.CreateObject("hand");
        var path = hand.AddComponent<TweenPath>();
        path.Waypoints = new List<Vector3> { new(2, 0, 0) };
        path.Duration = 1f;
        path.AutoPlay = false;
        path.Play();
        f.Run(0.5f);
        var kill = new TweenPathFeedback { TargetTweenPath = path, Mode = TweenPathFeedback.Modes.Kill };
        kill.Initialise(f.Host);
        kill.Play(Vector3.Zero, 1f);
        f.Run(0.2f);
        Assert.False(path.Tween.IsActive);
        // Both step types share one Modes enum, so a control means the same on either.
        Assert.Equal(TweenAnimationFeedback.Modes.Kill, TweenPathFeedback.Modes.Kill);
    }
}
