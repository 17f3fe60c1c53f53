using System.Runtime.InteropServices;

namespace Lifeline.Desktop;

/// <summary>
/// Ctrl+C, a terminal hang-up or a polite kill end the run at the next frame, so progress and
/// preferences are saved, the recording written and the state line printed as on a normal exit.
/// Installed first thing in the program: a stop that comes while the engine is being made or the
/// window opens is kept, and the run, once it exists, ends before its first frame. A run that does
/// not end within <see cref="Grace"/> of being told, or a second signal, ends the program at once:
/// saves replace their files whole, so nothing already saved is lost.
/// </summary>
public sealed class StopSignals : IDisposable
{
    /// <summary>How long a stop may wait for the frame under way before the program ends at once.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(2);

    private static StopSignals? _current;

    private readonly List<PosixSignalRegistration> _held = new();
    private readonly object _gate = new();
    private Session? _session;
    private bool _requested;
    private bool _asking;
    private Timer? _watchdog;

    /// <summary>The signals installed by the program, while they are.</summary>
    public static StopSignals? Current => Volatile.Read(ref _current);

    /// <summary>Whether a stop has been asked for.</summary>
    public bool Requested
    {
        get
        {
            lock (_gate)
            {
                return _requested;
            }
        }
    }

    public static StopSignals Install()
    {
        var s = new StopSignals();
        foreach (var (signal, number) in new[] { (PosixSignal.SIGINT, 2), (PosixSignal.SIGTERM, 15), (PosixSignal.SIGHUP, 1) })
        {
            try
            {
                s._held.Add(PosixSignalRegistration.Create(signal, ctx => ctx.Cancel = s.Stop(128 + number)));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every system has every signal; Ctrl+C is enough where the others are missing.
            }
        }
        Interlocked.CompareExchange(ref _current, s, null);
        return s;
    }

    /// <summary>
    /// A stop is asked for, as by a signal ending the program with <paramref name="exitCode"/>. False
    /// when one was asked for already: the system then ends the program as it would without us.
    /// </summary>
    public bool Stop(int exitCode)
    {
        lock (_gate)
        {
            if (_requested || _asking)
            {
                // A second stop, or one while the designer is being asked about unsaved edits: the
                // system ends the program as it would without us.
                return false;
            }
            _requested = true;
            _exitCode = exitCode;
            if (_session != null)
            {
                _session.StopRequested = true;
                Arm();
            }
            return true;
        }
    }

    private int _exitCode;

    // The grace is counted from when a run can answer: the window may take a while to open, and a
    // stop asked for meanwhile is honoured as soon as it has.
    private void Arm()
    {
        int code = _exitCode;
        _watchdog ??= new Timer(_ =>
        {
            Console.Error.WriteLine("Lifeline: stopped without finishing the frame under way.");
            Environment.Exit(code);
        }, null, Grace, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Stops go to <paramref name="session"/> from now on; one asked for already stops it at once.</summary>
    public void Attach(Session session)
    {
        lock (_gate)
        {
            _session = session;
            if (_requested)
            {
                session.StopRequested = true;
                Arm();
            }
        }
    }

    /// <summary>
    /// The stop asked for is put to the designer first (the level editor has unsaved edits): the run
    /// goes on without the watchdog while the question is open; a further signal meanwhile ends the
    /// program at once. <see cref="Answered"/> ends the wait.
    /// </summary>
    public void Postpone()
    {
        lock (_gate)
        {
            _requested = false;
            _asking = true;
            if (_session != null)
            {
                _session.StopRequested = false;
            }
            _watchdog?.Dispose();
            _watchdog = null;
        }
    }

    /// <summary>The question a stop raised has been answered (and the run kept, or it ends by itself): later stops are honoured again.</summary>
    public void Answered()
    {
        lock (_gate)
        {
            _asking = false;
        }
    }

    /// <summary>Undoes <see cref="Attach"/> when disposed, and calls off the watchdog: the run has ended by itself.</summary>
    public IDisposable Detaching() => new Detach(this);

    private void Disarm()
    {
        lock (_gate)
        {
            _session = null;
            _watchdog?.Dispose();
            _watchdog = null;
        }
    }

    public void Dispose()
    {
        Disarm();
        foreach (var r in _held)
        {
            r.Dispose();
        }
        _held.Clear();
        Interlocked.CompareExchange(ref _current, null, this);
    }

    private sealed class Detach(StopSignals signals) : IDisposable
    {
        public void Dispose() => signals.Disarm();
    }
}
