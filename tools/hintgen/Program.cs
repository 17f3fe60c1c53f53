using System.Text.Json;
using Lifeline.Game;
using Lifeline.Game.Hints;
using Lifeline.Platform.Core;
using Lifeline.Platform.Input;
using Lifeline.Platform.Storage;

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
string root = Path.GetDirectoryName(content)!;
string replays = Path.Combine(root, "tests", "replays");
var scenes = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "build.json"))).RootElement.GetProperty("scenes")
    .EnumerateArray().Select(s => s.GetString()!).ToList();

int failures = 0, stale = 0;
for (int level = 1; level < scenes.Count; level++)
{
    if (wanted.Count > 0 && !wanted.Contains(level))
    {
        continue;
    }
    string replay = Path.Combine(replays, $"level-{level}.input");
    string scene = Path.Combine(content, "scenes", scenes[level] + ".json");
    if (!File.Exists(replay))
    {
        Console.Error.WriteLine($"{scenes[level]}: no recording {Path.GetRelativePath(root, replay)}; its hint is left as it is");
        failures++;
        continue;
    }
    var log = new Log { WriteToStandardError = false };
    var engine = new Engine(new EngineOptions { Registry = GameContent.Registry, Settings = new SettingsStore(), ContentRoot = content, Log = log });
    var flight = HintPaths.Record(engine, level, InputScript.Parse(File.ReadAllText(replay), Path.GetFileName(replay)));
    if (flight.Outcome != "won" || flight.Path.Count == 0)
    {
        Console.Error.WriteLine($"{scenes[level]}: {Path.GetFileName(replay)} ended '{flight.Outcome}' after {flight.Frames} frames without a grab; its hint is left as it is");
        failures++;
        continue;
    }
    var points = HintPaths.PointsAlong(flight.Path);
    string before = File.ReadAllText(scene);
    // Build index 1 is the tutorial: its hint plays from the start.
    string after = HintPaths.Splice(before, HintPaths.BlockLines(points, showAtStart: level == 1), Path.GetFileName(scene));
    if (after == before)
    {
        Console.WriteLine($"{scenes[level]}: {points.Count} points, up to date");
        continue;
    }
    if (check)
    {
        Console.WriteLine($"{scenes[level]}: hint is stale");
        stale++;
        continue;
    }
    File.WriteAllText(scene + ".tmp", after);
    File.Move(scene + ".tmp", scene, overwrite: true);
    Console.WriteLine($"{scenes[level]}: {points.Count} points written");
}
return failures > 0 ? 1 : stale > 0 ? 3 : 0;
