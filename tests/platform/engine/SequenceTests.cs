/*
 * Checks when waiting sequences resume, what stops them, and how the slots of a SlotPool are
 * handed out. A sequence is an iterator that yields Wait values; Host starts them from a chosen
 * hook or the test starts them directly, and frames are then run one by one. The order in which
 * lines reach a log shows the point of the frame at which each resumed. The pool tests need no
 * engine and call Take and Return themselves.
 */
using Lifeline.Platform.Core;

namespace Lifeline.Tests.Platform.Core;

public class SequenceTests
{
    /// <summary>
    /// Lets a test begin a sequence from inside a physics step or a frame tick, since where a wait
    /// begins decides when it ends.
    /// </summary>
    private sealed class Host : Component
    {
        public readonly List<string> Log = new();
        public Func<Host, IEnumerator<Wait>>? InPhysics;
        public Func<Host, IEnumerator<Wait>>? InTick;

        protected override void PhysicsTick()
        {
            if (InPhysics != null)
            {
                Log.Add($"step {Time.PhysicsStepCount}");
                StartSequence(InPhysics(this));
                // Cleared after use, so the sequence is started in one step only and not again in
                // each that follows.
                InPhysics = null;
            }
        }

        protected override void Tick()
        {
            if (InTick != null)
            {
                StartSequence(InTick(this));
                InTick = null;
            }
        }
    }

    [Fact]
    public void A_sequence_runs_at_once_to_its_first_wait()
    {
        var e = TestWorld.Create();
        var h = e.CreateObject("h").AddComponent<Host>();
        h.StartSequence(Run(h));
        // No frame has run yet: StartSequence itself carries the iterator up to its first yield.
        Assert.Equal(new[] { "start" }, h.Log);

        static IEnumerator<Wait> Run(Host h)
        {
            h.Log.Add("start");
            yield return Wait.NextFrame;
            h.Log.Add("after");
        }
    }

    [Fact]
    public void Next_physics_step_begun_inside_a_step_resumes_after_the_following_step()
    {
        var e = TestWorld.Create();
        var h = e.CreateObject("h").AddComponent<Host>();
        h.InPhysics = host => WaitStep(host);
        e.RunFrame(0.06f); // steps 1, 2, 3
        // The step in which the wait began does not satisfy it, so the sequence sleeps through the
        // end of step 1 and wakes after step 2.
        Assert.Equal(new[] { "step 1", "resumed after 2" }, h.Log);

        static IEnumerator<Wait> WaitStep(Host h)
        {
            yield return Wait.NextPhysicsStep;
            h.Log.Add($"resumed after {h.Time.PhysicsStepCount}");
        }
    }

    [Fact]
    public void Next_physics_step_begun_in_a_frame_tick_resumes_after_the_next_step()
    {
        var e = TestWorld.Create();
        var h = e.CreateObject("h").AddComponent<Host>();
        h.InTick = host => WaitStep(host);
        e.RunFrame(0.02f); // step 1, then the tick starts the wait
        e.RunFrame(0.01f); // no step
        Assert.Empty(h.Log);
        // The 0.01 s left from the frame before joins these 0.03 s, making 0.04 s or two steps.
        // The wait ends after the first of them.
        e.RunFrame(0.03f); // steps 2 and 3
        Assert.Equal(new[] { "after 2" }, h.Log);

        static IEnumerator<Wait> WaitStep(Host h)
        {
            yield return Wait.NextPhysicsStep;
            h.Log.Add($"after {h.Time.PhysicsStepCount}");
        }
    }

    [Fact]
    public void Game_seconds_stretch_with_the_time_scale_and_real_seconds_do_not()
    {
        var e = TestWorld.Create();
        var h = e.CreateObject("h").AddComponent<Host>();
        // At a quarter of normal speed, one game second takes four real ones. Both sequences note
        // the real time at which they resumed, so the two can be compared directly.
        e.Time.TimeScale = 0.25f;
        float? game = null, real = null;
        h.StartSequence(WaitFor(Wait.ForSeconds(1f), () => game = e.Time.RealTime));
        h.StartSequence(WaitFor(Wait.ForRealSeconds(1f), () => real = e.Time.RealTime));
        // Four real seconds are 200 frames of 0.02 s. The limit of 300 makes a wait that never
        // ends fail the test instead of hanging it.
        for (int i = 0; i < 300 && game == null; i++)
        {
            e.RunFrame(0.02f);
        }
        // Resumed on the first frame at or past the time: within one frame of it.
        Assert.InRange(game!.Value, 4f - 0.001f, 4f + 0.021f);
        Assert.InRange(real!.Value, 1f - 0.001f, 1f + 0.021f);

        static IEnumerator<Wait> WaitFor(Wait w, Action done)
        {
            yield return w;
            done();
        }
    }

    [Fact]
    public void Every_kind_of_wait_resumes_at_its_point_of_the_frame()
    {
        var e = TestWorld.Create();
        var h = e.CreateObject("h").AddComponent<Host>();
        bool flag = false;
        var order = new List<string>();
        // Started in a different order from the one expected below, so the result shows the order
        // of the frame's phases and not that of starting.
        h.StartSequence(Seq(Wait.NextFrame, "frame"));
        h.StartSequence(Seq(Wait.EndOfFrame, "end"));
        h.StartSequence(Seq(Wait.NextPhysicsStep, "physics"));
        h.StartSequence(Seq(Wait.Until(() => flag), "until"));
        e.Update(0.02f);
        Assert.Equal(new[] { "physics", "frame" }, order);
        e.EndFrame();
        Assert.Equal(new[] { "physics", "frame", "end" }, order);
        e.RunFrame(0.02f);
        Assert.DoesNotContain("until", order);
        // The condition is read again on later frames, so changing the captured flag is enough to
        // release the wait.
        flag = true;
        e.RunFrame(0.02f);
        Assert.Contains("until", order);

        IEnumerator<Wait> Seq(Wait w, string name)
        {
            yield return w;
            order.Add(name);
        }
    }

    [Fact]
    public void Several_sequences_run_side_by_side_and_a_handle_stops_only_its_own()
    {
        var e = TestWorld.Create();
        var h = e.CreateObject("h").AddComponent<Host>();
        int a = 0, b = 0;
        var ha = h.StartSequence(Count(() => a++));
        h.StartSequence(Count(() => b++));
        e.Frames(3);
        h.StopSequence(ha);
        e.Frames(3);
        // A default Wait lasts one frame, so three frames give three counts. The stopped sequence
        // stays at 3 while the other goes on to 6.
        Assert.Equal(3, a);
        Assert.Equal(6, b);

        static IEnumerator<Wait> Count(Action tick)
        {
            while (true)
            {
                yield return default;
                tick();
            }
        }
    }

    [Fact]
    public void An_old_handle_never_stops_the_sequence_that_reuses_its_slot()
    {
        var e = TestWorld.Create();
        var h = e.CreateObject("h").AddComponent<Host>();
        var first = h.StartSequence(Once());
        e.RunFrame(0.02f); // first ends, its slot is free
        bool ran = false;
        var second = h.StartSequence(Flag(() => ran = true));
        // Makes sure the slot really was reused; otherwise stopping with the old handle would
        // prove nothing. A slot number alone cannot tell the two sequences apart.
        Assert.Equal(first.Slot, second.Slot);
        h.StopSequence(first);
        e.RunFrame(0.02f);
        Assert.True(ran);

        static IEnumerator<Wait> Once()
        {
            yield return default;
        }

        static IEnumerator<Wait> Flag(Action a)
        {
            yield return default;
            a();
        }
    }

    [Fact]
    public void Deactivating_the_object_stops_its_sequences_but_switching_the_component_off_does_not()
    {
        var e = TestWorld.Create();
        var o = e.CreateObject("o");
        var h = o.AddComponent<Host>();
        int n = 0;
        h.StartSequence(Forever(() => n++));
        h.Enabled = false;
        e.Frames(2);
        // The sequence belongs to the active object, not to the component's Enabled switch, so it
        // counts on through both frames. Deactivating the object then holds the count at 2.
        Assert.Equal(2, n);
        o.SetActive(false);
        e.Frames(2);
        Assert.Equal(2, n);

        static IEnumerator<Wait> Forever(Action a)
        {
            while (true)
            {
                yield return default;
                a();
            }
        }
    }
}

/// <summary>
/// Plays the same takes and returns on a pool that grows on demand and on one filled beforehand,
/// and demands the same slot numbers from both.
/// </summary>
public class SlotPoolTests
{
    private sealed class Cell : PooledSlot
    {
    }

    [Theory]
    // t = take, r<k> = return the k-th taken slot.
    [InlineData("t t t")]
    [InlineData("t t r0 t t r1 r2 t t t")]
    [InlineData("t r0 t r1 t r2 t t t r4 r3 t t")]
    public void A_pool_made_ready_gives_the_slots_a_growing_one_would_in_the_same_order(string script)
    {
        // Ticks run over the slots by index, so the order of a level's tweens and sequences must
        // not depend on whether their slots were made ahead.
        var grown = new SlotPool<Cell>();
        var ready = new SlotPool<Cell>();
        // No script takes more than eight times, so this pool never has to grow while the other
        // one does.
        ready.Reserve(8);
        var takenGrown = new List<int>();
        var takenReady = new List<int>();
        foreach (var op in script.Split(' '))
        {
            if (op == "t")
            {
                takenGrown.Add(grown.Take().Index);
                takenReady.Add(ready.Take().Index);
            }
            else
            {
                // The number picks an earlier take, not a slot: r2 gives back whatever the third
                // take received, which may be a slot already used before.
                int k = int.Parse(op[1..], System.Globalization.CultureInfo.InvariantCulture);
                grown.Return(takenGrown[k]);
                ready.Return(takenReady[k]);
            }
            // Slots made ahead must not show in Count until they are taken, or the two pools would
            // differ from the first step.
            Assert.Equal(grown.Count, ready.Count);
        }
        Assert.Equal(takenGrown, takenReady);
    }

    [Fact]
    public void Slots_made_ahead_are_taken_without_allocating()
    {
        var pool = new SlotPool<Cell>();
        pool.Reserve(16);
        // Read after Reserve, so its allocations are left out, and counted for this thread only,
        // so work on other threads does not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 16; i++)
        {
            pool.Take();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(16, pool.Count);
    }
}
