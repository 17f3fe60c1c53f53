using System.Numerics;
using Lifeline.Game;
using Lifeline.Game.Flow;
using Lifeline.Game.LevelEnd;
using Lifeline.Platform.UI;

namespace Lifeline.Tests.Game.LevelEnd;

/// <summary>The passing messages of the shipped level screen: one to a place, inside the screen, none over an end panel.</summary>
public class MessageLayoutTests
{
    // Messages that draw something: not hidden by the layout, with text, colour and size.
    private static List<TextLabel> Shown(Lifeline.Platform.Core.Engine e) =>
        e.Interface.Elements.OfType<TextLabel>().Where(l => l.Message != MessageKind.None && !l.HiddenByLayout
            && l.Text.Length > 0 && l.Color.A > 0.002f && l.Transform.LossyScale.X != 0f && l.Transform.LossyScale.Y != 0f).ToList();

    private static void AssertLaidOut(Lifeline.Platform.Core.Engine e, int frame)
    {
        // Where each shown message's text is drawn now, measured afresh.
        var shown = Shown(e).Select(m => (m.Text, Rect: e.Interface.Messages.TextRect(m))).ToList();
        foreach (var (text, rect) in shown)
        {
            Assert.True(rect.Inside(e.Screen), $"frame {frame}: '{text}' at {rect} leaves the screen");
        }
        for (int i = 0; i < shown.Count; i++)
        {
            for (int j = i + 1; j < shown.Count; j++)
            {
                Assert.False(shown[i].Rect.Overlaps(shown[j].Rect), $"frame {frame}: '{shown[i].Text}' {shown[i].Rect} lies over '{shown[j].Text}' {shown[j].Rect}");
            }
        }
        foreach (var (name, rect) in OwnTextsAndControls(e))
        {
            foreach (var (text, at) in shown)
            {
                Assert.False(at.Overlaps(rect), $"frame {frame}: '{text}' {at} lies over the screen's own {name} {rect}");
            }
        }
    }

    // The header, a level's instructions, the buttons and meters: what the screen draws of its own.
    private static IEnumerable<(string Name, ScreenMessages.Rect Rect)> OwnTextsAndControls(Lifeline.Platform.Core.Engine e)
    {
        foreach (var el in e.Interface.Elements)
        {
            if (el is TextLabel { Message: MessageKind.None } t && t.Text.Length > 0 && t.Color.A > 0.002f && t.Transform.LossyScale.Y != 0f)
            {
                yield return ($"text '{t.Text}'", e.Interface.Messages.TextRect(t));
            }
            else if (el.KeepClear && el is not TextLabel && el.ScreenSize.X * el.ScreenSize.Y != 0f)
            {
                var (min, max) = el.ScreenRect;
                yield return ($"control {el.GameObject.Name}", new ScreenMessages.Rect(min.X, min.Y, max.X, max.Y));
            }
        }
    }

    [Fact]
    public void Two_praises_a_plus_one_at_the_edge_and_a_grown_sign_never_cover_each_other_nor_an_end_panel()
    {
        var e = TestWorld.Create(contentRoot: TestWorld.ContentRoot);
        var session = new GameSession(e, 6);
        for (int i = 0; i < 10; i++)
        {
            session.Frame(1 / 60f);
        }
        var im = InteractivityManager.im!;
        var cam = e.MainCamera!;
        var rightEdge = cam.ScreenToWorldPoint(new Vector3(e.Screen.Width - 1f, e.Screen.Height * 0.45f, -cam.Transform.Position.Z));
        var signs = e.Interface.Elements.OfType<TextLabel>().Where(l => l.Message == MessageKind.Sign).ToList();
        Assert.Contains(signs, l => l.Text == "×1");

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
        var grown = signs.Single(l => l.Text == "×1");
        Assert.True(grown.Transform.LossyScale.Y > signs.Single(l => l.Text == "×2").Transform.LossyScale.Y * 1.5f, "the sign did not grow");
        Assert.False(grown.HiddenByLayout, "the sign that grew is the newest message in its place");

        // An end panel: every passing message goes, and one begun while it shows stays away.
        LevelUI.ui!.ShowLevelFinishedUI(false);
        for (int f = 0; f < 70; f++)
        {
            session.Frame(1 / 60f);
        }
        Assert.True(LevelUI.ui.ScreenLevelFailed!.ActiveInHierarchy);
        im.SpawnBigText(true, "");
        im.SpawnSmallText("+1", cam.Transform.Position + new Vector3(0, 0, 10));
        session.Frame(1 / 60f);
        Assert.Empty(Shown(e));
    }

    [Theory]
    [InlineData("level-6.input", 6)]      // grab, +1, praise, a win over the block row
    [InlineData("level-10.input", 10)]    // BOING! after BOING! at the wall, FEVER!
    [InlineData("level-13.input", 13)]    // blocks, crates, the fever filled past full
    [InlineData("level-10-death.input", 10)] // BOING! at the wall, then the spikes and the lose panel
    public void Through_a_recorded_level_every_frame_keeps_one_message_to_a_place(string replay, int level)
    {
        var e = TestWorld.Create(contentRoot: TestWorld.ContentRoot);
        e.InputSource = Lifeline.Platform.Input.InputScript.Parse(File.ReadAllText(Path.Combine(Levels.LevelReplayTests.ReplayFolder, replay)), replay);
        var session = new GameSession(e, level);
        int shownAtAll = 0;
        for (int f = 0; f < 600; f++)
        {
            session.Frame(1 / 60f);
            AssertLaidOut(e, f);
            if (e.Interface.Messages.Covered)
            {
                Assert.Empty(Shown(e));
            }
            shownAtAll += Shown(e).Count(l => l.Message == MessageKind.Float);
        }
        Assert.True(shownAtAll > 0, "no pop-up showed in the whole level");
        Assert.True(e.Interface.Messages.Covered, "the level did not end on a panel");
    }

    [Fact]
    public void A_praise_wider_than_the_screen_is_drawn_smaller_inside_it()
    {
        var e = TestWorld.Create(contentRoot: TestWorld.ContentRoot);
        var session = new GameSession(e, 6);
        for (int i = 0; i < 10; i++)
        {
            session.Frame(1 / 60f);
        }
        InteractivityManager.im!.SpawnBigText(false, "MAGNIFICENTISSIMO!");
        bool fitted = false;
        for (int f = 0; f < 30; f++)
        {
            session.Frame(1 / 60f);
            var praise = Assert.Single(Shown(e), l => l.Text == "MAGNIFICENTISSIMO!");
            Assert.True(e.Interface.Messages.TextRect(praise).Inside(e.Screen), $"frame {f}: {e.Interface.Messages.TextRect(praise)}");
            fitted |= praise.LayoutFit < 1f;
        }
        Assert.True(fitted, "the word never needed fitting: the test shows nothing");
    }

    [Theory]
    [InlineData(-30f, 10f, 38f)]    // off the left: pushed in to the margin
    [InlineData(500f, 560f, -28f)]  // off the right
    [InlineData(100f, 200f, 0f)]    // inside: left alone
    [InlineData(-100f, 700f, -30f)] // wider than the screen: centred
    public void A_pop_up_is_brought_inside_the_screen_by_its_size(float left, float right, float shiftX)
    {
        var shift = ScreenMessages.IntoScreen(new ScreenMessages.Rect(left, 400f, right, 440f), new(540, 960));
        Assert.Equal(shiftX, shift.X, 3);
        Assert.Equal(0f, shift.Y);
    }
}
