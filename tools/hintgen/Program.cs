using Lifeline.Game;
using Lifeline.Proof;

// Writes each level's hint path from its winning recording (tests/replays/level-N.input) into the
// level file, replacing the hint block it had. Run it after a level or its recording changes:
//   dotnet run --project tools/hintgen              every level of the build list with a recording
//   dotnet run --project tools/hintgen -- 3 7       build indices 3 and 7
//   dotnet run --project tools/hintgen -- --check   change nothing; fail if a hint is stale

bool check = args.Contains("--check");
var wanted = args.Where(a => a != "--check").Select(a => int.TryParse(a, out int n) ? n : -1).ToList();
if (wanted.Contains(-1))
{
    Console.Error.WriteLine("usage: hintgen [--check] [BUILD_INDEX...]");
    return 2;
}

string content = GameContent.FindContentRoot();
var proof = new LevelProof(content, LevelProof.ReplayFolderBeside(content));
IReadOnlyList<string> scenes;
try
{
    scenes = proof.BuildList();
}
catch (ProofException ex)
{
    Console.Error.WriteLine(ex.Message);
    return 1;
}

int failures = 0, stale = 0;
for (int level = 1; level < scenes.Count; level++)
{
    if (wanted.Count > 0 && !wanted.Contains(level))
    {
        continue;
    }
    string replay = proof.RecordingPath(level);
    string scene = Path.Combine(content, "scenes", scenes[level] + ".json");
    if (!File.Exists(replay))
    {
        Console.Error.WriteLine($"{scenes[level]}: no recording tests/replays/{Path.GetFileName(replay)}; its hint is left as it is");
        failures++;
        continue;
    }
    var r = HintWriter.Write(content, level, File.ReadAllText(replay), Path.GetFileName(replay), scene, check);
    switch (r.Outcome)
    {
        case HintWriter.Outcome.NoFlight:
            Console.Error.WriteLine(r.Message);
            failures++;
            break;
        case HintWriter.Outcome.Stale:
            Console.WriteLine(r.Message);
            stale++;
            break;
        default:
            Console.WriteLine(r.Message);
            break;
    }
}
return failures > 0 ? 1 : stale > 0 ? 3 : 0;
