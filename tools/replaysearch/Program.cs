using System.Globalization;
using Lifeline.Game;
using Lifeline.Proof;

namespace Lifeline.Tools;

/// <summary>
/// Level-design aid: plays a level headless from an input script and traces the hero, or searches
/// flicks (on every core) for one that wins and writes it as the level's replay.
/// <code>
/// replaysearch trace LEVEL FILE.input                    trace one session
/// replaysearch search LEVEL OUT.input [WORKERS]          try flicks, write the first win in the search's order
/// replaysearch searchdeath LEVEL OUT.input [WORKERS]     the same for a death (after a pop-up)
/// replaysearch searchfever LEVEL OUT.input [WORKERS]     a win that fills the fever meter past full
/// replaysearch reach LEVEL [FLICKS]                      where single random flicks take the hero
/// replaysearch prove SCENE                               prove a level as the editor does (search, recording, hint, difficulty)
/// replaysearch check [SCENE...]                          which levels of the build list are proven, and why not
/// </code>
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length >= 3 && args[0] == "trace" && Int(args[1]) is int traced)
        {
            var r = FlickSearch.Play(GameContent.FindContentRoot(), traced, File.ReadAllText(args[2]), 1500, Console.Out);
            Console.WriteLine($"outcome {r.Outcome} at frame {r.Frame}; pop-up before it: {(r.PopUp ? "yes" : "no")}; errors logged: {r.Errors} {r.FirstError}");
            return 0;
        }
        if (args.Length >= 2 && args[0] == "reach" && Int(args[1]) is int reached)
        {
            return Reach.Run(reached, args.Length >= 3 && Int(args[2]) is int n ? n : 200);
        }
        if (args.Length >= 3 && args[0] is "search" or "searchdeath" or "searchfever" && Int(args[1]) is int level)
        {
            string content = GameContent.FindContentRoot();
            int levels = new LevelProof(content, LevelProof.ReplayFolderBeside(content)).BuildList().Count;
            if (level < 1 || level >= levels)
            {
                Console.Error.WriteLine($"build index {level} is not a level: the build list has levels 1 to {levels - 1}");
                return 2;
            }
            var goal = args[0] switch { "searchdeath" => SearchGoal.DeathAfterPopUp, "searchfever" => SearchGoal.WinWithFever, _ => SearchGoal.Win };
            int workers = args.Length >= 4 && Int(args[3]) is int w ? w : Environment.ProcessorCount;
            var found = FlickSearch.Run(content, level, goal, workers);
            if (found == null)
            {
                Console.WriteLine($"level {level}: no {(goal == SearchGoal.DeathAfterPopUp ? "death" : "win")} found");
                return 1;
            }
            File.WriteAllText(args[2], found.Script);
            var (c, p) = (found.Flick, found.Play);
            Console.WriteLine(FormattableString.Invariant(
                $"{p.Outcome} with dx {c.Dx} dy {c.Dy} over {c.Frames} frames at frame {p.Frame}, fever past full at frame {p.FeverFrame}; flick {found.Tried} of the search"));
            return 0;
        }
        if (args.Length == 2 && args[0] == "prove")
        {
            var r = LevelProof.ForRepository().Prove(args[1], progress: new ConsoleProgress());
            Console.WriteLine();
            Console.WriteLine(r.Line);
            return r.Outcome == ProofOutcome.Proven ? 0 : 1;
        }
        if (args.Length >= 1 && args[0] == "check")
        {
            var proof = LevelProof.ForRepository();
            var statuses = args.Length == 1 ? proof.CheckBuildList() : args.Skip(1).Select(a => proof.Check(a)).ToList();
            foreach (var status in statuses)
            {
                Console.WriteLine(status.Reason);
            }
            return statuses.All(st => st.Proven) ? 0 : 1;
        }
        Console.Error.WriteLine("usage: replaysearch trace LEVEL FILE | search LEVEL OUT [WORKERS] | searchdeath LEVEL OUT [WORKERS] | searchfever LEVEL OUT [WORKERS] | reach LEVEL [FLICKS] | prove SCENE | check [SCENE...]");
        return 2;
    }

    private static int? Int(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : null;
}

/// <summary>The proof's progress on one terminal line, rewritten as it moves.</summary>
internal sealed class ConsoleProgress : IProofProgress
{
    private readonly object _gate = new();

    public void Report(float fraction, string line)
    {
        lock (_gate)
        {
            Console.Write(FormattableString.Invariant($"\r{fraction * 100,3:0} % {line}").PadRight(100));
        }
    }
}
