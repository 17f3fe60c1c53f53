using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Lifeline.Tests.Tools.Publish;

/// <summary>
/// The builds for players (tools/publish): every system listed gets its window library from the
/// package, the program takes the content with it, and the script's own check finds what a build lacks.
/// </summary>
public class PlayerBuildTests
{
    private static string Builds => Path.Combine(Repository.Root, "tools", "publish", "builds.txt");

    private static List<(string Rid, string Program, string Library)> Systems() =>
        File.ReadAllLines(Builds)
            .Where(l => l.Trim().Length > 0 && !l.TrimStart().StartsWith('#'))
            .Select(l => l.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
            .Select(p => (p[0], p[1], p[2]))
            .ToList();

    [Fact]
    public void Linux_Windows_and_both_Macs_are_built_and_the_window_library_ships_for_each()
    {
        var systems = Systems();
        Assert.Equal(["linux-x64", "win-x64", "osx-arm64", "osx-x64"], systems.Select(s => s.Rid));

        // The package the desktop project restored, from the restore's own record of where it lives.
        string desktop = Path.Combine(Repository.Root, "desktop");
        string csproj = File.ReadAllText(Path.Combine(desktop, "Lifeline.Desktop.csproj"));
        string version = Regex.Match(csproj, "Include=\"Raylib-cs\" Version=\"([^\"]+)\"").Groups[1].Value;
        using var assets = JsonDocument.Parse(File.ReadAllText(Path.Combine(desktop, "obj", "project.assets.json")));
        var folders = assets.RootElement.GetProperty("packageFolders").EnumerateObject().Select(p => p.Name).ToList();
        string? package = folders.Select(f => Path.Combine(f, "raylib-cs", version)).FirstOrDefault(Directory.Exists);
        Assert.True(package != null, $"Raylib-cs {version} is in none of {string.Join(", ", folders)}");
        foreach (var (rid, _, library) in systems)
        {
            Assert.True(File.Exists(Path.Combine(package!, "runtimes", rid, "native", library)), $"the package ships no {library} for {rid}");
        }

        // The content goes beside the program in every build, and a build starts from precompiled code.
        Assert.Contains("<None Include=\"../content/**/*\" LinkBase=\"content\" CopyToOutputDirectory=\"PreserveNewest\" />", csproj);
        Assert.Contains("<PublishReadyToRun>true</PublishReadyToRun>", csproj);
    }

    private static (int Exit, string Output) Check(string dir, string rid)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(Repository.Root, "tools", "publish", "publish.sh"));
        psi.ArgumentList.Add("--check");
        psi.ArgumentList.Add(dir);
        psi.ArgumentList.Add(rid);
        using var p = Process.Start(psi)!;
        string output = p.StandardError.ReadToEnd() + p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    [Fact]
    public void The_scripts_check_passes_a_whole_build_and_names_what_a_build_lacks()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        using var dir = Lifeline.Tests.Desktop.ProgramRunner.NewFolder();
        string build = dir.Path;
        // A build as publish lays it out: the program, its library, the content folder copied whole.
        foreach (string f in new[] { "Lifeline", "libraylib.so", "Lifeline.dll", "Lifeline.runtimeconfig.json" })
        {
            File.WriteAllText(Path.Combine(build, f), "");
        }
        File.SetUnixFileMode(Path.Combine(build, "Lifeline"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string content = Path.Combine(Repository.Root, "content");
        foreach (string f in Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(build, "content", Path.GetRelativePath(content, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        var whole = Check(build, "linux-x64");
        Assert.True(whole.Exit == 0, whole.Output);

        File.Delete(Path.Combine(build, "libraylib.so"));
        File.Delete(Path.Combine(build, "content", "scenes", "level07.json"));
        var gaps = Check(build, "linux-x64");
        Assert.NotEqual(0, gaps.Exit);
        Assert.Contains("libraylib.so", gaps.Output);
        Assert.Contains("content/scenes/level07.json", gaps.Output);

        // The Windows build wants its own program and library.
        var windows = Check(build, "win-x64");
        Assert.Contains("Lifeline.exe", windows.Output);
        Assert.Contains("raylib.dll", windows.Output);
    }
}
