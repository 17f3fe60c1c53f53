namespace Lifeline.Tests;

/// <summary>
/// For tests that read the whole process (its heap, its memory): they run on their own, after the
/// classes that run side by side, so nobody else's allocations land in their figures.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAlone
{
    public const string Name = "runs alone";
}
