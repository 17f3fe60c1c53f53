/*
 * Checks how a feedback player runs its steps, and what the ready-made steps do to sounds, tweens,
 * pooled effects, floating labels and a progress bar. Tests build an EffectsFixture, which
 * supplies the engine, a host object and the player; they add steps, call Play and move the clock
 * with Run before looking at the result. Probe stands in for a real step where only the calls and
 * their timing matter. The tests of authored tweens and paths skip the player and call Initialise
 * and Play on the steps themselves, in that order.
 */
using System.Numerics;
using Lifeline.Game;
using Lifeline.Kit.Effects;
using Lifeline.Platform.Cameras;
using Lifeline.Platform.Core;
using Lifeline.Platform.Device;
using Lifeline.Platform.Effects;
using Lifeline.Platform.Pooling;
using Lifeline.Platform.Tween;
using Lifeline.Platform.UI;
using Lifeline.Tests.Kit.Effects;

namespace Lifeline.Tests.Platform.Effects;

public class FeedbackPlayerTests
{
    /// <summary>
    /// Counts and records its calls instead of showing anything, so a test can tell when the player
    /// reached it, with which values and how often.
    /// </summary>
    private sealed class Probe : FeedbackStep
    {
        public readonly List<(Vector3 Position, float Intensity, double At)> Plays = new();
        public int Stops;
        public int Inits;
        public float Length = 0.5f;

        /// <summary>
        /// Backed by a plain field that can be written, because the player's duration multiplier
        /// shows up as a changed Duration.
        /// </summary>
        public override float Duration
        {
            get => Length;
            set => Length = value;
        }

        public override void Initialise(GameObject owner)
        {
            base.Initialise(owner);
            Inits++;
        }

        /// <summary>
        /// Reads the clock through Owner, so a play before Initialise would fail here on null.
        /// </summary>
        public override void Play(Vector3 position, float intensity) => Plays.Add((position, intensity, Owner!.Engine.Time.TimeAsDouble));

        public override void Stop(Vector3 position, float intensity) => Stops++;
    }

    [Fact]
    public void Steps_play_after_their_own_delay_on_their_own_clock_and_inactive_ones_not_at_all()
    {
        var f = new EffectsFixture(0);
        var now = f.AddStep(new Probe());
        var later = f.AddStep(new Probe { InitialDelay = 0.2f });
        var real = f.AddStep(new Probe { InitialDelay = 0.2f, Timing = FeedbackTiming.Unscaled });
        var off = f.AddStep(new Probe { Active = false });
        f.Host.Transform.Position = new Vector3(0, 3, 0);
        f.Player.Play();
        Assert.Single(now.Plays);
        // Play without arguments hands the steps the host's position, moved here after the steps
        // were added, and an intensity of 1.
        Assert.Equal((new Vector3(0, 3, 0), 1f), (now.Plays[0].Position, now.Plays[0].Intensity));
        Assert.Equal(1, now.Inits);
        // With game time frozen, 0.25 s of running passes the 0.2 s delay on the unscaled clock
        // only. The scaled step gets its turn once the scale is 1 again.
        f.Engine.Time.TimeScale = 0f;
        f.Run(0.25f);
        Assert.Empty(later.Plays);
        Assert.Single(real.Plays);
        f.Engine.Time.TimeScale = 1f;
        f.Run(0.25f);
        Assert.Single(later.Plays);
        Assert.Empty(off.Plays);
        // The total is the latest end of a step, not a sum: a 0.2 s delay plus the probe's 0.5 s
        // length gives 0.7.
        Assert.Equal(0.7f, f.Player.TotalDuration, 3);
    }

    [Fact]
    public void Stop_stops_every_step_and_drops_the_ones_still_waiting()
    {
        var f = new EffectsFixture(0);
        var later = f.AddStep(new Probe { InitialDelay = 0.2f });
        f.Player.Play(new Vector3(1, 2, 3), 1f);
        Assert.True(f.Player.IsPlaying);
        // The step is still inside its 0.2 s delay. It gets its Stop call although it never
        // played, and the 0.5 s run afterwards would expose a delayed play left behind.
        f.Player.Stop();
        f.Run(0.5f);
        Assert.Empty(later.Plays);
        Assert.Equal(1, later.Stops);
        Assert.False(f.Player.IsPlaying);
    }

    [Fact]
    public void Prepare_initialises_again_and_scales_durations_only_once()
    {
        var f = new EffectsFixture(0);
        var p = f.AddStep(new Probe());
        // The probe's 0.5 s becomes 1 s. Multiplying the already scaled value on the second
        // Prepare would give 2 s, so scaling has to start from the authored length each time.
        f.Player.DurationMultiplier = 2f;
        f.Player.Prepare();
        f.Player.Prepare();
        Assert.Equal(2, p.Inits);
        Assert.Equal(1f, p.Duration);
        Assert.Same(f.Player, p.Player);
        Assert.Same(f.Host, p.Owner);
    }

    [Fact]
    public void Built_in_steps_play_a_sound_a_punch_and_a_pooled_effect()
    {
        var f = new EffectsFixture(0);
        // The engine's audio here keeps the last sound name and a count, which is what the sound
        // step is judged by.
        var audio = (SilentAudio)f.Engine.Audio;
        f.AddStep(new SoundStep { Sound = "pop", RandomPitch = 0.1f });
        var punch = f.AddStep(new TweenStep { Kind = TweenStepKind.PunchScale, Amount = new Vector3(0.3f) });
        var fx = f.AddStep(new ParticlesStep { Template = new PoolTemplate(f.Template), Lifetime = 0.5f });
        f.Player.Play(new Vector3(4, 0, 0), 1f);
        Assert.Equal(("pop", 1), (audio.LastSound, audio.Played));
        Assert.True(punch.Tween.IsActive);
        Assert.Equal(new Vector3(4, 0, 0), fx.Spawned!.Transform.Position);
        // Stops early in the punch, while the scale is visibly off one; the next play then
        // interrupts a tween that is still running.
        f.Run(0.05f);
        Assert.NotEqual(Vector3.One, f.Host.Transform.LocalScale);
        // A second play while the punch runs settles the first one, so the scale never drifts.
        f.Player.Play(Vector3.Zero, 1f);
        // Longer than the effect's 0.5 s lifetime, so the pooled object has been switched off
        // again by the time it is checked.
        f.Run(0.6f);
        Assert.Equal(Vector3.One, f.Host.Transform.LocalScale);
        Assert.False(fx.Spawned.ActiveSelf);
    }

    [Fact]
    public void A_sound_named_like_a_path_is_refused_once_and_never_played()
    {
        // The fixture is told to expect errors and gathers them in Errors. Two plays must leave
        // one entry there, so a bad name does not flood the log on each play.
        var f = new EffectsFixture(0, expectErrors: true);
        f.AddStep(new SoundStep { Sound = "../../secret" });
        f.Player.Play();
        f.Player.Play();
        Assert.Equal(0, ((SilentAudio)f.Engine.Audio).Played);
        Assert.Contains("is not a sound name", Assert.Single(f.Errors));
    }

    [Fact]
    public void The_floating_text_pops_up_over_the_world_point_rises_and_fades()
    {
        var f = new EffectsFixture(0);
        var cam = f.Engine.CreateObject("cam");
        // The camera sits straight behind the world origin and the step's own offset is zero, so
        // the text must land in the middle of the view, at (270, 480).
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var step = f.AddStep(new FloatingTextStep { Text = "PERFECT!", Offset = Vector3.Zero });
        f.Player.Play(Vector3.Zero, 1f);
        var label = step.LastLabel!;
        Assert.Equal("PERFECT!", label.Text);
        Assert.Equal(new Vector2(270, 480), label.ScreenCenter);
        // The three runs add up to 0.45, 0.75 and 1.05 s after the play: risen, then partly faded,
        // then switched off. Screen Y grows upwards.
        f.Run(0.45f);
        Assert.True(label.ScreenCenter.Y > 500f);
        f.Run(0.3f);
        Assert.True(label.Color.A < 0.9f);
        f.Run(0.3f);
        Assert.False(label.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_floating_texts_labels_are_made_hidden_when_the_player_starts_and_plays_make_none()
    {
        var f = new EffectsFixture(0);
        var step = f.AddStep(new FloatingTextStep { Text = "+1", MaxLabels = 3 });
        // Counts root objects by name, hidden ones included, so it sees labels that wait unused as
        // well as those on show.
        int Labels() => Enumerable.Range(0, f.Engine.RootCount).Count(i => f.Engine.GetRoot(i).Name == "FloatingText");
        // One short run without any play is enough for the player to start and make its three
        // labels.
        f.Run(0.02f);
        Assert.Equal(3, Labels());
        Assert.All(Enumerable.Range(0, f.Engine.RootCount).Select(f.Engine.GetRoot).Where(o => o.Name == "FloatingText"), o => Assert.False(o.ActiveSelf));
        var shown = new HashSet<TextLabel>();
        for (int i = 0; i < 4; i++)
        {
            f.Player.Play(Vector3.Zero, 1f);
            shown.Add(step.LastLabel!);
        }
        // Four plays at once on three labels: the oldest makes way, and nothing new is made.
        Assert.Equal(3, Labels());
        Assert.Equal(3, shown.Count);
    }

    [Fact]
    public void The_progress_bar_fills_towards_its_value_in_real_time()
    {
        var f = new EffectsFixture(0);
        var o = f.Engine.CreateObject("bar");
        var img = o.AddComponent<UIImage>();
        var bar = o.AddComponent<FeedbackProgressBar>();
        f.AddStep(new ProgressBarStep { Bar = bar, Mode = ProgressBarStep.Modes.Add, Value = 0.25f });
        // The bar empties its image as soon as it is added, before a frame has run.
        Assert.Equal(0f, img.FillAmount);
        // Game time stands still from here on, so the image can only fill if the bar reads the
        // real clock.
        f.Engine.Time.TimeScale = 0f;
        f.Player.Play();
        f.Player.Play();
        // Each play adds 0.25 to the target at once, 0 to 0.25 to 0.5, while the image follows
        // over the coming frames.
        Assert.Equal(0.5f, bar.BarTarget);
        f.Run(0.05f);
        Assert.InRange(img.FillAmount, 0.05f, 0.49f);
        f.Run(1f);
        Assert.Equal(0.5f, img.FillAmount);
    }

    [Fact]
    public void Tween_animation_steps_restart_and_control_authored_tweens()
    {
        var f = new EffectsFixture(0);
        var o = f.Engine.CreateObject("door");
        var anim = o.AddComponent<TweenAnimation>();
        anim.Type = TweenAnimation.AnimationType.Move;
        anim.EndValue = new Vector3(0, 2, 0);
        anim.Duration = 0.5f;
        anim.Ease = Ease.Linear;
        // Without this the tween could start by itself during the first 0.1 s, and the check that
        // the door has not moved would fail.
        anim.AutoPlay = false;
        var restart = new OrvFeedbackTweenAnim { TweenObj = anim };
        var complete = new TweenAnimationFeedback { TargetTweenAnimation = anim, Mode = TweenAnimationFeedback.Modes.Complete };
        var back = new TweenAnimationFeedback { TargetTweenAnimation = anim, Mode = TweenAnimationFeedback.Modes.PlayBackwards };
        // These steps are never added to the player, so nobody else initialises them.
        foreach (var s in new FeedbackStep[] { restart, complete, back })
        {
            s.Initialise(f.Host);
        }
        f.Run(0.1f);
        Assert.Equal(0f, o.Transform.Position.Y);
        restart.Play(Vector3.Zero, 1f);
        // Two units in 0.5 s at linear ease is 4 units a second, so 0.25 s brings the door to
        // about 1.
        f.Run(0.25f);
        Assert.InRange(o.Transform.Position.Y, 0.9f, 1.1f);
        restart.Play(Vector3.Zero, 1f);
        // Counted from the restart, 0.05 s gives about 0.2. Had the tween merely carried on, the
        // door would be near 1.2.
        f.Run(0.05f);
        Assert.InRange(o.Transform.Position.Y, 0.1f, 0.3f);
        // Complete jumps to the end value without a frame being run, and doing it again on a
        // finished tween changes nothing.
        complete.Play(Vector3.Zero, 1f);
        Assert.Equal(2f, o.Transform.Position.Y);
        complete.Play(Vector3.Zero, 1f);
        Assert.Equal(2f, o.Transform.Position.Y);
        back.Play(Vector3.Zero, 1f);
        f.Run(0.6f);
        Assert.Equal(0f, o.Transform.Position.Y);
    }

    [Fact]
    public void A_tween_path_runs_through_its_waypoints_and_ends_on_the_last()
    {
        var f = new EffectsFixture(0);
        var o = f.Engine.CreateObject("hand");
        var path = o.AddComponent<TweenPath>();
        // The object's own position is the start of the path, so the legs are 2 and 2 units long
        // and Length is 4. Half of the one-second duration therefore ends at the first waypoint.
        path.Waypoints = new List<Vector3> { new(2, 0, 0), new(2, 2, 0) };
        path.Duration = 1f;
        path.AutoPlay = false;
        var step = new TweenPathFeedback { TargetTweenPath = path, Mode = TweenPathFeedback.Modes.Restart };
        step.Initialise(f.Host);
        step.Play(Vector3.Zero, 1f);
        f.Run(0.5f);
        Assert.Equal(new Vector3(2, 0, 0), o.Transform.Position, new V3(0.06f));
        f.Run(0.6f);
        Assert.Equal(new Vector3(2, 2, 0), o.Transform.Position);
        Assert.Equal(4f, path.Length, 3);
        // Rewind puts the object back at its starting point at once, with no frame in between.
        var pause = new TweenPathFeedback { TargetTweenPath = path, Mode = TweenPathFeedback.Modes.Rewind };
        pause.Initialise(f.Host);
        pause.Play(Vector3.Zero, 1f);
        Assert.Equal(Vector3.Zero, o.Transform.Position);
    }

    /// <summary>
    /// Compares positions by distance, since a frame boundary need not fall exactly on the moment a
    /// corner is reached.
    /// </summary>
    private sealed class V3(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Points that count as equal must share a hash code, and nearness gives no way to group
        /// them, so one constant serves for all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
