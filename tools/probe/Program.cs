using System.Globalization;

namespace Lifeline.Tools;

/// <summary>
/// Reliability probe: feeds the game broken content, kills it while it saves, and plays it at random
/// for a long time, then prints the figures.
/// <code>
/// probe mutate [COUNT] [SEED]     mutated content files: crashed, hung, silently accepted, refused
/// probe kills [COUNT]             kills while progress is saved: broken or lost files, leftovers
/// probe soak [EPISODES] [FRAMES]  random play, then one long run for memory
/// probe cases                     hard cases: damaged stored files, special files, inspector limits, bindings, delays
/// probe all                       all three with the figures the studio tracks
/// </code>
/// A mutation runs in a worker process, so a hang or a crash of the runtime is seen as one.
/// </summary>
public static partial class Program
{
    public const float Dt = 1f / 60f;

    public static int Main(string[] args)
    {
        string cmd = args.Length > 0 ? args[0] : "all";
        int Arg(int i, int fallback) => args.Length > i ? int.Parse(args[i], CultureInfo.InvariantCulture) : fallback;
        switch (cmd)
        {
            case "mutate":
                return Mutations.Run(Arg(1, 1000), Arg(2, 1)) ? 0 : 1;
            case "kills":
                return Kills.Run(Arg(1, 200)) & Kills.RunLevelSaves(Arg(1, 200) / 2) ? 0 : 1;
            case "soak":
                return Soak.Run(Arg(1, 300), Arg(2, 20000)) ? 0 : 1;
            case "cases":
                return Cases.Run() ? 0 : 1;
            case "all":
                bool ok = Mutations.Run(1500, 1);
                ok &= Cases.Run();
                ok &= Kills.Run(200);
                ok &= Kills.RunLevelSaves(100);
                ok &= Soak.Run(600, 20000);
                return ok ? 0 : 1;
            case "caseworker":
                return Cases.Worker(int.Parse(args[1], CultureInfo.InvariantCulture), int.Parse(args[2], CultureInfo.InvariantCulture));
            case "worker":
                return Mutations.Worker(args[1], int.Parse(args[2], CultureInfo.InvariantCulture), int.Parse(args[3], CultureInfo.InvariantCulture), int.Parse(args[4], CultureInfo.InvariantCulture));
            case "writer":
                return Kills.Writer(args[1]);
            case "scenewriter":
                return Kills.LevelWriter(args[1]);
            case "longrun":
                return Soak.LongRun(int.Parse(args[1], CultureInfo.InvariantCulture)) ? 0 : 1;
            case "soakworker":
                return Soak.Worker(int.Parse(args[1], CultureInfo.InvariantCulture), int.Parse(args[2], CultureInfo.InvariantCulture));
            default:
                Console.Error.WriteLine("usage: probe mutate [COUNT] [SEED] | cases | kills [COUNT] | soak [EPISODES] [FRAMES] | all");
                return 2;
        }
    }
}
