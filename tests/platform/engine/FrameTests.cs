/*
 * Pins down what one engine frame does and in which order: physics steps, ticks, sequences waiting
 * for the end of the frame, and then destruction. Small components record or provoke events, and
 * the tests compare the exact record after calling RunFrame, or Update and EndFrame separately.
 * Other tests drive GameTime alone, without an engine, to check how frame lengths turn into
 * physics steps. The rest cover bad numbers, exceptions and component lookup. The expected counts
 * rest on the default physics step of 0.02 s.
 */
using Lifeline.Platform.Cameras;
using Lifeline.Platform.Core;
using Lifeline.Platform.Physics;

namespace Lifeline.Tests.Platform.Core;

public class FrameTests
{
    /// <summary>
    /// Notes each hook by name as it is called. Tests compare the whole list, so a missing, doubled
    /// or misplaced call fails them.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();

        protected override void OnCreated() => Calls.Add("created");

        protected override void OnEnabled() => Calls.Add("enabled");

        protected override void OnFirstFrame() => Calls.Add("first");

        protected override void PhysicsTick() => Calls.Add("physics");

        protected override void Tick() => Calls.Add("tick");

        protected override void AfterTick() => Calls.Add("after");

        protected override void OnDisabled() => Calls.Add("disabled");

        protected override void OnDestroyed() => Calls.Add("destroyed");
    }

    /// <summary>
    /// Time left over carries into the next frame: 0.05 runs 2 steps and leaves 0.01, and the next
    /// 0.05 makes 0.06, which is 3 steps. The clamp turns 1 s into 0.333 s, so 16 steps. Zero,
    /// negative and NaN lengths add nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.02f }, new[] { 1 })]
    [InlineData(new[] { 0.01f, 0.01f, 0.01f }, new[] { 0, 1, 0 })]
    [InlineData(new[] { 0.05f, 0.05f }, new[] { 2, 3 })]
    [InlineData(new[] { 1.0f }, new[] { 16 })] // clamped to a third of a second
    [InlineData(new[] { 1f / 60f, 1f / 60f, 1f / 60f }, new[] { 0, 1, 1 })]
    [InlineData(new[] { 0f, -1f, float.NaN }, new[] { 0, 0, 0 })]
    public void Clock_runs_the_due_physics_steps(float[] frames, int[] expectedSteps)
    {
        var t = new GameTime();
        for (int i = 0; i < frames.Length; i++)
        {
            Assert.Equal(expectedSteps[i], t.BeginFrame(frames[i]));
        }
    }

    [Fact]
    public void A_paused_clock_runs_no_steps_and_no_game_time_and_carries_on_after_without_catching_up()
    {
        var t = new GameTime();
        // Half a physics step is pending when the pause begins, which is what the last check in
        // this test relies on.
        t.BeginFrame(0.01f);
        t.Paused = true;
        for (int i = 0; i < 50; i++)
        {
            Assert.Equal(0, t.BeginFrame(0.05f));
        }
        Assert.Equal(0.01f, t.Now, 5);
        Assert.Equal(0f, t.DeltaTime);
        // Real time runs on through the pause: 0.01 + 50 × 0.05 = 2.51. TimeScale stays at 1, so
        // pausing does not overwrite a scale the game has set.
        Assert.Equal(2.51f, t.RealTime, 4);
        Assert.Equal(1f, t.TimeScale);
        t.Paused = false;
        // The step begun before the pause completes; the paused seconds are not made up.
        Assert.Equal(1, t.BeginFrame(0.01f));
        Assert.Equal(0.02f, t.Now, 5);
    }

    [Fact]
    public void Frame_runs_hooks_in_order()
    {
        var e = TestWorld.Create();
        var r = e.CreateObject("a").AddComponent<Recorder>();
        // The first two calls come from within AddComponent, before any frame.
        Assert.Equal(new[] { "created", "enabled" }, r.Calls);
        // 0.04 s holds two physics steps, hence the two physics entries ahead of the single tick.
        e.RunFrame(0.04f);
        Assert.Equal(new[] { "created", "enabled", "first", "physics", "physics", "tick", "after" }, r.Calls);
    }

    [Fact]
    public void Switched_off_component_gets_no_ticks_and_inactive_object_none()
    {
        var e = TestWorld.Create();
        var o = e.CreateObject("a");
        var r = o.AddComponent<Recorder>();
        e.RunFrame(0.02f);
        r.Calls.Clear();
        r.Enabled = false;
        e.RunFrame(0.02f);
        Assert.Equal(new[] { "disabled" }, r.Calls);
        r.Enabled = true;
        // Switching the component back on is reported before the object goes inactive, so both
        // changes appear, and no tick follows either of them.
        o.SetActive(false);
        e.RunFrame(0.02f);
        Assert.Equal(new[] { "disabled", "enabled", "disabled" }, r.Calls);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_now_at_once()
    {
        var e = TestWorld.Create();
        var a = e.CreateObject("a");
        var child = e.CreateObject("child", a.Transform);
        var r = child.AddComponent<Recorder>();
        e.RunFrame(0.02f);
        // Only marks the object: it and its child stay usable until the frame that follows has
        // finished. DestroyNow below does not wait for a frame.
        e.Destroy(a);
        Assert.False(a.IsDestroyed);
        e.RunFrame(0.02f);
        Assert.True(a.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Equal("destroyed", r.Calls[^1]);

        var b = e.CreateObject("b");
        e.DestroyNow(b);
        Assert.True(b.IsDestroyed);
        Assert.Equal(0, e.RootCount);
    }

    /// <summary>
    /// Asks for an object's destruction and, in the same tick, begins a wait for the end of the
    /// frame, so that the two meet there.
    /// </summary>
    private sealed class EndWatcher : Component
    {
        public GameObject? Doomed;
        public readonly List<string> Seen = new();

        protected override void Tick()
        {
            // Once the object has gone or the sequence has reported, later ticks do nothing, which
            // keeps Seen at one entry.
            if (Doomed != null && !Doomed.IsDestroyed && Seen.Count == 0)
            {
                Engine.Destroy(Doomed);
                StartSequence(AtTheEnd());
            }
        }

        private IEnumerator<Wait> AtTheEnd()
        {
            yield return Wait.EndOfFrame;
            Seen.Add(Doomed!.IsDestroyed ? "resumed after it went" : "resumed while it was still there");
        }
    }

    [Fact]
    public void At_the_end_of_a_frame_waiting_sequences_resume_before_the_destroyed_objects_go()
    {
        var e = TestWorld.Create();
        var doomed = e.CreateObject("doomed");
        var r = doomed.AddComponent<Recorder>();
        var w = e.CreateObject("w").AddComponent<EndWatcher>();
        w.Doomed = doomed;
        // Running the two halves of the frame separately lets the test look in between, when
        // neither the sequence nor the destruction has happened.
        e.Update(0.02f);
        Assert.Empty(w.Seen);
        Assert.False(doomed.IsDestroyed);
        e.EndFrame();
        Assert.Equal(new[] { "resumed while it was still there" }, w.Seen);
        Assert.True(doomed.IsDestroyed);
        Assert.Equal("destroyed", r.Calls[^1]);
    }

    [Fact]
    public void A_value_that_is_not_finite_is_kept_out_of_transforms_and_bodies_and_reported_once_for_each()
    {
        var errors = new List<string>();
        var e = TestWorld.Create(expectedErrors: errors);
        var o = e.CreateObject("o");
        o.Transform.Position = new System.Numerics.Vector3(1, 2, 3);
        o.Transform.Position = new System.Numerics.Vector3(float.NaN, 0, 0);
        o.Transform.Rotation = default; // zero length: normalises to NaN
        o.Transform.LocalScale = new System.Numerics.Vector3(float.PositiveInfinity);
        // The refused values leave the last good ones standing. Three bad assignments to one
        // transform bring a single report, for the position, which came first.
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), o.Transform.Position);
        Assert.Equal(System.Numerics.Quaternion.Identity, o.Transform.Rotation);
        Assert.Equal(System.Numerics.Vector3.One, o.Transform.LocalScale);
        Assert.Contains("'o' was given a position that is not a finite number", Assert.Single(errors));

        var body = o.AddComponent<RigidBody>();
        o.AddComponent<SphereCollider>();
        e.RunFrame(0.02f);
        body.Velocity = new System.Numerics.Vector3(0, float.NaN, 0);
        body.AddVelocityChange(new System.Numerics.Vector3(float.NegativeInfinity, 0, 0));
        e.RunFrame(0.02f);
        // The body reports separately from the transform, again once for its two bad values, so
        // the list grows from 1 to 2.
        Assert.Equal(2, errors.Count);
        Assert.Contains("The body of 'o' was given a velocity", errors[1]);
        Assert.True(float.IsFinite(body.Velocity.Length()) && float.IsFinite(o.Transform.Position.Length()));
    }

    /// <summary>
    /// The last case is above zero and still refused: at 1e-9 s a step, one frame of 0.02 s would
    /// need 20 million steps.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.02f)]
    [InlineData(float.NaN)]
    [InlineData(1e-9f)]
    public void A_physics_step_that_could_never_end_a_frame_is_refused_and_the_step_stays(float step)
    {
        var t = new GameTime();
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => t.FixedDeltaTime = step);
        Assert.Contains("The physics step must be from", ex.Message);
        // A refused value must leave the clock working, so the old step is still in force and a
        // 0.02 s frame runs one step.
        Assert.Equal(0.02f, t.FixedDeltaTime);
        Assert.Equal(1, t.BeginFrame(0.02f));
    }

    [Fact]
    public void Inactive_object_is_created_when_first_activated()
    {
        var e = TestWorld.Create();
        var parent = e.CreateObject("p");
        parent.SetActive(false);
        var r = e.CreateObject("c", parent.Transform).AddComponent<Recorder>();
        e.RunFrame(0.02f);
        // Under an inactive parent even the created call is held back, so a component cannot count
        // on it having run right after AddComponent.
        Assert.Empty(r.Calls);
        parent.SetActive(true);
        e.RunFrame(0.02f);
        Assert.Equal(new[] { "created", "enabled", "first", "physics", "tick", "after" }, r.Calls);
    }

    private sealed class Spawner : Component
    {
        public Recorder? Spawned;

        protected override void Tick()
        {
            // Creates the object on the first tick only; later ticks keep the same one.
            Spawned ??= Engine.CreateObject("late").AddComponent<Recorder>();
        }
    }

    [Fact]
    public void Component_added_during_ticks_starts_at_the_next_pass_with_its_first_frame_call()
    {
        var e = TestWorld.Create();
        var s = e.CreateObject("s").AddComponent<Spawner>();
        e.RunFrame(0.02f);
        // Created in the frame tick: joins at the after-frame pass of the same frame.
        Assert.Equal(new[] { "created", "enabled", "first", "after" }, s.Spawned!.Calls);
    }

    private sealed class Thrower : Component
    {
        protected override void Tick() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// An exception in one Tick must not reach the caller of RunFrame or cost other components
    /// their tick; its message goes to the error list.
    /// </summary>
    [Fact]
    public void A_failing_component_is_logged_and_the_frame_goes_on()
    {
        var errors = new List<string>();
        var e = TestWorld.Create(expectedErrors: errors);
        e.CreateObject("t").AddComponent<Thrower>();
        var r = e.CreateObject("r").AddComponent<Recorder>();
        e.RunFrame(0.02f);
        Assert.Contains("tick", r.Calls);
        Assert.Contains(errors, m => m.Contains("boom"));
    }

    [Fact]
    public void Lookup_finds_components_on_self_children_and_parents()
    {
        var e = TestWorld.Create();
        var root = e.CreateObject("root");
        var mid = e.CreateObject("mid", root.Transform);
        var leaf = e.CreateObject("leaf", mid.Transform);
        var r = leaf.AddComponent<Recorder>();
        var cam = root.AddComponent<Camera>();
        Assert.Same(r, root.GetComponentInChildren<Recorder>());
        Assert.Same(cam, leaf.GetComponentInParent<Camera>());
        // GetComponent looks at the object itself only, though the recorder sits one level below.
        Assert.Null(mid.GetComponent<Recorder>());
        // Switching off the middle object also hides the active leaf beneath it from a search,
        // unless inactive objects are asked for.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(r, root.GetComponentInChildren<Recorder>(includeInactive: true));
    }
}
