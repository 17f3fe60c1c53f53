using System.Numerics;
using Lifeline.Game;
using Lifeline.Game.Hero;
using Lifeline.Kit.Cameras;
using Lifeline.Platform.Core;
using Lifeline.Platform.Input;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Scenes;
using Lifeline.Tests.Levels;
using Camera = Lifeline.Platform.Cameras.Camera;

namespace Lifeline.Tests.Kit.Cameras;

/// <summary>
/// The camera keeps inside the stage: it never shows what lies under the floor or past the walls,
/// even while a dead body falls out of the level. And it keeps what it follows out from under the
/// controls that stay on screen, in the shipped levels with their real interface.
/// </summary>
public class KeepInViewTests
{
    // Shake and sway of the camera rig, world units at the stage's front faces.
    private const float Sway = 0.1f;

    private static (Engine Engine, GameSession Session, InputScript Script) Start(int level, string input)
    {
        var e = TestWorld.Create(contentRoot: TestWorld.ContentRoot);
        var script = InputScript.Parse(input, "input");
        e.InputSource = script;
        return (e, new GameSession(e, level), script);
    }

    private static Camera MainCamera(Engine e) => e.FindObject("MainCamera")!.GetComponent<Camera>()!;

    /// <summary>Fails when the main camera shows anything under the stage's floor or past its walls.</summary>
    private static void AssertInsideStage(Engine e, StageExtents st, string when)
    {
        var cam = MainCamera(e);
        var p = cam.Transform.Position;
        float tan = MathF.Tan(cam.FieldOfView * Mathx.Deg2Rad * 0.5f);
        float aspect = e.Screen.Width / e.Screen.Height;
        float bottom = p.Y - ((st.FloorFront - p.Z) * tan);
        Assert.True(bottom >= st.FloorBottom - Sway, $"{when}: the view reaches {bottom} under a stage whose floor ends at {st.FloorBottom}");
        float half = (st.WallFront - p.Z) * tan * aspect;
        Assert.True(p.X - half >= st.OuterLeft - Sway && p.X + half <= st.OuterRight + Sway, $"{when}: the view spans {p.X - half}..{p.X + half}, past the walls");
    }

    // The stage alone, with a floor of ground or of lava: the smallest level a body can fall out of.
    private const string Ground = """{ "id": "ground", "position": [0, -5.2, 0], "components": [ { "type": "MeshRenderer", "fields": { "Shape": "Box", "Size": [30, 1, 6] } }, { "type": "BoxCollider", "fields": { "Size": [30, 1, 6] } } ] }""";

    private const string Lava = """{ "id": "lava", "prefab": "lava", "position": [0, -4.6, 0] }""";

    [Theory]
    [InlineData(Ground, -4.7f)]
    [InlineData(Lava, -3.6f)]
    public void A_body_falling_out_of_the_level_drops_out_of_sight_and_the_view_stays_inside_the_stage(string floor, float floorTop)
    {
        var e = TestWorld.Create(contentRoot: TestWorld.ContentRoot);
        e.Scenes.SetBuildList(new[] { SceneSource.FromJson("fall", $$"""{ "objects": [ { "id": "stage", "prefab": "stage" }, {{floor}} ] }""") });
        e.Scenes.LoadScene(0);
        e.Frames(3);
        var view = e.FindFirst<CameraKeepInView>()!;
        Assert.Equal(floorTop, view.Stage.FloorTop, 3);
        Assert.True(view.Stage.FloorBottom < floorTop - 3f, "the stage's footing under the floor was not taken in");
        Assert.Equal(12.9f, view.Stage.Ceiling, 3);
        // What has left the level, over the top or through a wall, is not followed either.
        Assert.False(view.InsideLevel(new Vector3(0f, 15f, 0f)));
        Assert.False(view.InsideLevel(new Vector3(-8f, 5f, 0f)));
        Assert.True(view.InsideLevel(new Vector3(-5f, floorTop + 0.1f, 0f)));

        // Dead, through the floor as if it were not there: 1.5 m per frame at the end, as fast as a fall from the ceiling.
        var body = e.CreateObject("Dead body");
        body.Transform.Position = new Vector3(4f, 6f, 0f);
        view.Keep(body.Transform);
        var cam = MainCamera(e);
        float speed = 0f;
        for (int f = 0; f < 120; f++)
        {
            speed = MathF.Min(1.5f, speed + 0.05f);
            body.Transform.Position -= new Vector3(0f, speed, 0f);
            e.Frames(1);
            AssertInsideStage(e, view.Stage, $"frame {f}, the body at {body.Transform.Position.Y}");
            if (body.Transform.Position.Y > floorTop)
            {
                Assert.True(CameraKeepInView.OnScreen(cam, body.Transform.Position), $"the body at {body.Transform.Position} left the view while still in the level");
            }
        }
        Assert.False(CameraKeepInView.OnScreen(cam, body.Transform.Position));
    }

    [Fact]
    public void The_recorded_death_on_the_spikes_keeps_the_view_inside_the_stage_up_to_the_lose_screen()
    {
        string recorded = File.ReadAllText(Path.Combine(LevelReplayTests.ReplayFolder, "level-4-death.input"));
        var (e, s, script) = Start(4, recorded);
        CameraKeepInView? view = null;
        for (int f = 0; f < 600; f++)
        {
            s.Frame(script.FrameInterval(s.Frames + 1));
            view ??= e.FindFirst<CameraKeepInView>();
            if (view != null && view.Stage.HasFloor)
            {
                AssertInsideStage(e, view.Stage, $"frame {f}");
            }
        }
        Assert.Equal("lost", s.Outcome);
    }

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
        float y = corner.StartsWith("floor", StringComparison.Ordinal) ? st.FloorTop + 0.5f : 12.2f;
        var body = e.CreateObject("Body in the corner");
        body.Transform.Position = new Vector3(x, y, 0f);
        view.Keep(body.Transform);
        for (int f = 0; f < 90; f++)
        {
            s.Frame(script.FrameInterval(s.Frames + 1));
        }

        var cam = MainCamera(e);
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
            bool overlaps = lo.X < b.X && hi.X > a.X && lo.Y < b.Y && hi.Y > a.Y;
            Assert.False(overlaps, $"{el.GameObject.Name} ({a}..{b}) covers the body ({lo}..{hi})");
        }
        // The spool, the fever meter, the hand button, the header and the two top buttons.
        Assert.True(controls >= 6, $"only {controls} controls are marked to keep clear");
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(14)]
    [InlineData(15)]
    public void Seeded_flicks_never_leave_the_hero_under_a_control_while_he_plays(int level)
    {
        // Flicks every way and of every strength: many end with the hero in a floor corner, the
        // case the camera once left him behind the spool or the hand button.
        var random = new Random(level);
        for (int k = 0; k < 8; k++)
        {
            double angle = random.NextDouble() * Math.PI * 2.0;
            double length = 60.0 + (random.NextDouble() * 260.0);
            float dx = (float)(Math.Cos(angle) * length), dy = (float)(Math.Sin(angle) * length);
            var input = new System.Text.StringBuilder("dt 0.016666668\n40 down 270 500\n");
            for (int i = 1; i < 8; i++)
            {
                input.Append(FormattableString.Invariant($"{40 + i} move {270 + (dx * i / 8)} {500 + (dy * i / 8)}\n"));
            }
            input.Append(FormattableString.Invariant($"48 up {270 + dx} {500 + dy}\n"));
            var (e, s, script) = Start(level, input.ToString());
            for (int f = 0; f < 600 && s.Outcome == "playing"; f++)
            {
                s.Frame(script.FrameInterval(s.Frames + 1));
                var brain = e.FindObject("Hero")?.GetComponent<PlayerBrain>();
                if (brain == null || s.Outcome != "playing")
                {
                    continue;
                }
                // The hero as the player sees him: his limp body while it shows.
                var p = PlayerBrain.SeenAt(brain.pm, brain.Transform);
                var cam = MainCamera(e);
                var a = cam.WorldToScreenPoint(p - new Vector3(0.3f, 0.6f, 0f));
                var b = cam.WorldToScreenPoint(p + new Vector3(0.3f, 0.6f, 0f));
                foreach (var el in e.Interface.Elements)
                {
                    if (el.KeepClear)
                    {
                        var (lo, hi) = el.ScreenRect;
                        bool under = a.X < hi.X && b.X > lo.X && a.Y < hi.Y && b.Y > lo.Y;
                        Assert.False(under, $"flick {k} ({dx:0}, {dy:0}), frame {f}: the hero at {p} is under {el.GameObject.Name}");
                    }
                }
            }
        }
    }
}
