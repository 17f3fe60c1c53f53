using System.Diagnostics;
using System.Text;

namespace Lifeline.Tests.Desktop;

/// <summary>What a run of the built program printed and how it ended.</summary>
public sealed record ProgramRun(int ExitCode, string Stdout, string Stderr)
{
    /// <summary>The last non-empty line of standard output.</summary>
    public string LastLine
    {
        get
        {
            var lines = Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            return lines.Length == 0 ? "" : lines[^1];
        }
    }

    public override string ToString() => $"exit {ExitCode}\n--- stdout ---\n{Stdout}\n--- stderr ---\n{Stderr}";
}

/// <summary>
/// Starts the built desktop program as a child process, one per run, so that a native crash in
/// the graphics library cannot take the test host down.
/// </summary>
public static class ProgramRunner
{
    public static string ProgramPath
    {
        get
        {
            // tests/bin/<configuration>/<framework>/ → desktop/bin/<configuration>/<framework>/Lifeline.dll
            var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string framework = baseDir.Name;
            string configuration = baseDir.Parent!.Name;
            string dll = Path.Combine(Repository.Root, "desktop", "bin", configuration, framework, "Lifeline.dll");
            if (!File.Exists(dll))
            {
                throw new FileNotFoundException($"The desktop program has not been built: {dll} is missing.");
            }
            return dll;
        }
    }

    /// <param name="environment">Variables to set; a null value removes the variable.</param>
    public static ProgramRun Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null, int timeoutSeconds = 90, string? workingDirectory = null)
    {
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var psi = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Path.GetTempPath(),
        };
        psi.ArgumentList.Add(ProgramPath);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        // The child must not pick up a developer's own saved progress or preferences.
        psi.Environment.Remove("LIFELINE_DATA_DIR");
        if (environment != null)
        {
            foreach (var (k, v) in environment)
            {
                if (v == null)
                {
                    psi.Environment.Remove(k);
                }
                else
                {
                    psi.Environment[k] = v;
                }
            }
        }
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("The program could not be started.");
        p.StandardInput.Close();
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (stdout)
                {
                    stdout.AppendLine(e.Data);
                }
            }
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (stderr)
                {
                    stderr.AppendLine(e.Data);
                }
            }
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"The program did not finish within {timeoutSeconds} s.\n{stdout}\n{stderr}");
        }
        p.WaitForExit();
        return new ProgramRun(p.ExitCode, stdout.ToString(), stderr.ToString());
    }

    /// <summary>Starts the program and leaves it running, its output redirected, for a test that signals it; without a display unless <paramref name="display"/>.</summary>
    public static Process Start(IEnumerable<string> args, bool display = false)
    {
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ProgramPath);
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment.Remove("LIFELINE_DATA_DIR");
        if (!display)
        {
            psi.Environment.Remove("DISPLAY");
        }
        return Process.Start(psi) ?? throw new InvalidOperationException("The program could not be started.");
    }

    /// <summary>A fresh folder for one test's files, removed with the returned handle.</summary>
    public static TempFolder NewFolder() => new();
}

public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "lifeline-test-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// A test that needs a display. Without one it is skipped with a message, unless
/// LIFELINE_REQUIRE_DISPLAY=1 (CI), where it runs and fails.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!HasDisplay && !DisplayRequired)
        {
            Skip = "No display (DISPLAY and WAYLAND_DISPLAY are unset): window test skipped. Run under xvfb-run, or set LIFELINE_REQUIRE_DISPLAY=1 to make this a failure.";
        }
    }

    public static bool HasDisplay =>
        !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static bool DisplayRequired => Environment.GetEnvironmentVariable("LIFELINE_REQUIRE_DISPLAY") == "1";

    /// <summary>Fails the test at once where a display is required but missing.</summary>
    public static void EnsureDisplay()
    {
        if (!HasDisplay)
        {
            Assert.Fail("LIFELINE_REQUIRE_DISPLAY=1 but there is no display (DISPLAY is unset): the window tests cannot run.");
        }
    }
}
