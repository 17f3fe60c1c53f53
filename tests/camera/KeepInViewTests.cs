/*
 * Plays real levels frame by frame on scripted input and checks where the camera ends up. Both
 * tests get engine, session and script from Start, then step the session with the script's own
 * frame intervals. The first works out the edges of the view from the camera's position and field
 * of view and compares them with the stage in each frame where both are known. The second places a
 * body in a corner, lets the camera settle, and compares the body's screen box with the interface
 * elements marked KeepClear.
 */
using System.Numerics;
using Lifeline.Game;
using Lifeline.Game.Hero;
using Lifeline.Kit.Cameras;
using Lifeline.Platform.Core;
using Lifeline.Platform.Input;
using Lifeline.Platform.Maths;
using Lifeline.Tests.Levels;
using Camera = Lifeline.Platform.Render.Camera;

namespace Lifeline.Tests.Cameras;

/// <summary>
/// The camera in real levels: it never shows what lies under the stage's floor or past its
/// walls, even while a dead body falls out of the level, and it keeps what it follows out from
/// under the controls that stay on screen.
/// </summary>
public class KeepInViewTests
{
    // Shake and sway of the camera rig, world units at the stage's front faces.
    private const float Sway = 0.1f;

    // Straight down from the hero's ledge into the lava.
    private const string IntoTheLava = """
        dt 0.016666668
        40 down 270 500
        42 move 300 450
        44 move 320 400
        46 move 330 330
        48 up 330 300
        """;

    /// <summary>
    /// The script is returned as well as installed, because it is also the clock: callers ask it
    /// for the interval of the frame they are about to run.
    /// </summary>
    private static (Engine Engine, GameSession Session, InputScript Script) Start(int level, string input)
    {
        var e = TestWorld.Create(contentRoot: TestWorld.ContentRoot);
        var script = InputScript.Parse(input, "input");
        e.InputSource = script;
        return (e, new GameSession(e, level), script);
    }

    private static Camera MainCamera(Engine e) => e.FindObject("MainCamera")!.GetComponent<Camera>()!;

    /// <summary>
    /// A null recording selects IntoTheLava, and only that case must see the body leave the level.
    /// </summary>
    [Theory]
    [InlineData(4, "level-4-death.input", false)]
    [InlineData(8, null, true)]
    public void ADeadHeroFallsOutOfSightAndTheViewStaysInsideTheStage(int level, string? recorded, bool fallsOut)
    {
        var input = recorded != null ? File.ReadAllText(Path.Combine(LevelReplayTests.ReplayFolder, recorded)) : IntoTheLava;
        var (e, s, script) = Start(level, input);
        PlayerBrain? brain = null;
        CameraKeepInView? view = null;
        bool fellOut = false;
        float lowest = float.MaxValue;
        // The loop runs on after the loss, so the view is still checked while the body falls.
        for (int f = 0; f < 600; f++)
        {
            s.Frame(script.FrameInterval(s.Frames + 1));
            brain ??= e.FindObject("Hero")?.GetComponent<PlayerBrain>();
            view ??= e.FindFirst<CameraKeepInView>();
            if (brain == null || view == null || !view.Stage.HasFloor)
            {
                continue;
            }
            var st = view.Stage;
            var cam = MainCamera(e);
            var p = cam.Transform.Position;
            // At distance d the view reaches d * tan above and below its centre: with a 50 degree
            // field, tan is about 0.466, so 20 units away it reaches about 9.3.
            float tan = MathF.Tan(cam.FieldOfView * Mathx.Deg2Rad * 0.5f);
            float aspect = e.Screen.Width / e.Screen.Height;
            // The floor's front face is where the lower edge is measured. An eye at Y 3.5, 19
            // units before that face, with tan 0.466 gives a bottom of about -5.4.
            float bottom = p.Y - ((st.FloorFront - p.Z) * tan);
            Assert.True(bottom >= st.FloorBottom - Sway, $"frame {f}: the view reaches {bottom} under a stage whose floor ends at {st.FloorBottom}");
            float half = (st.WallFront - p.Z) * tan * aspect;
            Assert.True(p.X - half >= st.OuterLeft - Sway && p.X + half <= st.OuterRight + Sway, $"frame {f}: the view spans {p.X - half}..{p.X + half}, past the walls");
            var seen = PlayerBrain.SeenAt(brain.pm, brain.Transform);
            // Latched, so one frame below the floor is enough.
            fellOut |= seen.Y < st.FloorBottom;
            lowest = MathF.Min(lowest, seen.Y);
        }
        Assert.Equal("lost", s.Outcome);
        if (fallsOut)
        {
            // The case is only worth something if the body really left the level.
            Assert.True(fellOut, $"the dead hero never fell out of the level (lowest {lowest})");
            // Checked after the last frame: the camera must have let the body go, not followed it
            // down.
            Assert.False(CameraKeepInView.OnScreen(MainCamera(e), PlayerBrain.SeenAt(brain!.pm, brain.Transform)));
        }
    }

    /// <summary>
    /// Five levels by four corners make 20 cases. The corner's words are parsed by the test, so a
    /// new name must still start with "floor" or end with "left" where that is meant.
    /// </summary>
    public static TheoryData<int, string> Corners()
    {
        var data = new TheoryData<int, string>();
        foreach (int level in new[] { 2, 3, 5, 14, 15 })
        {
            foreach (var corner in new[] { "floor left", "floor right", "top left", "top right" })
            {
                data.Add(level, corner);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Corners))]
    public void ABodyInACornerEndsUpClearOfEveryControl(int level, string corner)
    {
        // Nothing touches the screen: the hero hangs at home while the body sits in the corner.
        var (e, s, script) = Start(level, "dt 0.016666668\n");
        for (int f = 0; f < 5; f++)
        {
            s.Frame(script.FrameInterval(s.Frames + 1));
        }
        var view = e.FindFirst<CameraKeepInView>()!;
        var st = view.Stage;
        Assert.True(st.HasWalls && st.HasFloor);
        float x = corner.EndsWith("left", StringComparison.Ordinal) ? st.InnerLeft + 0.45f : st.InnerRight - 0.45f;
        // The top height is fixed, while the other positions are measured from the stage.
        float y = corner.StartsWith("floor", StringComparison.Ordinal) ? st.FloorTop + 0.5f : 12.2f;
        var body = e.CreateObject("Body in the corner");
        body.Transform.Position = new Vector3(x, y, 0f);
        view.Keep(body.Transform);
        // 90 frames of 1/60 s give the camera 1.5 s to settle on the body.
        for (int f = 0; f < 90; f++)
        {
            s.Frame(script.FrameInterval(s.Frames + 1));
        }

        var cam = MainCamera(e);
        // Starting from the opposite extremes, the first projected corner replaces both. ClearSize
        // is added on either side, so it acts as a half size.
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var dx in new[] { -1f, 1f })
        {
            foreach (var dy in new[] { -1f, 1f })
            {
                var sp = cam.WorldToScreenPoint(body.Transform.Position + new Vector3(dx * view.ClearSize.X, dy * view.ClearSize.Y, 0f));
                lo = Vector2.Min(lo, new Vector2(sp.X, sp.Y));
                hi = Vector2.Max(hi, new Vector2(sp.X, sp.Y));
            }
        }
        // Needed before the overlap checks: a body off the screen would overlap no control and
        // pass them.
        Assert.True(lo.X >= 0f && hi.X <= e.Screen.Width && lo.Y >= 0f && hi.Y <= e.Screen.Height, $"the body ({lo}..{hi}) is off the screen");
        int controls = 0;
        foreach (var el in e.Interface.Elements)
        {
            if (!el.KeepClear)
            {
                continue;
            }
            controls++;
            var (a, b) = el.ScreenRect;
            // Strict comparisons let edges touch: a body ending at X 140 does not overlap a
            // control starting there.
            bool overlaps = lo.X < b.X && hi.X > a.X && lo.Y < b.Y && hi.Y > a.Y;
            Assert.False(overlaps, $"{el.GameObject.Name} ({a}..{b}) covers the body ({lo}..{hi})");
        }
        // The spool, the fever meter, the hand button, the header and the two top buttons.
        Assert.True(controls >= 6, $"only {controls} controls are marked to keep clear");
    }
}
