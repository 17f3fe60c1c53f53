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
        return options.Headless ? RunHeadless(options) : WindowHost.Run(options);
    }

    private static int RunHeadless(Options options)
    {
        var log = new Log { TerminalLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning };
        var session = Session.Start(options, log, new HeadlessDevice(), new SilentAudio(), out string? error);
        if (session == null)
        {
            Console.Error.WriteLine($"Lifeline: {error}");
            return ExitBadArguments;
        }
        using var signals = StopOnSignals(session);
        while (!session.Finished)
        {
            session.Frame(session.NextFrameInterval(HeadlessFrameInterval));
        }
        session.Finish(log);
        PrintState(session, headless: true);
        return ExitCode(session);
    }

    /// <summary>How long a stop asked for by a signal may wait for the frame under way before the program ends at once.</summary>
    public static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Ctrl+C, a terminal hang-up or a polite kill end the run at the next frame, so progress and
    /// preferences are saved, the recording written and the state line printed as on a normal exit.
    /// A frame that does not come back within <see cref="StopGrace"/>, or a second signal, ends the
    /// program at once: saves replace their files whole, so nothing already saved is lost.
    /// </summary>
    public static IDisposable StopOnSignals(Session session)
    {
        var held = new List<System.Runtime.InteropServices.PosixSignalRegistration>();
        Timer? watchdog = null;
        foreach (var (signal, number) in new[]
        {
            (System.Runtime.InteropServices.PosixSignal.SIGINT, 2),
            (System.Runtime.InteropServices.PosixSignal.SIGTERM, 15),
            (System.Runtime.InteropServices.PosixSignal.SIGHUP, 1),
        })
        {
            try
            {
                held.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, ctx =>
                {
                    if (session.StopRequested)
                    {
                        // Asked twice: let the system end the program as it would without us.
                        ctx.Cancel = false;
                        return;
                    }
                    ctx.Cancel = true;
                    session.StopRequested = true;
                    int code = 128 + number;
                    watchdog ??= new Timer(_ =>
                    {
                        Console.Error.WriteLine("Lifeline: stopped without finishing the frame under way.");
                        Environment.Exit(code);
                    }, null, StopGrace, Timeout.InfiniteTimeSpan);
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every system has every signal; Ctrl+C is enough where the others are missing.
            }
        }
        return new Registrations(held, () => watchdog?.Dispose());
    }

    private sealed class Registrations(List<System.Runtime.InteropServices.PosixSignalRegistration> held, Action disarm) : IDisposable
    {
        public void Dispose()
        {
            disarm();
            foreach (var r in held)
            {
                r.Dispose();
            }
        }
    }

    /// <summary>0 for a clean run; <see cref="ExitContentRefused"/> when a scene file was refused on the way.</summary>
    public static int ExitCode(Session session) => session.Engine.Scenes.RefusedLoads > 0 ? ExitContentRefused : 0;

    public static void PrintState(Session session, bool headless)
    {
        Console.Out.Flush();
        Console.Error.Flush();
        Console.WriteLine(StateLine.Describe(session.Game, headless));
        Console.Out.Flush();
    }
}
