/*
 * Runs level 1 for half a second, 30 frames at 1/60 s, then writes the rope's particles in index
 * order, followed by the anchor, rope end and hero positions, to a text file that each run
 * overwrites.
 */
using Lifeline.Game;
using Lifeline.Platform;

namespace Lifeline.Tests.Levels;

public class LevelProbe
{
    [Fact]
    public void Probe()
    {
        var e = TestWorld.Create(contentRoot: TestWorld.ContentRoot);
        var s = new GameSession(e, 1);
        for (int i = 0; i < 30; i++) s.Frame(1f / 60f);
        var rope = e.FindObject("Rope")!.GetComponent<Rope>()!;
        var lines = new List<string>();
        for (int i = 0; i < rope.ParticleCount; i++) lines.Add(rope.GetParticle(i).ToString());
        lines.Add("anchor " + e.FindObject("Anchor")!.Transform.Position);
        lines.Add("end " + e.FindObject("RopeEnd")!.Transform.Position);
        lines.Add("hero " + e.FindObject("Hero")!.Transform.Position);
        File.WriteAllLines("/tmp/probe.txt", lines);
    }
}
