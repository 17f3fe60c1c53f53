/*
 * Tests the easing curves by themselves, then the tweens an engine runs through its Tweens
 * property. A test starts a tween, chains settings on the handle it gets back, and steps the
 * engine with Run in frames of 0.02 s, so expected values follow from the frame count. Settings
 * are chained before the next frame, since the tween reads its start value when it begins to move.
 * Slot reuse shows through Capacity, and running tweens through ActiveCount.
 */
using System.Numerics;
using Lifeline.Game;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Tween;

namespace Lifeline.Tests.Platform.Tween;

public class TweenTests
{
    internal static Engine NewEngine() =>
        TestWorld.Create();

    /// <summary>
    /// Steps whole frames, so the time played is the nearest multiple of dt: 0.5 s is 25 frames.
    /// Rounding rather than truncating keeps a quotient just under a whole number from losing a
    /// frame.
    /// </summary>
    private static void Run(Engine e, float seconds, float dt = 0.02f)
    {
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++)
        {
            e.RunFrame(dt);
        }
    }

    /// <summary>
    /// Reads the cases from the enum, so a new ease is tested without being listed here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>())
        {
            d.Add(e);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_runs_from_0_to_1_without_a_jump_at_either_end(Ease ease)
    {
        Assert.Equal(0f, Eases.Evaluate(ease, 0f));
        Assert.Equal(1f, Eases.Evaluate(ease, 1f));
        // The pinned ends must agree with the formula next to them.
        Assert.InRange(Eases.Evaluate(ease, 0.001f), -0.05f, 0.05f);
        Assert.InRange(Eases.Evaluate(ease, 0.999f), 0.95f, 1.05f);
        // An in-out curve joins two mirrored halves and so must cross the middle at 0.5. The test
        // goes by the enum name, so an ease named this way has to keep that symmetry.
        if (ease.ToString().StartsWith("InOut", StringComparison.Ordinal))
        {
            Assert.Equal(0.5f, Eases.Evaluate(ease, 0.5f), 3);
        }
    }

    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine)]
    [InlineData(Ease.InQuad, Ease.OutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic)]
    [InlineData(Ease.InQuart, Ease.OutQuart)]
    [InlineData(Ease.InQuint, Ease.OutQuint)]
    [InlineData(Ease.InExpo, Ease.OutExpo)]
    [InlineData(Ease.InCirc, Ease.OutCirc)]
    [InlineData(Ease.InBack, Ease.OutBack)]
    [InlineData(Ease.InElastic, Ease.OutElastic)]
    [InlineData(Ease.InBounce, Ease.OutBounce)]
    public void Ease_out_mirrors_ease_in(Ease ein, Ease eout)
    {
        for (float t = 0.05f; t < 1f; t += 0.1f)
        {
            // Out(t) must equal 1 - In(1 - t). For the quadratic pair at t = 0.25, In(0.75) is
            // 0.5625, so Out gives 0.4375.
            Assert.Equal(1f - Eases.Evaluate(ein, 1f - t), Eases.Evaluate(eout, t), 3);
        }
        // The mirror rule also holds with the two curves swapped, so this tells them apart: a
        // quadratic ease-in gives 0.09 at 0.3, the ease-out 0.51.
        Assert.True(Eases.Evaluate(ein, 0.3f) < 0.3f, "an ease-in starts slowly");
    }

    /// <summary>
    /// Attribute data must be constants, so these values stand for the calls and the switch in the
    /// test picks the real one.
    /// </summary>
    public enum ReturnKind
    {
        PunchPosition,
        PunchRotation,
        PunchScale,
        ShakePosition,
        ShakeRotation,
        ShakeScale,
    }

    [Theory]
    [InlineData(ReturnKind.PunchPosition)]
    [InlineData(ReturnKind.PunchRotation)]
    [InlineData(ReturnKind.PunchScale)]
    [InlineData(ReturnKind.ShakePosition)]
    [InlineData(ReturnKind.ShakeRotation)]
    [InlineData(ReturnKind.ShakeScale)]
    public void Punches_and_shakes_move_away_and_return_exactly_to_the_start(ReturnKind kind)
    {
        var e = NewEngine();
        var t = e.CreateObject("t").Transform;
        // The start pose is far from the defaults, so a tween that returned to zero, identity or
        // unit scale would be caught.
        t.LocalPosition = new Vector3(1, 2, 3);
        t.LocalRotation = Mathx.Euler(10, 20, 30);
        t.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        var (p0, r0, s0) = (t.LocalPosition, t.LocalRotation, t.LocalScale);
        // Rotation needs a larger amount because its angle is divided by 100 in maxAway; 0.5 per
        // axis would stay under the 0.05 threshold.
        var amount = kind is ReturnKind.PunchRotation or ReturnKind.ShakeRotation ? new Vector3(20, 20, 20) : new Vector3(0.5f, 0.5f, 0.5f);
        var tw = e.Tweens;
        var h = kind switch
        {
            ReturnKind.PunchPosition => tw.PunchPosition(t, amount, 0.5f),
            ReturnKind.PunchRotation => tw.PunchRotation(t, amount, 0.5f),
            ReturnKind.PunchScale => tw.PunchScale(t, amount, 0.5f, 10, 0.6f),
            ReturnKind.ShakePosition => tw.ShakePosition(t, amount, 0.5f),
            ReturnKind.ShakeRotation => tw.ShakeRotation(t, amount, 0.5f),
            _ => tw.ShakeScale(t, amount, 0.5f),
        };
        float maxAway = 0f;
        // 30 frames are 0.6 s, past the 0.5 s duration. The largest distance is kept along the
        // way, because the end pose alone can't tell a finished shake from one that never moved.
        for (int i = 0; i < 30; i++)
        {
            e.RunFrame(0.02f);
            maxAway = MathF.Max(maxAway, Vector3.Distance(t.LocalPosition, p0) + Vector3.Distance(t.LocalScale, s0) + Mathx.Angle(t.LocalRotation, r0) / 100f);
        }
        Assert.True(maxAway > 0.05f, $"the {kind} never moved");
        Assert.False(h.IsActive);
        Assert.Equal(p0, t.LocalPosition);
        Assert.Equal(s0, t.LocalScale);
        // Position and scale must match exactly, while rotation is allowed a tiny angle for
        // rounding.
        Assert.True(Mathx.Angle(r0, t.LocalRotation) < 0.01f);
    }

    [Fact]
    public void A_kill_without_completing_leaves_the_value_where_it_was_and_calls_nothing()
    {
        var e = NewEngine();
        var t = e.CreateObject("t").Transform;
        int calls = 0;
        e.Tweens.Move(t, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => calls++);
        Run(e, 0.5f);
        var mid = t.Position;
        // At 10 units a second each frame moves 0.2, so this range around 5 is too narrow to hide
        // a lost frame.
        Assert.InRange(mid.X, 4.9f, 5.1f);
        e.Tweens.Kill(t, complete: false);
        // A further second would carry a tween that was still alive to its end and fire the
        // callback.
        Run(e, 1f);
        Assert.Equal(mid, t.Position);
        Assert.Equal(0, calls);
        Assert.Equal(0, e.Tweens.ActiveCount);
    }

    [Fact]
    public void A_kill_with_completing_lands_on_the_end_and_calls_back_once()
    {
        var e = NewEngine();
        var t = e.CreateObject("t").Transform;
        int calls = 0;
        e.Tweens.Scale(t, new Vector3(3, 3, 3), 1f).OnComplete(() => calls++);
        Run(e, 0.3f);
        // The end value and the callback must come from this call itself, as no frame runs before
        // the checks.
        e.Tweens.KillAll(complete: true);
        Assert.Equal(new Vector3(3, 3, 3), t.LocalScale);
        Assert.Equal(1, calls);
        Run(e, 1f);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(Ease.OutElastic, 0.37f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    [InlineData(Ease.OutBounce, 0.21f)]
    [InlineData(Ease.Linear, 0f)]
    public void A_finished_tween_lands_exactly_on_its_end_value(Ease ease, float duration)
    {
        var e = NewEngine();
        var t = e.CreateObject("t").Transform;
        var end = new Vector3(1.2345f, -7.1f, 3.3f);
        float value = 0f;
        e.Tweens.Move(t, end, duration).SetEase(ease);
        e.Tweens.Float(0f, 0.777f, duration, v => value = v).SetEase(ease);
        // 0.37 s is no multiple of the frame time, so its last frame overshoots, 0.38 s after 19
        // frames, and the value must be pinned to the end. With a duration of 0 the tween still
        // gets five frames in which to finish.
        Run(e, duration + 0.1f);
        Assert.Equal(end, t.Position);
        Assert.Equal(0.777f, value);
    }

    [Fact]
    public void Game_time_tweens_follow_the_time_scale_and_real_time_ones_do_not()
    {
        var e = NewEngine();
        float scaled = 0f;
        float real = 0f;
        e.Tweens.Float(0f, 1f, 1f, v => scaled = v).SetEase(Ease.Linear);
        e.Tweens.Float(0f, 1f, 1f, v => real = v).SetEase(Ease.Linear).SetUnscaled();
        // Set after the tweens were made, so the scale must be read as they run. Half a second
        // gives 0.25 of game time and 0.5 of real time; at scale 0 only the real one goes on, to
        // 1.
        e.Time.TimeScale = 0.5f;
        Run(e, 0.5f);
        Assert.Equal(0.25f, scaled, 3);
        Assert.Equal(0.5f, real, 3);
        e.Time.TimeScale = 0f;
        Run(e, 0.5f);
        Assert.Equal(0.25f, scaled, 3);
        Assert.Equal(1f, real);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_old_handle_never_touches_the_tween_that_reuses_its_slot(bool oldEndedByKill)
    {
        var e = NewEngine();
        var t = e.CreateObject("t").Transform;
        var old = e.Tweens.Move(t, new Vector3(1, 0, 0), 0.1f);
        if (oldEndedByKill)
        {
            old.Kill();
        }
        else
        {
            Run(e, 0.2f);
        }
        var fresh = e.Tweens.Move(t, new Vector3(5, 0, 0), 1f);
        // Capacity 1 shows that the new tween took the old one's slot, without which the rest of
        // the test would prove nothing.
        Assert.Equal(1, e.Tweens.Capacity);
        // Each call through the old handle would leave a mark on the new tween if it got through:
        // a jump to the end, a pause that clears IsPlaying, or a delay of 5 s that outlasts the
        // run below.
        old.Kill(complete: true);
        old.Pause();
        old.Complete();
        old.SetDelay(5f);
        Assert.False(old.IsActive);
        Assert.True(fresh.IsPlaying);
        Run(e, 1.1f);
        Assert.Equal(new Vector3(5, 0, 0), t.Position);
    }

    [Fact]
    public void A_delay_waits_and_the_start_value_is_read_when_the_tween_starts()
    {
        var e = NewEngine();
        var t = e.CreateObject("t").Transform;
        var positions = new List<float>();
        e.Tweens.Move(t, new Vector3(1, 0, 0), 0.4f).SetRelative().SetDelay(0.3f);
        Run(e, 0.1f);
        // Moved during the delay. After 0.28 s in all the tween still waits, so X stays 10; it
        // then reads 10 as its start and ends at 11. A start read at creation would have ended at
        // 1.
        t.Position = new Vector3(10, 0, 0);
        Run(e, 0.18f);
        Assert.Equal(10f, t.Position.X);
        Run(e, 0.5f);
        Assert.Equal(11f, t.Position.X);
    }

    [Fact]
    public void Snapping_gives_whole_numbers_and_yoyo_loops_come_back()
    {
        var e = NewEngine();
        var seen = new List<float>();
        e.Tweens.Float(0f, 10f, 0.5f, seen.Add).SetSnapping().SetEase(Ease.Linear);
        var t = e.CreateObject("t").Transform;
        // Two yoyo loops are one trip up and one back, 0.5 s each: Y is near 4 at the turn and
        // exactly 0 after both.
        e.Tweens.Move(t, new Vector3(0, 4, 0), 0.5f).SetLoops(2, LoopType.Yoyo);
        Run(e, 0.5f);
        Assert.InRange(t.Position.Y, 3.9f, 4f);
        Run(e, 0.6f);
        Assert.All(seen, v => Assert.Equal(MathF.Round(v), v));
        Assert.Equal(10f, seen[^1]);
        Assert.Equal(Vector3.Zero, t.Position);
    }

    [Fact]
    public void Backwards_playback_stops_at_the_start_and_restart_plays_over()
    {
        var e = NewEngine();
        var t = e.CreateObject("t").Transform;
        // Without auto-kill the handle stays valid after the end, which IsComplete, PlayBackwards
        // and Restart below depend on.
        var h = e.Tweens.Move(t, new Vector3(2, 0, 0), 0.4f).SetAutoKill(false).SetEase(Ease.Linear);
        Run(e, 0.5f);
        Assert.True(h.IsComplete);
        Assert.Equal(2f, t.Position.X);
        h.PlayBackwards();
        // Playback turns at the end of the tween, not at the 0.5 s that were run: 0.2 s back from
        // 0.4 s gives X = 1, whereas counting the surplus would give 1.5.
        Run(e, 0.2f);
        Assert.InRange(t.Position.X, 0.9f, 1.1f);
        Run(e, 0.4f);
        Assert.Equal(0f, t.Position.X);
        Assert.True(h.IsActive);
        h.Restart();
        Run(e, 0.2f);
        Assert.InRange(t.Position.X, 0.9f, 1.1f);
    }

    [Fact]
    public void A_completion_callback_can_chain_a_tween_on_the_same_target()
    {
        var e = NewEngine();
        var t = e.CreateObject("t").Transform;
        Action? second = null;
        second = () => e.Tweens.Move(t, new Vector3(0, 3, 0), 0.2f);
        e.Tweens.Move(t, new Vector3(3, 0, 0), 0.2f).OnComplete(second);
        // Ten frames end the first tween, and its callback adds another while tweens are being
        // updated. The position must still be the first end value, so the new tween may not move
        // in the frame that started it.
        Run(e, 0.2f);
        Assert.Equal(new Vector3(3, 0, 0), t.Position);
        Run(e, 0.3f);
        Assert.Equal(new Vector3(0, 3, 0), t.Position);
    }

    [Fact]
    public void Tweens_on_a_destroyed_object_end_quietly()
    {
        var e = NewEngine();
        var o = e.CreateObject("t");
        int calls = 0;
        e.Tweens.PunchScale(o.Transform, new Vector3(0.1f), 0.2f).OnComplete(() => calls++);
        // Destroyed before any frame, so the tween must notice the dead target by itself, drop out
        // of the active count and skip its callback.
        e.DestroyNow(o);
        Run(e, 0.1f);
        Assert.Equal(0, e.Tweens.ActiveCount);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Starting_tweens_allocates_nothing_once_the_slots_exist()
    {
        var e = NewEngine();
        var t = e.CreateObject("t").Transform;
        // Both delegates are made ahead of the measured part, so their own allocation is not
        // counted against the tweens.
        Action<float> sink = _ => { };
        Action done = () => { };
        void Burst()
        {
            for (int i = 0; i < 50; i++)
            {
                e.Tweens.PunchScale(t, new Vector3(0.1f), 0.2f, 10, 0.6f);
                e.Tweens.Move(t, Vector3.One, 0.2f).SetEase(Ease.OutBack).SetDelay(0.01f).OnComplete(done);
                e.Tweens.Float(0f, 1f, 0.2f, sink).SetUnscaled();
            }
            for (int f = 0; f < 15; f++)
            {
                // Only the tweens are updated, because a full RunFrame would also count whatever
                // other engine systems allocate.
                e.Tweens.Update();
            }
            e.Tweens.KillAll();
        }
        e.RunFrame(0.02f);
        // The first burst creates the slots, up to 150 tweens at once. Only the second, which
        // finds them free again after KillAll, is measured.
        Burst();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Burst();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_level_screen_punch_springs_back_and_a_kill_by_target_stops_it()
    {
        var e = NewEngine();
        var button = e.CreateObject("button").Transform;
        e.Tweens.PunchScale(button, new Vector3(0.1f, 0.1f, 0.1f), 0.2f, 10, 0.6f);
        e.RunFrame(0.02f);
        Assert.NotEqual(Vector3.One, button.LocalScale);
        Assert.True(e.Tweens.IsTweening(button));
        e.Tweens.Kill(button, false);
        Assert.False(e.Tweens.IsTweening(button));
        // A new punch springs back to wherever the killed one left the button.
        var left = button.LocalScale;
        e.Tweens.PunchScale(button, new Vector3(0.1f), 0.2f, 10, 0.6f);
        // The killed punch left the scale away from one, so a return to one instead of to that
        // scale would fail here.
        Run(e, 0.3f);
        Assert.Equal(left, button.LocalScale);
    }

    /// <summary>
    /// Two jumps split the second into two hops of 0.5 s: the peak of the first is at 0.25 s, and
    /// at 0.5 s the object touches the line between them. 0.25 s is 12.5 frames, which round to 12,
    /// so X is really 0.96, just inside its range.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5f, 2f)]
    [InlineData(2, 0.25f, 2f)]
    [InlineData(2, 0.5f, 0f)]
    public void A_jump_hops_its_count_of_times_at_its_power_above_the_line(int jumps, float at, float height)
    {
        var e = NewEngine();
        var t = e.CreateObject("t").Transform;
        e.Tweens.Jump(t, new Vector3(4, 0, 0), 2f, jumps, 1f).SetEase(Ease.Linear);
        Run(e, at);
        Assert.InRange(t.Position.X, 4f * at - 0.05f, 4f * at + 0.05f);
        Assert.InRange(t.Position.Y, height - 0.05f, height + 0.05f);
        Run(e, 1f);
        Assert.Equal(new Vector3(4, 0, 0), t.Position);
    }

    [Fact]
    public void A_getter_tween_in_the_slot_of_a_float_with_a_given_start_still_reads_its_getter()
    {
        var e = NewEngine();
        // Completing this tween frees a slot that was last used with a given start value of 5. The
        // unchanged capacity below shows that the getter tween took that slot, where a leftover
        // start would hide its getter.
        e.Tweens.Float(5f, 6f, 1f, _ => { }).Complete();
        int capacity = e.Tweens.Capacity;
        float source = 1f;
        var seen = new List<float>();
        e.Tweens.To(() => source, seen.Add, 3f, 1f).SetEase(Ease.Linear);
        Assert.Equal(capacity, e.Tweens.Capacity);
        // Read when the tween starts moving, not when it is made.
        source = 2f;
        e.RunFrame(0.02f);
        // One frame of 0.02 s from 2 towards 3 gives about 2.02. A getter read at creation would
        // give 1.04, and the old slot's start would give nearly 5.
        Assert.InRange(seen[0], 2f, 2.05f);
    }
}
