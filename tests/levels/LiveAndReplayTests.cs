using System.Globalization;
using System.Numerics;
using Lifeline.Game;
using Lifeline.Platform.Core;
using Lifeline.Platform.Frames;
using Lifeline.Platform.Input;
using Lifeline.Platform.Ropes;

namespace Lifeline.Tests.Levels;

/// <summary>
/// A level played the way the window plays it (the device's state fed frame by frame, the pointer
/// wandering between drags, frame intervals that vary) and recorded the way the program records it
/// must replay from that recording to exactly the same end.
/// </summary>
public class LiveAndReplayTests
{
    /// <summary>What the window's device input does to the engine's state in one frame.</summary>
    private readonly record struct Act(string What, float X, float Y);

    /// <summary>Feeds per-frame actions into the input state as the window's device input does.</summary>
    private sealed class LiveHand(Dictionary<long, List<Act>> acts) : IInputSource
    {
        public void Sample(long frame, InputState state)
        {
            if (!acts.TryGetValue(frame, out var list))
            {
                return;
            }
            foreach (var a in list)
            {
                var at = new Vector2(a.X, a.Y);
                switch (a.What)
                {
                    case "down":
                        state.PressPointer(at);
                        break;
                    case "up":
                        state.ReleasePointer(at);
                        break;
                    default:
                        // Held or not: the window reports the pointer wherever it is.
                        state.PointerPosition = at;
                        break;
                }
            }
        }
    }

    private readonly record struct EndState(string Outcome, long Frames, Vector3 Hero, Vector3 RopeEnd, Vector3 Person, float RestLength, float CameraY);

    private static EndState Capture(GameSession s)
    {
        var e = s.Engine;
        return new EndState(
            s.Outcome, s.Frames,
            e.FindObject("Hero")!.Transform.Position,
            e.FindObject("RopeEnd")!.Transform.Position,
            e.FindObject("Person")!.Transform.Position,
            e.FindObject("Rope")!.GetComponent<Rope>()!.RestLength,
            e.MainCamera!.Transform.Position.Y);
    }

    /// <summary>A session's acts: a tap to start, the pointer hovering, then flicks; drawn from a seed.</summary>
    private static Dictionary<long, List<Act>> Session(int seed, out Dictionary<long, float> dts, out long frames)
    {
        var rnd = new Random(seed);
        var acts = new Dictionary<long, List<Act>>();
        void Add(long f, string what, float x, float y)
        {
            if (!acts.TryGetValue(f, out var l))
            {
                acts[f] = l = new List<Act>();
            }
            l.Add(new Act(what, x, y));
        }
        // A click so quick that press and release fall in one frame starts the level.
        Add(5, "down", 270, 300);
        Add(5, "up", 270, 300);
        long frame = 20;
        for (int k = 0; k < 3; k++)
        {
            for (int h = 0; h < 12; h++)
            {
                Add(frame + h, "hover", 100 + rnd.Next(340), 100 + rnd.Next(760));
            }
            frame += 12;
            float x = 200 + rnd.Next(140), y = 380 + rnd.Next(80);
            float dx = 120 + rnd.Next(100), dy = -20 + rnd.Next(80);
            int hold = 6 + rnd.Next(6);
            Add(frame, "down", x, y);
            for (int i = 1; i < hold; i++)
            {
                Add(frame + i, "move", x + dx * i / hold, y + dy * i / hold);
            }
            Add(frame + hold, "up", x + dx, y + dy);
            frame += hold + 70 + rnd.Next(60);
        }
        frames = frame + 400;
        dts = new Dictionary<long, float>();
        for (long f = 1; f <= frames; f++)
        {
            dts[f] = rnd.Next(5) == 0 ? 0.03f + (float)rnd.NextDouble() * 0.05f : 0.008f + (float)rnd.NextDouble() * 0.012f;
        }
        return acts;
    }

    [Theory]
    [InlineData(6, 1)]
    [InlineData(6, 2)]
    [InlineData(10, 3)]
    public void A_level_played_live_and_the_replay_of_its_recording_end_the_same(int level, int seed)
    {
        var acts = Session(seed, out var dts, out long frames);

        var live = TestWorld.Create(contentRoot: TestWorld.ContentRoot);
        live.InputSource = new LiveHand(acts);
        var recorder = new InputRecorder();
        var played = new GameSession(live, level);
        // Recorded in the frame's own place for it, as the program records.
        live.Loop.Plug(FrameOrder.Record, new RecordSystem(recorder));
        for (long f = 1; f <= frames; f++)
        {
            played.Frame(dts[f]);
        }
        var liveEnd = Capture(played);

        var script = InputScript.Parse(recorder.Text, "live.input");
        var again = TestWorld.Create(contentRoot: TestWorld.ContentRoot);
        again.InputSource = script;
        var replayed = new GameSession(again, level);
        for (long f = 1; f <= frames; f++)
        {
            replayed.Frame(script.FrameInterval(replayed.Frames + 1));
        }
        var replayEnd = Capture(replayed);

        Assert.Equal(liveEnd, replayEnd);
        Assert.NotEqual(new Vector3(0, 0, 0), liveEnd.Hero);
    }

    [Fact]
    public void A_long_recording_keeps_the_order_of_events_within_a_frame()
    {
        // Enough events that a plain sort reorders equal frames: a tap whose press and release
        // share a frame, and a key pressed and let go in one frame, among many moves.
        var lines = new List<string> { "dt 0.016666668" };
        for (int f = 1; f <= 60; f++)
        {
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{f} move {f} {f}"));
            if (f % 7 == 0)
            {
                lines.Add(string.Create(CultureInfo.InvariantCulture, $"{f} down {f} {f}"));
                lines.Add(string.Create(CultureInfo.InvariantCulture, $"{f} up {f} {f}"));
                lines.Add(string.Create(CultureInfo.InvariantCulture, $"{f} key Q"));
                lines.Add(string.Create(CultureInfo.InvariantCulture, $"{f} keyup Q"));
            }
        }
        var script = InputScript.Parse(string.Join('\n', lines), "long.input");
        var state = new InputState();
        for (int f = 1; f <= 60; f++)
        {
            state.BeginFrame();
            script.Sample(f, state);
            if (f % 7 == 0)
            {
                Assert.True(state.PointerPressed && state.PointerReleased && !state.PointerHeld, $"frame {f}: tap replayed out of order");
                Assert.True(state.GetKeyDown(Key.Q) && !state.GetKey(Key.Q), $"frame {f}: key replayed out of order");
            }
        }
    }
}
