/*
 * Plays the rescue from the hero's first wait to the win or loss screen, driving PlayerBrain, the
 * people he picks up and the rope end inside a HeroFixture world. Calls such as StackPickedUp,
 * KillPlayer and EndSequence start work that finishes over later frames, so the tests step the
 * engine between acting and checking. Outcomes are read from body flags, from the trace text and
 * from running counters for hits and deaths. Those counters may already be above zero after setup,
 * so tests take a baseline first and compare the difference.
 */
using System.Numerics;
using Lifeline.Game.Flow;
using Lifeline.Game.Hero;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Physics;
using Lifeline.Platform.Ropes;

namespace Lifeline.Tests.Game.Hero;

public class RescueTests
{
    [Fact]
    public void Before_the_first_touch_the_hero_waits_kinematic_and_state_changes_are_ignored()
    {
        var f = new HeroFixture(started: false);
        Assert.True(f.HeroBody.IsKinematic);
        int hits = f.Hits;
        // With GameStarted still false this request is dropped, not queued: neither the hit count
        // nor myState moves in the frames that follow.
        f.Brain.SetState(PlayerBrain.PlayerStates.beingRetracted);
        f.Frames(2);
        Assert.Equal(hits, f.Hits);
        Assert.Equal(PlayerBrain.PlayerStates.NormalPinnedRagdoll, f.Brain.myState);
        // Nothing calls the brain here. It notices the flag by itself within the next two frames
        // and frees the body.
        GameManager.GameManagerInstance!.GameStarted = true;
        f.Frames(2);
        Assert.False(f.HeroBody.IsKinematic);
    }

    [Fact]
    public void On_a_later_level_the_first_state_plays_the_collision_effect_and_raises_the_event()
    {
        var f = new HeroFixture();
        int raised = 0;
        // The listener has to go on the newly loaded level's own brain, and before its first state
        // change. Hooking the scene event does both; subscribing after the frames below would be
        // too late to count it.
        f.Engine.Scenes.SceneLoaded += (s, m) => f.Engine.FindObject("Hero")?.GetComponent<PlayerBrain>()!.onStateChange.AddListener(() => raised++);
        int hits = f.Hits;
        f.Engine.Scenes.LoadScene(2);
        f.Frames(3);
        Assert.Equal(1, raised);
        Assert.Equal(hits + 1, f.Hits);
        Assert.False(f.HeroBody.IsKinematic);
    }

    [Fact]
    public void Level_references_vibrate_once_per_level_and_follow_the_loaded_level()
    {
        var f = new HeroFixture();
        // Building the fixture loads a level, which accounts for the first vibration; the restart
        // below adds the second.
        Assert.Equal(1, f.Device.Vibrations);
        var first = ReferenceManager.rm;
        f.Brain.GetComponent<PlayerBrain>(); // the level as loaded
        GameManager.GameManagerInstance!.RestartLevel();
        f.Frames(2);
        Assert.Equal(2, f.Device.Vibrations);
        // The static reference must be replaced on reload, or callers would go on using objects of
        // the level that was torn down.
        Assert.NotSame(first, ReferenceManager.rm);
        Assert.False(ReferenceManager.rm!.GameObject.IsDestroyed);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void A_grab_carries_the_person_one_step_later_and_hands_the_hero_to_the_rope_after_a_fifth_of_a_second(float timeScale)
    {
        var f = new HeroFixture();
        var person = f.Person("First");
        var brain = f.Brain;
        int raised = 0;
        brain.onStateChange.AddListener(() => raised++);
        // The call itself moves the person to layer 8 and writes the first trace marks. pickedUp
        // stays false until a physics step has run.
        brain.StackPickedUp(person);
        Assert.Equal(8, person.GameObject.Layer);
        Assert.False(person.pickedUp);
        Assert.Contains(" . 0  b2 1 ", f.Trace);
        // Update is called without EndFrame to look at the state right after a single step. The
        // EndFrame below closes this frame before whole frames are run again.
        f.Engine.Update(TestWorld.Step); // one physics step
        Assert.True(person.pickedUp);
        Assert.Contains(" b3", f.Trace);
        f.Engine.EndFrame();
        f.Frames(2);
        Assert.True(brain.hasStack);
        Assert.EndsWith(" 2 3 4 fx ", f.Trace);
        Assert.Equal(PlayerBrain.PlayerStates.NormalPinnedRagdoll, brain.myState);
        // Time is slowed after the grab has completed, so the scale affects just the wait for the
        // pull.
        f.Engine.Time.TimeScale = timeScale;
        float pulledAt = f.Engine.Time.RealTime;
        // The three second limit ends the loop if the state never comes; the range check below
        // then fails instead of the test hanging.
        while (brain.myState != PlayerBrain.PlayerStates.beingRetracted && f.Engine.Time.RealTime < pulledAt + 3f)
        {
            f.Frames(1);
        }
        // A physics step, 0.2 s of game time and another step; slowed game time stretches the wait.
        float real = f.Engine.Time.RealTime - pulledAt;
        // At full speed the window is 0.2 to 0.34 s of real time; at half speed it is 0.4 to 0.54
        // s.
        Assert.InRange(real, 0.2f / timeScale, 0.2f / timeScale + 0.14f);
        Assert.Equal(1, raised);
        Assert.True(f.HeroBody.IsKinematic);
        Assert.Equal(RopePoint.RopePointStates.GettingPulledByRope, f.RopeEnd.myState);
        // The rope end is steered home on its route, not left to swing.
        Assert.True(f.RopeEnd.GetComponent<PullRoute>()!.Active);
        Assert.True(f.RopeEnd.rb!.IsKinematic);
        Assert.True(f.Obj("Rope").GetComponent<RopeBrain>()!.AutoRetractRope);
    }

    [Fact]
    public void A_second_person_touched_after_a_grab_changes_only_the_trace()
    {
        var f = new HeroFixture();
        f.Brain.StackPickedUp(f.Person("First"));
        // These frames let the first grab finish, so the second touch meets a hero who already
        // carries someone.
        f.Frames(3);
        var second = f.Person("Second");
        f.Brain.StackPickedUp(second);
        f.Frames(3);
        Assert.Same(f.Person("First"), f.Brain.PlayerStackPickup);
        Assert.False(second.pickedUp);
        // An accepted person is moved to layer 8, so layer 0 shows that the second was turned away
        // before anything on it changed.
        Assert.Equal(0, second.GameObject.Layer);
        Assert.EndsWith(" .", f.Trace);
    }

    [Fact]
    public void Two_pick_ups_of_one_person_at_once_each_run_their_own_course()
    {
        // The first pick-up is the one made at load; a second started while it waits must not take it over.
        var f = new HeroFixture();
        var person = f.Person("First");
        var trace = f.Obj("RescueTrace").GetComponent<Lifeline.Kit.Motion.Orv_DebugManagerExtension>()!;
        // SetPickUpCo hands back a sequence that does not run until StartSequence. Two calls must
        // give two objects, since a shared one would mix the progress of both runs.
        var first = person.SetPickUpCo(trace);
        var second = person.SetPickUpCo(trace);
        Assert.NotSame(first, second);
        var a = person.StartSequence(first);
        var b = person.StartSequence(second);
        Assert.EndsWith(" b2 b2", f.Trace);
        Assert.False(person.pickedUp);
        f.Frames(2);
        Assert.True(person.pickedUp);
        // Two b3 marks show that both sequences reached their end, neither one replacing or
        // cancelling the other.
        Assert.EndsWith(" b2 b2 b3 b3", f.Trace);
        Assert.False(f.Engine.Sequences.IsRunning(a));
        Assert.False(f.Engine.Sequences.IsRunning(b));
    }

    [Fact]
    public void Wall_pushes_move_the_rope_end_only_once_it_is_free()
    {
        var f = new HeroFixture();
        var endBody = f.RopeEnd.rb!;
        f.Brain.PushRagdoll(Vector3.UnitX);
        Assert.True(endBody.Velocity.Length() < 1e-6f, $"a kinematic rope end was pushed to {endBody.Velocity}");
        // This state makes the rope end's body dynamic, which is what allows the second push to
        // take effect.
        f.RopeEnd.ChangeState(RopePoint.RopePointStates.GettingPulledByRope);
        f.Frames(1);
        var before = endBody.Velocity;
        f.Brain.PushRagdoll(Vector3.UnitX);
        // A unit push adds 5 to the velocity along its direction. The difference is checked
        // because the freed end may already be moving under gravity and the rope.
        Assert.Equal(5f, endBody.Velocity.X - before.X, 3);
    }

    [Fact]
    public void Dying_while_carrying_kills_the_person_but_not_within_the_two_steps_of_the_grab()
    {
        var early = new HeroFixture();
        early.Brain.StackPickedUp(early.Person("First"));
        // No frame has run since the grab, so the person is not yet bound to the hero's fate. The
        // rope's pins are switched off at once all the same.
        early.Brain.KillPlayer();
        Assert.False(early.Person("First").isDead);
        Assert.True(early.Obj("Rope").GetComponent<RopeSolver>()!.PinsEnabled == false);

        var late = new HeroFixture();
        var person = late.Person("First");
        late.Brain.StackPickedUp(person);
        // Four frames take the grab past its two steps, so hasStack is set and the death now
        // reaches the person too.
        late.Frames(4);
        Assert.True(late.Brain.hasStack);
        int deaths = late.Deaths;
        late.Brain.KillPlayer();
        late.Frames(2);
        Assert.True(person.isDead);
        Assert.Equal(deaths + 2, late.Deaths); // the hero's death and the person's
        Assert.False(late.HeroBody.IsKinematic);
        late.Frames(60);
        Assert.True(late.Obj("lost").ActiveSelf);
    }

    [Fact]
    public void A_pushback_contact_kills_a_waiting_person_once_flinging_it_and_switching_its_colliders_off()
    {
        var f = new HeroFixture();
        var person = f.Person("Second");
        var body = person.GetComponent<RigidBody>()!;
        int deaths = f.Deaths;
        // Placing the person on the pushback object lets physics report the contact, so the kill
        // comes through the collision path and not from a direct call.
        person.Transform.Position = f.Obj("pushback").Transform.Position;
        f.Frames(2);
        Assert.True(person.isDead);
        Assert.True(body.Velocity.X > 4f && body.Velocity.Y > 3f, $"flung at {body.Velocity}");
        var colliders = new List<Collider>();
        person.GameObject.GetComponents(colliders);
        Assert.All(colliders, c => Assert.False(c.Enabled));
        Assert.Equal(deaths + 1, f.Deaths);
        // Killing or picking up someone already dead must have no effect: the death count stays at
        // one more than the baseline and pickedUp stays false, even with null passed.
        person.KillStack();
        person.SetPickedUp(null);
        f.Frames(2);
        Assert.Equal(deaths + 1, f.Deaths);
        Assert.False(person.pickedUp);
    }

    [Fact]
    public void The_end_sequence_carries_both_to_their_marks_turned_round_and_shows_the_win_screen_a_second_later()
    {
        var f = new HeroFixture();
        var person = f.Person("First");
        f.Brain.StackPickedUp(person);
        f.Frames(4);
        var hero = f.Obj("Hero").Transform;
        var from = hero.Position;
        // The first position is the hero's mark and the second the person's.
        f.Brain.EndSequence(new Vector3(0, 1, 2), new Vector3(3, 0, 7));
        // A hop the player sees: after one frame the hero is on his way, not yet there.
        f.Frames(1);
        float left = Vector3.Distance(hero.Position, new Vector3(0, 1, 2));
        // Being strictly between start and mark rules out both a jump straight there and a hero
        // who has not set off.
        Assert.InRange(left, 0.01f, Vector3.Distance(from, new Vector3(0, 1, 2)) - 0.01f);
        f.Frames(44);
        Assert.Equal(new Vector3(0, 1, 2), hero.Position);
        Assert.Equal(new Vector3(3, 0, 7), person.Transform.Position);
        Assert.True(Mathx.Angle(Mathx.Euler(0, 180, 0), person.Transform.Rotation) < 0.01f);
        Assert.True(Mathx.Angle(Mathx.Euler(0, 180, 0), f.Obj("Hero").Transform.Rotation) < 0.01f);
        Assert.True(person.GetComponent<RigidBody>()!.IsKinematic);
        Assert.False(f.Obj("HeroPuppet").ActiveSelf);
        Assert.False(f.Obj("won").ActiveSelf);
        // The screen was still hidden after 45 frames and must be up after 55, which places it
        // between those two.
        f.Frames(10);
        Assert.True(f.Obj("won").ActiveSelf);

        // Home and celebrating, neither can be killed any more: no loss screen, nobody drops
        // through the home floor the zone has switched off.
        f.Brain.KillPlayer();
        person.KillStack();
        f.Frames(60);
        Assert.False(person.isDead);
        Assert.True(person.GetComponent<RigidBody>()!.IsKinematic && f.Obj("Hero").GetComponent<RigidBody>()!.IsKinematic);
        Assert.Equal(new Vector3(0, 1, 2), hero.Position);
        Assert.True(f.Obj("won").ActiveSelf);
    }

    [Fact]
    public void Set_state_twice_plays_the_effect_and_raises_the_event_twice()
    {
        var f = new HeroFixture();
        int raised = 0;
        f.Brain.onStateChange.AddListener(() => raised++);
        int hits = f.Hits;
        f.Brain.SetState(PlayerBrain.PlayerStates.beingRetracted);
        // Asking for the state already held is not filtered out: the effect and the event are
        // repeated, so listeners must cope with being told twice.
        f.Brain.SetState(PlayerBrain.PlayerStates.beingRetracted);
        f.Frames(2);
        Assert.Equal(2, raised);
        Assert.Equal(hits + 2, f.Hits);
    }

    [Fact]
    public void Entering_a_deadly_trigger_twice_kills_twice()
    {
        var f = new HeroFixture();
        var spikes = f.Obj("spikes").Transform.Position;
        int deaths = f.Deaths;
        f.PutHeroAt(spikes);
        f.Frames(2);
        // The hero is taken out of the trigger and given frames to leave it, so that coming back
        // counts as a new entry.
        f.PutHeroAt(new Vector3(0, 6, 0));
        f.Frames(2);
        f.PutHeroAt(spikes);
        f.Frames(2);
        // The first death does not block the second, so the counter rises by two for one hero.
        Assert.Equal(deaths + 2, f.Deaths);
    }
}
