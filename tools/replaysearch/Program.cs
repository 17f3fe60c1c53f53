using System.Globalization;
using System.Text;
using Lifeline.Game;
using Lifeline.Game.Flow;
using Lifeline.Game.Hero;
using Lifeline.Platform.Core;
using Lifeline.Platform.Input;
using Lifeline.Platform.Ropes;

namespace Lifeline.Tools;

/// <summary>
/// Level-design aid: plays a level headless from an input script and traces the hero, or searches
/// flicks for one that wins and writes it as the level's replay.
/// <code>
/// replaysearch trace LEVEL FILE.input           trace one session
/// replaysearch search LEVEL OUT.input [SHARD N]  try flicks, write the first win
/// replaysearch searchdeath LEVEL OUT.input [SHARD N]  the same for a death (after a pop-up)
/// replaysearch searchfever LEVEL OUT.input [SHARD N]  a win that fills the fever meter past full
/// replaysearch reach LEVEL [FLICKS]              where single random flicks take the hero
/// </code>
/// </summary>
public static class Program
{
    private const float Dt = 1f / 60f;

    public static int Main(string[] args)
    {
        if (args.Length >= 3 && args[0] == "trace")
        {
            var r = Play(int.Parse(args[1], CultureInfo.InvariantCulture), File.ReadAllText(args[2]), 1500, trace: true);
            Console.WriteLine($"outcome {r.Outcome} at frame {r.Frame}");
            return 0;
        }
        if (args.Length >= 2 && args[0] == "reach")
        {
            return Reach.Run(int.Parse(args[1], CultureInfo.InvariantCulture), args.Length >= 3 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 200);
        }
        if (args.Length >= 3 && args[0] is "search" or "searchdeath" or "searchfever")
        {
            int level = int.Parse(args[1], CultureInfo.InvariantCulture);
            int shard = args.Length >= 5 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 0;
            int shards = args.Length >= 5 ? int.Parse(args[4], CultureInfo.InvariantCulture) : 1;
            return Search(level, args[2], shard, shards, args[0] == "searchdeath" ? "lost" : "won", fever: args[0] == "searchfever");
        }
        Console.Error.WriteLine("usage: replaysearch trace LEVEL FILE | search LEVEL OUT [SHARD N] | searchdeath LEVEL OUT [SHARD N] | reach LEVEL [FLICKS]");
        return 2;
    }

    /// <param name="PopUp">Whether a pop-up (a praise word, +1, BOING!) showed before the end.</param>
    public readonly record struct Result(string Outcome, long Frame, bool PopUp = false, long FeverFrame = -1);

    public static Result Play(int level, string script, int maxFrames, bool trace)
    {
        var log = new Log { WriteToStandardError = trace };
        var e = new Engine(new EngineOptions { ContentRoot = GameContent.FindContentRoot(), Registry = GameContent.Registry, Log = log });
        e.InputSource = InputScript.Parse(script, "search");
        var s = new GameSession(e, level);
        bool popUp = false;
        long fever = -1;
        for (int f = 0; f < maxFrames; f++)
        {
            s.Frame(Dt);
            popUp = popUp || PopUpShown(e);
            if (fever < 0 && e.FindFirst<Lifeline.Game.LevelEnd.FeverBar>() is { reachedMax: true })
            {
                fever = f;
            }
            if (trace && f % 10 == 0)
            {
                var hero = e.FindObject("Hero");
                var end = e.FindObject("RopeEnd");
                var pb = hero?.GetComponent<PlayerBrain>();
                var rope = e.FindObject("Rope")?.GetComponent<Rope>();
                var zone = e.FindObject("HomeZone")?.GetComponent<EndTrigger>();
                Console.WriteLine(FormattableString.Invariant(
                    $"{f,4} hero {V(hero?.Transform.Position)} end {V(end?.Transform.Position)} state {pb?.myState} stack {pb?.hasStack} rope {rope?.RestLength:0.00}/{rope?.MeasuredLength:0.00} away {zone?.isAway} {s.Outcome}"));
            }
            if (s.Outcome != "playing" && LevelUI.ui != null && LevelUI.ui.Outcome != LevelUI.LevelOutcome.Playing)
            {
                // Let the finish panel come up, as a player would see it. The first outcome is
                // the one that counts: a hero killed on the way whose body still lands home is no
                // clean win for a recording.
                string first = s.Outcome;
                for (int k = 0; k < 70; k++)
                {
                    s.Frame(Dt);
                }
                return new Result(first, f, popUp, fever);
            }
        }
        return new Result(s.Outcome, maxFrames, popUp, fever);
    }

    private static bool PopUpShown(Engine e)
    {
        var elements = e.Interface.Elements;
        for (int i = 0; i < elements.Count; i++)
        {
            if (elements[i] is Lifeline.Platform.UI.TextLabel { Message: Lifeline.Platform.UI.MessageKind.Float } l && l.Text.Length > 0 && l.Color.A > 0.002f && !l.HiddenByLayout)
            {
                return true;
            }
        }
        return false;
    }

    private static string V(System.Numerics.Vector3? v) =>
        v is { } x ? FormattableString.Invariant($"({x.X:0.00},{x.Y:0.00},{x.Z:0.00})") : "-";

    /// <summary>One flick: press at the screen centre, drag by (dx, dy) pixels over <paramref name="frames"/> frames.</summary>
    public static string Flick(int start, float dx, float dy, int frames)
    {
        var sb = new StringBuilder();
        sb.Append("# a flick found by replaysearch\n");
        sb.Append("dt ").Append(Dt.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
        const float x0 = 270, y0 = 420;
        sb.Append(FormattableString.Invariant($"{start} down {x0} {y0}\n"));
        for (int i = 1; i < frames; i++)
        {
            float t = i / (float)frames;
            sb.Append(FormattableString.Invariant($"{start + i} move {x0 + dx * t:0.#} {y0 + dy * t:0.#}\n"));
        }
        sb.Append(FormattableString.Invariant($"{start + frames} up {x0 + dx:0.#} {y0 + dy:0.#}\n"));
        return sb.ToString();
    }

    private static int Search(int level, string output, int shard, int shards, string wanted, bool fever = false)
    {
        // Every flick on a grid of drags, in a fixed shuffled order so that shards spread over it.
        var candidates = new List<(float Dx, float Dy, int Frames)>();
        foreach (int frames in new[] { 8, 6, 10 })
        {
            for (float dy = -280; dy <= 280; dy += 20)
            {
                for (float dx = -280; dx <= 280; dx += 20)
                {
                    if (dx != 0 || dy != 0)
                    {
                        candidates.Add((dx, dy, frames));
                    }
                }
            }
        }
        var rnd = new Random(level * 7919 + 1);
        for (int i = candidates.Count - 1; i > 0; i--)
        {
            int j = rnd.Next(i + 1);
            (candidates[i], candidates[j]) = (candidates[j], candidates[i]);
        }
        for (int i = shard; i < candidates.Count; i += shards)
        {
            var (dx, dy, frames) = candidates[i];
            string script = Flick(40, dx, dy, frames);
            var r = Play(level, script, 900, trace: false);
            // A death recording shows the level's feedback before the loss (the lose panel's tests
            // look for one message giving way to the panel).
            if (r.Outcome == wanted && (wanted == "won" || r.PopUp) && (!fever || r.FeverFrame >= 0))
            {
                File.WriteAllText(output, script);
                Console.WriteLine(FormattableString.Invariant($"{wanted} with dx {dx} dy {dy} over {frames} frames at frame {r.Frame}, fever past full at frame {r.FeverFrame}"));
                return 0;
            }
        }
        Console.WriteLine("no win found");
        return 1;
    }
}
