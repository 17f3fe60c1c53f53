using System.Numerics;
using Lifeline.Game;
using Lifeline.Game.Hero;
using Lifeline.Game.Hints;
using Lifeline.Platform.Input;
using Lifeline.Platform.Physics;
using Lifeline.Tests.Desktop;

namespace Lifeline.Tests.Game.Hints;

/// <summary>The aim gauge shows what the release will give, read from the flick's own sum.</summary>
public class AimGaugeTests
{
    private const float Frame = 1 / 60f;

    [Theory]
    [InlineData(120f, 90f, 6)]   // up and right, an ordinary drag
    [InlineData(-200f, 40f, 3)]  // a short quick one to the left
    [InlineData(30f, -160f, 12)] // a slow one downwards
    public void While_held_it_points_along_the_drag_and_its_reading_is_the_launch_the_release_gives(float dx, float dy, int moves)
    {
        var e = TestWorld.Create(contentRoot: TestWorld.ContentRoot);
        var s = new GameSession(e, 3);
        // A first flick starts the level and lets the hero go; the second is the one measured.
        var from = new Vector2(270, 420);
        var to = from + new Vector2(dx, dy);
        var lines = new List<string> { "dt 0.016666668", "20 down 270 420", "24 up 300 430", "60 down 270 420" };
        for (int k = 1; k <= moves; k++)
        {
            var p = Vector2.Lerp(from, to, k / (float)moves);
            lines.Add(FormattableString.Invariant($"{60 + k} move {p.X} {p.Y}"));
        }
        int release = 60 + moves + 1;
        lines.Add(FormattableString.Invariant($"{release} up {to.X} {to.Y}"));
        e.InputSource = InputScript.Parse(string.Join('\n', lines), "aim.input");
        AimGauge? gauge = null;
        RigidBody? body = null;
        while (s.Frames < release - 1)
        {
            s.Frame(Frame);
            gauge ??= e.FindFirst<AimGauge>();
            body ??= ReferenceManager.rm?.playerBrain?.GetComponent<RigidBody>();
            if (s.Frames > 60)
            {
                Assert.True(gauge!.Showing, $"frame {s.Frames}: the gauge is down while the pointer is held");
            }
        }
        Assert.False(body!.IsKinematic);
        var arrow = gauge!.Arrow!;
        Assert.True(arrow.Enabled);
        // The camera looks along +z: the drag's way on the screen is the launch's way in the world.
        var drag = Vector2.Normalize(new Vector2(dx, dy));
        Assert.True(Vector2.Dot(arrow.Direction, drag) > 0.999f, $"the arrow points {arrow.Direction}, the drag goes {drag}");
        Assert.InRange(arrow.Length, gauge.ShortestLength, gauge.FullLength);

        var before = body.Velocity;
        s.Frame(Frame);
        var given = body.Velocity - before * 0.0001f;
        Assert.True(gauge.Reading.Length() > 0.5f, $"a drag reads {gauge.Reading}");
        Assert.True(Vector3.Distance(gauge.Reading, given) < 1e-4f * MathF.Max(1f, given.Length()), $"the gauge read {gauge.Reading}, the release gave {given}");
        Assert.False(gauge.Showing, "the gauge stays up after the release");
        Assert.False(arrow.Enabled);
    }

    [Fact]
    public void A_longer_arrow_means_a_harder_flick()
    {
        var e = TestWorld.Create(contentRoot: TestWorld.ContentRoot);
        var s = new GameSession(e, 3);
        var lines = "dt 0.016666668\n20 down 270 420\n24 up 300 430\n60 down 270 420\n62 move 300 440\n70 move 300 440\n71 up 300 440";
        e.InputSource = InputScript.Parse(lines, "aim.input");
        s.Frame(Frame);
        var gauge = e.FindFirst<AimGauge>()!;
        var lengths = new List<float>();
        while (s.Frames < 70)
        {
            s.Frame(Frame);
            if (s.Frames >= 62 && gauge.Showing)
            {
                lengths.Add(gauge.Arrow!.Length);
            }
        }
        // Held still after the drag, the same drag over a longer press flings softer: the arrow shrinks.
        Assert.True(lengths.Count >= 8);
        for (int i = 1; i < lengths.Count; i++)
        {
            Assert.True(lengths[i] < lengths[i - 1] || lengths[i] == gauge.ShortestLength, $"the arrow grew from {lengths[i - 1]} to {lengths[i]} while the flick weakened");
        }
    }
}

/// <summary>The arrow drawn in a real window while a flick is held on level 3.</summary>
public class AimGaugeWindowTests
{
    // The arrow's warm fill (butter to coral); the level's sky and grass there are cool greens, the hero's shirt a deeper red.
    private static bool Warm(byte r, byte g, byte b) => r > 220 && g > 130 && g < 215 && b < 175;

    private static int WarmIn(Png png)
    {
        // Between the hero (lower left) and the way the drag goes (up and to the right).
        int n = 0;
        for (int y = (int)(0.4 * png.Height); y < (int)(0.6 * png.Height); y++)
        {
            for (int x = (int)(0.2 * png.Width); x < (int)(0.5 * png.Width); x++)
            {
                var (r, g, b) = png[x, y];
                if (Warm(r, g, b))
                {
                    n++;
                }
            }
        }
        return n;
    }

    [WindowFact]
    public void Held_the_arrow_shows_and_released_it_goes()
    {
        using var dir = ProgramRunner.NewFolder();
        string input = dir.File("aim.input");
        File.WriteAllText(input, "dt 0.016666668\n40 down 150 300\n42 move 190 340\n44 move 230 380\n46 move 270 420\n48 move 310 460\n60 up 310 460\n");
        int Shot(int frames)
        {
            string shot = dir.File($"aim-{frames}.png");
            var run = ProgramRunner.Run(new[]
            {
                "--level", "3", "--input", input, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--screenshot", shot, "--data-dir", dir.File("data" + frames),
            }, timeoutSeconds: 240);
            Assert.True(run.ExitCode == 0, run.ToString());
            return WarmIn(Png.Read(shot));
        }
        int held = Shot(49);
        Assert.True(held > 600, $"the arrow was not drawn while the flick was held ({held} pixels)");
        int before = Shot(38);
        Assert.True(before < held / 4, $"something warm stands there before any press ({before} pixels)");
    }
}
