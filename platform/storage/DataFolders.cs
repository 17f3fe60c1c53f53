
namespace Lifeline.Platform.Storage;

/// <summary>Where the game keeps its files on this machine.</summary>
public static class DataFolders
{
    /// <summary>Overrides both folders, for tests.</summary>
    public const string OverrideVariable = "LIFELINE_DATA_DIR";

    /// <summary>Progress: $XDG_DATA_HOME/lifeline, else ~/.local/share/lifeline.</summary>
    public static string Progress(string? overrideDir = null) =>
        Resolve(overrideDir, "XDG_DATA_HOME", Environment.SpecialFolder.LocalApplicationData, Path.Combine(".local", "share"));

    /// <summary>Preferences: $XDG_CONFIG_HOME/lifeline, else ~/.config/lifeline.</summary>
    public static string Preferences(string? overrideDir = null) =>
        Resolve(overrideDir, "XDG_CONFIG_HOME", Environment.SpecialFolder.ApplicationData, ".config");

    private static string Resolve(string? overrideDir, string xdgVar, Environment.SpecialFolder fallback, string homeRelative)
    {
        string? dir = overrideDir ?? Environment.GetEnvironmentVariable(OverrideVariable);
        if (string.IsNullOrEmpty(dir))
        {
            string? xdg = Environment.GetEnvironmentVariable(xdgVar);
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            {
                dir = Path.Combine(xdg, "lifeline");
            }
            else
            {
                string special = Environment.GetFolderPath(fallback, Environment.SpecialFolderOption.DoNotVerify);
                if (string.IsNullOrEmpty(special))
                {
                    special = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify), homeRelative);
                }
                dir = Path.Combine(special, "lifeline");
            }
        }
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be made (a file in its place, no rights) is reported by the stores
            // that use it, which go on without saving.
        }
        return dir;
    }
}
