namespace Lifeline.Tests;

/// <summary>The repository the tests were built from, for tests that read its files (README, project files, tools).</summary>
public static class Repository
{
    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Lifeline.sln")))
                {
                    return dir.FullName;
                }
            }
            throw new DirectoryNotFoundException("The repository root (Lifeline.sln) was not found above the test folder.");
        }
    }
}
