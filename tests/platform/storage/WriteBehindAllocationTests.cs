using Lifeline.Platform.Content;
using Lifeline.Platform.Storage;

namespace Lifeline.Tests.Platform.Storage;

/// <summary>
/// Reads the thread's allocation counter: run alone, so the machine's other suites neither share
/// the process's moments of contention nor make the writer thread late to its first wait.
/// </summary>
[Collection(RunsAlone.Name)]
public class WriteBehindAllocationTests
{
    [Fact]
    public void A_store_that_writes_behind_costs_the_caller_nothing_and_has_every_value_on_disk_after_flush()
    {
        string file = Path.Combine(TestWorld.TempDir(), "progress.json");
        var s = new SettingsStore(file, writeBehind: true);
        s.SetInt("BestMarks3", 0);
        s.SetInt("HighestIndex", 0);
        s.Flush();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i <= 100; i++)
        {
            s.SetInt("BestMarks3", i % 6);
            s.SetInt("HighestIndex", i);
        }
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        s.Flush();
        Assert.Equal(0, spent);
        var read = new SettingsStore(file);
        Assert.Equal(100, read.GetInt("HighestIndex"));
        Assert.Equal(4, read.GetInt("BestMarks3"));
    }
}
