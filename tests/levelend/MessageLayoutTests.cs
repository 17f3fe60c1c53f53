/*
 * Checks where the passing messages of a level screen end up once a frame has laid them out. One
 * test plays level 6, sets off several messages at once and inspects the labels after each frame,
 * then opens an end panel and expects none to remain. The other feeds rectangles straight to
 * ScreenMessages.IntoScreen, with no engine, to pin down the sideways shift.
 */
using System.Numerics;
using Lifeline.Game;
using Lifeline.Game.Flow;
using Lifeline.Game.LevelEnd;
using Lifeline.Platform.UI;

namespace Lifeline.Tests.LevelEnd;

/// <summary>The passing messages of the shipped level screen: one to a place, inside the screen, none over an end panel.</summary>
public class MessageLayoutTests
{
    /// <summary>
    /// A label counts as shown when it has a message kind and the layout has not hidden it;
    /// ordinary interface text has MessageKind.None and is left out.
    /// </summary>
    private static List<TextLabel> Shown(Lifeline.Platform.Core.Engine e) =>
        e.Interface.Elements.OfType<TextLabel>().Where(l => l.Message != MessageKind.None && !l.HiddenByLayout).ToList();

    private static void AssertLaidOut(Lifeline.Platform.Core.Engine e, int frame)
    {
        var shown = Shown(e);
        foreach (var m in shown)
        {
            Assert.True(m.LaidOutRect.Inside(e.Screen), $"frame {frame}: '{m.Text}' at {m.LaidOutRect} leaves the screen");
        }
        for (int i = 0; i < shown.Count; i++)
        {
            // Starting at i + 1 compares each pair once and never a label with itself.
            for (int j = i + 1; j < shown.Count; j++)
            {
                Assert.False(shown[i].LaidOutRect.Overlaps(shown[j].LaidOutRect),
                    $"frame {frame}: '{shown[i].Text}' {shown[i].LaidOutRect} lies over '{shown[j].Text}' {shown[j].LaidOutRect}");
            }
        }
    }

    [Fact]
    public void Two_praises_a_plus_one_at_the_edge_and_a_grown_sign_never_cover_each_other_nor_an_end_panel()
    {
        var e = TestWorld.Create(contentRoot: TestWorld.ContentRoot);
        var session = new GameSession(e, 6);
        // These frames bring the level up before its manager, camera and signs are looked up.
        for (int i = 0; i < 10; i++)
        {
            session.Frame(1 / 60f);
        }
        var im = InteractivityManager.im!;
        var cam = e.MainCamera!;
        // One pixel from the right edge, so a centred "+1" would stick out. The depth is the
        // camera's distance to the plane Z = 0: a camera at Z = -10 gives 10.
        var rightEdge = cam.ScreenToWorldPoint(new Vector3(e.Screen.Width - 1f, e.Screen.Height * 0.45f, -cam.Transform.Position.Z));
        var signs = e.Interface.Elements.OfType<TextLabel>().Where(l => l.Message == MessageKind.Sign).ToList();
        Assert.Contains(signs, l => l.Text == "×1");

        // Both praises want the same place in the same frame; the later one stays and the earlier
        // one is hidden.
        im.SpawnBigText(false, "GREAT!");
        im.SpawnBigText(false, "AMAZING!");
        im.SpawnSmallText("+1", rightEdge);
        var blocks = new List<AchievementBlock>();
        e.FindFirst<LevelEndMechanic>()!.GameObject.GetComponentsInChildren(blocks);
        blocks.Single(b => b.KeyIndex == 0).doBlockFX();
        session.Frame(1 / 60f);
        var shown = Shown(e);
        Assert.Contains(shown, l => l.Text == "AMAZING!");
        Assert.DoesNotContain(shown, l => l.Text == "GREAT!");
        var plusOne = Assert.Single(shown, l => l.Text == "+1");
        Assert.True(plusOne.LayoutShift.X < 0f, "the +1 at the right edge was not pulled inside");

        // Through the praise, the rise of the +1 and the whole of the sign's growth (1.3 s).
        for (int f = 0; f < 100; f++)
        {
            session.Frame(1 / 60f);
            AssertLaidOut(e, f);
        }
        // The "×2" sign was not set off, so it serves as the measure of a sign at its usual size.
        var grown = signs.Single(l => l.Text == "×1");
        Assert.True(grown.Transform.LossyScale.Y > signs.Single(l => l.Text == "×2").Transform.LossyScale.Y * 1.5f, "the sign did not grow");
        Assert.False(grown.HiddenByLayout, "the sign that grew is the newest message in its place");

        // An end panel: every passing message goes, and one begun while it shows stays away.
        LevelUI.ui!.ShowLevelFinishedUI(false);
        // The failed panel is not awaited by an event: 70 frames, about 1.2 s, give it time to
        // become active.
        for (int f = 0; f < 70; f++)
        {
            session.Frame(1 / 60f);
        }
        Assert.True(LevelUI.ui.ScreenLevelFailed!.ActiveInHierarchy);
        im.SpawnBigText(true, "");
        // Placed straight in front of the camera, so only the panel can be the reason for its
        // absence.
        im.SpawnSmallText("+1", cam.Transform.Position + new Vector3(0, 0, 10));
        session.Frame(1 / 60f);
        Assert.Empty(Shown(e));
    }

    /// <summary>
    /// On a screen 540 wide the margin works out as 8: -30 + 38 = 8 on the left and 560 - 28 = 532
    /// on the right. The wide one has its centre at 300 and moves by -30 to 270.
    /// </summary>
    [Theory]
    [InlineData(-30f, 10f, 38f)]    // off the left: pushed in to the margin
    [InlineData(500f, 560f, -28f)]  // off the right
    [InlineData(100f, 200f, 0f)]    // inside: left alone
    [InlineData(-100f, 700f, -30f)] // wider than the screen: centred
    public void A_pop_up_is_brought_inside_the_screen_by_its_size(float left, float right, float shiftX)
    {
        var shift = ScreenMessages.IntoScreen(new ScreenMessages.Rect(left, 400f, right, 440f), new(540, 960));
        Assert.Equal(shiftX, shift.X, 3);
        // The rectangle spans 400 to 440 of a height of 960, so nothing calls for a vertical
        // shift.
        Assert.Equal(0f, shift.Y);
    }
}
