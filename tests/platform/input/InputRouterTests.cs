/*
 * Plays scripted pointer gestures and key presses into an engine and checks who hears them: a UI
 * target, or play. Gesture feeds the pointer frame by frame, PlayEar counts what reaches a
 * component in play, and Clicks counts what a button reports. A test lays out its targets, starts
 * a gesture on the next frame and runs enough frames to see its release. The hero tests repeat
 * this on a full level, where a press leaking through to play would show as a change in his
 * velocity.
 */
using System.Numerics;
using Lifeline.Game.Flow;
using Lifeline.Platform.Core;
using Lifeline.Platform.Input;
using Lifeline.Platform.UI;
using Lifeline.Tests.Game.Hero;

namespace Lifeline.Tests.Platform.Input;

public class InputRouterTests
{
    /// <summary>A press at one point, moves to another, a release there, one frame apart each.</summary>
    private sealed class Gesture(long start, Vector2 from, Vector2 to, int frames = 3) : IInputSource
    {
        /// <summary>
        /// With start 10 and frames 3 the press comes on frame 10, moves on 11 and 12 at one and
        /// two thirds of the way, and the release on 13. A gesture therefore takes frames + 1
        /// frames. With frames 1 there is no move between, and frames has to be at least 1, as at 0
        /// the press takes the only frame and no release follows.
        /// </summary>
        public void Sample(long frame, InputState s)
        {
            if (frame == start)
            {
                s.PressPointer(from);
            }
            else if (frame > start && frame < start + frames)
            {
                // The cast keeps this from being a division of whole numbers, which would leave
                // the pointer at the starting point until the release.
                s.PointerPosition = Vector2.Lerp(from, to, (frame - start) / (float)frames);
            }
            else if (frame == start + frames)
            {
                s.ReleasePointer(to);
            }
        }
    }

    /// <summary>Counts what play heard of the pointer.</summary>
    private sealed class PlayEar : Component
    {
        public int Presses, Releases, HeldFrames;

        protected override void Tick()
        {
            Presses += Input.PointerPressed ? 1 : 0;
            Releases += Input.PointerReleased ? 1 : 0;
            HeldFrames += Input.PointerHeld ? 1 : 0;
        }
    }

    private sealed class Clicks
    {
        public int Count;

        public void Click() => Count++;
    }

    // A button at the centre (order 10), a blocking panel over the left third (order 20), a label at the top that lets presses through.
    [Theory]
    [InlineData(270, 480, 270, 480, false, 1)] // on the button: the button clicks, play hears nothing
    [InlineData(270, 480, 270, 100, false, 0)] // starts on the button, ends off it: neither clicks nor flings
    [InlineData(90, 480, 90, 480, false, 0)] // on the panel: nothing
    [InlineData(270, 900, 270, 900, true, 0)] // on the label: play
    [InlineData(270, 200, 270, 480, true, 0)] // starts in play and ends on the button: play's, the button stays silent
    public void A_press_belongs_to_the_topmost_target_it_lands_on_and_only_a_press_on_none_reaches_play(
        float x0, float y0, float x1, float y1, bool playHears, int clicks)
    {
        // The screen is 540 by 960 with y going up. The button covers x 170 to 370 and y 430 to
        // 530. The panel's anchor of a sixth puts its centre at x = 90, so it covers 0 to 180 and
        // does not overlap the button.
        var e = TestWorld.Create();
        var ear = e.CreateObject("ear").AddComponent<PlayEar>();
        var counter = new Clicks();
        var button = e.CreateObject("button").AddComponent<UIButton>();
        button.Size = new Vector2(200, 100);
        button.Order = 10;
        button.OnClick.AddListener(counter.Click);
        var panel = e.CreateObject("panel").AddComponent<UIImage>();
        panel.Anchor = new Vector2(0.5f / 3f, 0.5f);
        panel.Size = new Vector2(180, 960);
        panel.Order = 20;
        panel.BlocksPointer = true;
        var label = e.CreateObject("label").AddComponent<TextLabel>();
        label.Anchor = new Vector2(0.5f, 1f);
        label.Size = new Vector2(540, 200);
        e.RunFrame(0.02f);

        // FrameCount + 1 is the next frame to run, so the press is not missed. Press, two moves
        // and release take four of the five frames run.
        e.InputSource = new Gesture(e.Time.FrameCount + 1, new Vector2(x0, y0), new Vector2(x1, y1));
        e.Frames(5);

        Assert.Equal(playHears ? 1 : 0, ear.Presses);
        Assert.Equal(playHears ? 1 : 0, ear.Releases);
        Assert.Equal(playHears, ear.HeldFrames > 0);
        Assert.Equal(clicks, counter.Count);
    }

    [Fact]
    public void A_button_under_a_blocking_panel_hears_no_press_and_one_drawn_above_it_does()
    {
        var e = TestWorld.Create();
        var counter = new Clicks();
        var below = e.CreateObject("below").AddComponent<UIButton>();
        below.Order = 5;
        below.OnClick.AddListener(counter.Click);
        var panel = e.CreateObject("panel").AddComponent<UIImage>();
        panel.Size = new Vector2(540, 960);
        panel.Order = 6;
        panel.BlocksPointer = true;
        e.RunFrame(0.02f);
        e.InputSource = new Gesture(e.Time.FrameCount + 1, new Vector2(270, 480), new Vector2(270, 480), 1);
        e.Frames(3);
        Assert.Equal(0, counter.Count);

        // Only the order changes, from one below the panel's 6 to one above it. The count was
        // still 0, so the 1 at the end comes from the second tap.
        below.Order = 7;
        e.InputSource = new Gesture(e.Time.FrameCount + 1, new Vector2(270, 480), new Vector2(270, 480), 1);
        e.Frames(3);
        Assert.Equal(1, counter.Count);
    }

    [Fact]
    public void A_panel_shrunk_to_nothing_takes_no_press_even_at_its_very_centre()
    {
        var e = TestWorld.Create();
        var ear = e.CreateObject("ear").AddComponent<PlayEar>();
        var panel = e.CreateObject("panel").AddComponent<UIImage>();
        panel.Size = new Vector2(540, 960);
        panel.BlocksPointer = true;
        // The rectangle collapses onto its centre, the very point pressed, where a bounds check
        // that includes its edges would still report a hit. The press has to reach play instead.
        panel.Transform.LocalScale = Vector3.Zero;
        e.RunFrame(0.02f);
        e.InputSource = new Gesture(e.Time.FrameCount + 1, new Vector2(270, 480), new Vector2(270, 480), 1);
        e.Frames(3);
        Assert.Equal(1, ear.Presses);
    }

    [Fact]
    public void Keys_go_to_play_until_something_takes_the_keyboard_and_a_held_key_is_let_go_then()
    {
        var e = TestWorld.Create();
        e.Input.PressKey(Key.W);
        e.RunFrame(0.02f);
        Assert.True(e.Router.Play.GetKey(Key.W));
        // W is still down in the raw input. Play has to see it go up all the same, or whatever it
        // was holding down would stay held while the keyboard belongs to something else.
        e.Router.TakeKeys();
        e.RunFrame(0.02f);
        Assert.False(e.Router.Play.GetKey(Key.W));
        Assert.True(e.Router.Play.GetKeyUp(Key.W));
        e.Input.PressKey(Key.Q);
        e.RunFrame(0.02f);
        Assert.False(e.Router.Play.Pressed(Control.ShowLose));
        // The raw input still sees the key; the routing keeps it from play alone. Q stays down, so
        // once the keys are given back play finds it held without a new press.
        Assert.True(e.Input.GetKey(Key.Q));
        e.Router.GiveBackKeys();
        e.RunFrame(0.02f);
        Assert.True(e.Router.Play.Held(Control.ShowLose));
    }

    /// <summary>
    /// Gives the centre as it is on screen at the time of the call, so call it once the button is
    /// where it will be pressed. An unknown id or an object without a button fails the test with an
    /// exception.
    /// </summary>
    private static Vector2 CentreOf(Lifeline.Platform.Core.Engine e, string id) =>
        e.FindObject(id)!.GetComponent<UIButton>()!.ScreenCenter;

    [Fact]
    public void Tapping_the_hint_button_while_the_hero_flies_leaves_his_speed_alone()
    {
        var f = new HeroFixture();
        var hint = f.Obj("hintButton");
        hint.SetActive(true);
        var body = f.HeroBody;
        // With gravity off, the speed along x should hardly change by itself, so a drop from 8.34
        // to below 8 points to the tap having reached play.
        body.UseGravity = false;
        body.Velocity = new Vector3(8.34f, 0, 0);
        var at = CentreOf(f.Engine, "hintButton");
        f.Engine.InputSource = new Gesture(f.Engine.Time.FrameCount + 1, at, at, 2);
        f.Frames(3);
        Assert.True(body.Velocity.X > 8f, $"velocity after a tap on the hint button {body.Velocity}");
    }

    [Fact]
    public void A_drag_that_starts_on_GOT_IT_flings_nobody_and_a_tap_on_it_closes_the_panel()
    {
        var f = new HeroFixture();
        var body = f.HeroBody;
        body.UseGravity = false;
        body.Velocity = new Vector3(3, 0, 0);
        var menu = f.Obj("menu").GetComponent<MainMenuUI>()!;
        menu.EnableMainMenuUI();
        f.Frames(20);
        var ok = CentreOf(f.Engine, "menuOk");
        // The drag ends 300 below the button, so the release is off it and must not click: the
        // panel stays open. Its seven frames fit in the eight run.
        f.Engine.InputSource = new Gesture(f.Engine.Time.FrameCount + 1, ok, ok + new Vector2(0, -300), 6);
        f.Frames(8);
        // The rope tugs at him a little; a flick would have cut him to almost nothing.
        Assert.True(body.Velocity.X > 2f, $"velocity after a drag from GOT IT {body.Velocity}");
        Assert.True(menu.IsOpen);

        // The same point serves again because the panel has not closed. Now press and release are
        // both on the button, which makes it a click.
        f.Engine.InputSource = new Gesture(f.Engine.Time.FrameCount + 1, ok, ok, 2);
        f.Frames(3);
        Assert.False(menu.IsOpen);
        Assert.True(body.Velocity.X > 2f, $"velocity after a tap on GOT IT {body.Velocity}");
    }

    [Fact]
    public void The_README_controls_table_is_the_one_the_key_table_prints()
    {
        // Line endings are made plain because the table is looked up as one exact block of text.
        string readme = File.ReadAllText(Path.Combine(Repository.Root, "README.md")).Replace("\r\n", "\n");
        string table = Controls.MarkdownTable();
        Assert.True(readme.Contains(table), "README.md's controls table differs from the key table (dotnet run --project desktop -- --controls prints it); it should read:\n" + table);
    }
}
