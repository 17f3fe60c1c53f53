using Lifeline.Game;
using Lifeline.Game.Flow;
using Lifeline.Game.Hero;
using Lifeline.Game.LevelEnd;
using Lifeline.Kit.Effects;
using Lifeline.Platform.Core;
using Lifeline.Platform.Effects;
using Lifeline.Platform.Input;
using Lifeline.Platform.Pooling;
using Lifeline.Platform.UI;
using Lifeline.Tests.Levels;

namespace Lifeline.Tests.Platform.Physics;

/// <summary>
/// Two engines stepping side by side on two threads (a window's rehearsal beside its first frames,
/// test classes in parallel) must each play exactly as one engine alone does.
/// </summary>
public class TwoEnginesTests
{
    private const float Frame = 1f / 60f;

    public static IEnumerable<object[]> Recordings() =>
        Directory.GetFiles(LevelReplayTests.ReplayFolder, "level-*.input").Order(StringComparer.Ordinal).Select(f => new object[] { Path.GetFileName(f) });

    private static int LevelOf(string recording) => int.Parse(recording.Split('-', '.')[1], System.Globalization.CultureInfo.InvariantCulture);

    private static InputScript Input(string recording) =>
        InputScript.Parse(File.ReadAllText(Path.Combine(LevelReplayTests.ReplayFolder, recording)), recording);

    /// <summary>Plays a recording for a fixed count of frames, with a pose fingerprint for every frame.</summary>
    private static List<ulong> Poses(string recording, Barrier? together = null)
    {
        var e = TestWorld.Create(contentRoot: TestWorld.ContentRoot);
        e.InputSource = Input(recording);
        return Poses(new GameSession(e, LevelOf(recording)), together);
    }

    private static List<ulong> Poses(GameSession s, Barrier? together = null)
    {
        var e = s.Engine;
        var poses = new List<ulong>();
        // A fixed count, not until the outcome: the two runs of a pair then meet the barrier alike.
        for (int f = 0; f < 600; f++)
        {
            together?.SignalAndWait();
            s.Frame(Frame);
            poses.Add(Fingerprint(e));
        }
        return poses;
    }

    /// <summary>Every body's position and rotation, bit for bit, in the order the bodies joined.</summary>
    internal static ulong Fingerprint(Engine e)
    {
        ulong h = 14695981039346656037UL;
        void Mix(float v) => h = (h ^ (uint)BitConverter.SingleToInt32Bits(v)) * 1099511628211UL;
        var bodies = e.Physics.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var p = bodies[i].Position;
            var q = bodies[i].Rotation;
            Mix(p.X); Mix(p.Y); Mix(p.Z); Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W);
        }
        return h ^ (ulong)bodies.Count;
    }

    [Theory]
    [MemberData(nameof(Recordings))]
    public void Two_engines_on_two_threads_play_a_recording_pose_for_pose_as_one_alone(string recording)
    {
        var alone = Poses(recording);
        // In step, frame by frame, so both load the level and make its bodies at the same moments;
        // and a third thread makes library shapes all along, so each engine's library ids come with
        // gaps of every size between them, as with many engines in one process.
        using var together = new Barrier(2);
        var runs = new List<ulong>[2];
        var threads = new Thread[2];
        bool done = false;
        var crowd = new Thread(() =>
        {
            while (!Volatile.Read(ref done))
            {
                _ = new Jitter2.Collision.Shapes.SphereShape(1f);
            }
        });
        crowd.Start();
        for (int i = 0; i < 2; i++)
        {
            int which = i;
            threads[i] = new Thread(() => runs[which] = Poses(recording, together));
            threads[i].Start();
        }
        foreach (var t in threads)
        {
            t.Join();
        }
        Volatile.Write(ref done, true);
        crowd.Join();
        // The frame at which each run first leaves the lone one; the count of frames means never.
        Assert.Equal((alone.Count, alone.Count), (FirstDifference(alone, runs[0]), FirstDifference(alone, runs[1])));
    }

    [Fact]
    public void Two_engines_on_two_threads_keep_their_state_apart_and_each_session_reads_its_own()
    {
        // One plays a winning recording, the other stands in the same level untouched, in step: what
        // either keeps (the game's static names, its pool and texts, the haptics it was handed) is
        // never the other's, and its session's outcome is its own whichever thread asks.
        const string recording = "level-2.input";
        var sessions = new GameSession[2];
        var felt = new HeadlessHaptics[2];
        var strays = new List<string>[2];
        using var together = new Barrier(2);
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            var e = TestWorld.Create(contentRoot: TestWorld.ContentRoot);
            felt[i] = new HeadlessHaptics();
            HapticsService.Use(e, new HapticsService(felt[i]));
            if (i == 0)
            {
                e.InputSource = Input(recording);
            }
            var s = sessions[i] = new GameSession(e, LevelOf(recording));
            var stray = strays[i] = new List<string>();
            void Own(string name, Component? c, int frame)
            {
                if (c != null && c.Engine != e)
                {
                    stray.Add($"frame {frame}: {name}");
                }
            }
            for (int f = 0; f < 600; f++)
            {
                together.SignalAndWait();
                s.Frame(Frame);
                Own("LevelUI.ui", LevelUI.ui, f);
                Own("GameManagerInstance", GameManager.GameManagerInstance, f);
                Own("ReferenceManager.rm", ReferenceManager.rm, f);
                Own("InteractivityManager.im", InteractivityManager.im, f);
                Own("ColorsManager.cm", ColorsManager.cm, f);
            }
            if (LevelUI.ui == null || ReferenceManager.rm == null)
            {
                stray.Add("the level's static names answer nothing at the end");
            }
        })).ToArray();
        foreach (var t in threads)
        {
            t.Start();
        }
        foreach (var t in threads)
        {
            t.Join();
        }
        Assert.Equal(("", ""), (string.Join("; ", strays[0]), string.Join("; ", strays[1])));
        // Asked from a thread that ran neither.
        Assert.Equal(("won", "playing"), (sessions[0].Outcome, sessions[1].Outcome));
        Assert.True(felt[0].Calls > 0, "the played level's launch and grab were felt");
        Assert.Equal(0, felt[1].Calls);
        var (a, b) = (sessions[0].Engine, sessions[1].Engine);
        Assert.NotSame(ObjectPool.Of(a), ObjectPool.Of(b));
        Assert.NotSame(JoinedTexts.Of(a), JoinedTexts.Of(b));
    }

    [Theory]
    [InlineData("level-2.input")]
    [InlineData("level-9.input")]
    [InlineData("level-15.input")]
    public async Task A_rehearsal_beside_the_first_real_frames_changes_nothing_of_them(string recording)
    {
        var alone = await AsAWindowStarts(recording, rehearse: false);
        var beside = await AsAWindowStarts(recording, rehearse: true);
        Assert.Equal(alone.Count, FirstDifference(alone, beside));
    }

    /// <summary>
    /// As a window starts: the session is made (and its rehearsal set going) on a worker, and the real
    /// frames start on another thread at once. No start level: the loader opens the stored one.
    /// </summary>
    private static async Task<List<ulong>> AsAWindowStarts(string recording, bool rehearse)
    {
        string file = Path.Combine(TestWorld.TempDir(), "progress.json");
        File.WriteAllText(file, $"{{\"CurrentIndex\": {LevelOf(recording)}, \"HighestIndex\": {LevelOf(recording)}}}");
        var (s, rehearsal) = await Task.Run(() =>
        {
            var e = TestWorld.Create(new Lifeline.Platform.Storage.SettingsStore(file), TestWorld.ContentRoot);
            e.InputSource = Input(recording);
            var s = new GameSession(e);
            return (s, rehearse ? Task.Run(s.Rehearsal(120, TestWorld.NewLog())) : Task.CompletedTask);
        });
        List<ulong>? real = null;
        var frames = new Thread(() => real = Poses(s));
        frames.Start();
        frames.Join();
        await rehearsal.WaitAsync(TimeSpan.FromSeconds(60));
        return real!;
    }

    private static int FirstDifference(List<ulong> x, List<ulong> y)
    {
        int i = 0;
        while (i < x.Count && i < y.Count && x[i] == y[i])
        {
            i++;
        }
        return i;
    }
}
