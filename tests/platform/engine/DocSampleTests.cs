using Lifeline.Platform.Maths;
using Lifeline.Platform.Render;

namespace Lifeline.Tests.Platform.Core;

/// <summary>
/// The architecture doc's sample component is tests/platform/engine/Blinker.cs, quoted whole: it compiles
/// with the suite, and it does what the doc says of it.
/// </summary>
public class DocSampleTests
{
    [Fact]
    public void The_doc_quotes_the_sample_component_as_it_is_compiled()
    {
        string repo = Path.GetFullPath(Path.Combine(Levels.LevelReplayTests.ReplayFolder, "..", ".."));
        string doc = File.ReadAllText(Path.Combine(repo, "docs", "architecture.md")).Replace("\r\n", "\n");
        string sample = File.ReadAllText(Path.Combine(repo, "tests", "platform", "engine", "Blinker.cs")).Replace("\r\n", "\n");
        int section = doc.IndexOf("## Writing a component", StringComparison.Ordinal);
        Assert.True(section >= 0, "docs/architecture.md has no section 'Writing a component'");
        int start = doc.IndexOf("```csharp\n", section, StringComparison.Ordinal) + "```csharp\n".Length;
        int end = doc.IndexOf("```", start, StringComparison.Ordinal);
        Assert.Equal(sample.TrimEnd(), doc[start..end].TrimEnd());
    }

    [Fact]
    public void The_sample_blinks_its_mesh_each_period()
    {
        var e = TestWorld.Create();
        var o = e.CreateObject("lamp");
        var mesh = o.AddComponent<MeshRenderer>();
        o.AddComponent<Blinker>();
        var colours = new List<Color>();
        // Looked at midway through each half-second period at the test step.
        e.Frames(13);
        for (int i = 0; i < 4; i++)
        {
            colours.Add(mesh.Color);
            e.Frames(25);
        }
        var on = new Color(1f, 0.8f, 0.2f);
        Assert.Equal(new[] { Color.White, on, Color.White, on }, colours);
    }
}
