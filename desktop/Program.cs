using Lifeline.Desktop.Window;
using Lifeline.Platform.Core;
using Lifeline.Platform.Device;

namespace Lifeline.Desktop;

public static class Program
{
    public const int ExitBadArguments = 2;
    public const int ExitNoDisplay = 3;
    public const int ExitFailed = 1;

    /// <summary>The run went on, but a level or scene file was refused as broken.</summary>
    public const int ExitContentRefused = 4;

    /// <summary>The fixed frame interval of a headless run.</summary>
    public const float HeadlessFrameInterval = 1f / 60f;

    public static int Main(string[] args)
    {
        // First of all: a stop asked for while the program starts (the engine being made, the window
        // opening) is kept and honoured once the run exists, with its state line and saves.
        using var signals = StopSignals.Install();
        var options = Options.Parse(args, out string? error);
        if (options == null)
        {
            Console.Error.WriteLine($"Lifeline: {error}");
            Console.Error.WriteLine("Run with --help to see the options.");
            return ExitBadArguments;
        }
        if (options.Help)
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }
        if (options.Controls)
        {
            Console.Write(Lifeline.Platform.Input.Controls.MarkdownTable());
            return 0;
        }
        if (options.FrameOrder)
        {
            Console.Write(Lifeline.Platform.Frames.FrameOrder.MarkdownTable());
            return 0;
        }
        return options.Headless ? RunHeadless(options) : WindowHost.Run(options);
    }

    private static int RunHeadless(Options options)
    {
        var log = new Log { TerminalLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning };
        var session = Session.Start(options, log, new HeadlessDevice(), new SilentAudio(), out string? error, out int failureCode);
        if (session == null)
        {
            Console.Error.WriteLine($"Lifeline: {error}");
            return failureCode;
        }
        using var signals = StopOnSignals(session);
        while (!session.Finished)
        {
            session.Frame(HeadlessFrameInterval);
        }
        session.Finish(log);
        PrintState(session, headless: true);
        return ExitCode(session);
    }

    /// <summary>
    /// Hands the signals to <paramref name="session"/>: a stop asked for before it existed stops it at
    /// once, later ones at its next frame (see <see cref="StopSignals"/>). Where <see cref="Main"/> did
    /// not install them (a host of its own), they are installed here.
    /// </summary>
    public static IDisposable StopOnSignals(Session session)
    {
        if (StopSignals.Current is { } installed)
        {
            installed.Attach(session);
            return installed.Detaching();
        }
        var own = StopSignals.Install();
        own.Attach(session);
        return own;
    }

    /// <summary>
    /// 0 for a clean run; <see cref="ExitContentRefused"/> when a scene file was refused on the way;
    /// <see cref="ExitFailed"/> when a file the run was to write (recording, screenshot) was not written.
    /// </summary>
    public static int ExitCode(Session session) =>
        session.Engine.Scenes.RefusedLoads > 0 ? ExitContentRefused : session.WriteFailed ? ExitFailed : 0;

    public static void PrintState(Session session, bool headless)
    {
        Console.Out.Flush();
        Console.Error.Flush();
        Console.WriteLine(StateLine.Describe(session.Game, headless));
        Console.Out.Flush();
    }
}
