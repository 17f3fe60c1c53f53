using Lifeline.Platform;

namespace Lifeline.Desktop;

public static class Program
{
    public const int ExitBadArguments = 2;
    public const int ExitNoDisplay = 3;
    public const int ExitFailed = 1;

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
        var log = new Log();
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
        return 0;
    }

    /// <summary>
    /// Ctrl+C, a terminal hang-up or a polite kill end the run at the next frame, so progress and
    /// preferences are saved, the recording written and the state line printed as on a normal exit.
    /// </summary>
    public static IDisposable StopOnSignals(Session session)
    {
        var held = new List<System.Runtime.InteropServices.PosixSignalRegistration>();
        foreach (var signal in new[] { System.Runtime.InteropServices.PosixSignal.SIGINT, System.Runtime.InteropServices.PosixSignal.SIGTERM, System.Runtime.InteropServices.PosixSignal.SIGHUP })
        {
            try
            {
                held.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, ctx =>
                {
                    ctx.Cancel = true;
                    session.StopRequested = true;
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every system has every signal; Ctrl+C is enough where the others are missing.
            }
        }
        return new Registrations(held);
    }

    private sealed class Registrations(List<System.Runtime.InteropServices.PosixSignalRegistration> held) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in held)
            {
                r.Dispose();
            }
        }
    }

    public static void PrintState(Session session, bool headless)
    {
        Console.Out.Flush();
        Console.Error.Flush();
        Console.WriteLine(StateLine.Describe(session.Game, headless));
        Console.Out.Flush();
    }
}
