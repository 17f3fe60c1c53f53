/*
 * Drives the TweenAnimation component as a scene would use it, either loaded from scene JSON or
 * added to an object in code. The engine comes from TweenTests.NewEngine, and the component's
 * fields must be set before the first RunFrame, which is when its tween gets going. Results are
 * read from what the tween moves: a transform, an image's fill or a label's alpha.
 */
using System.Numerics;
using Lifeline.Platform.Tween;
using Lifeline.Platform.UI;

namespace Lifeline.Tests.Platform.Tween;

public class TweenComponentTests
{
    [Fact]
    public void An_authored_tween_from_a_scene_file_plays_before_its_first_frame_and_calls_its_event()
    {
        var e = TweenTests.NewEngine();
        // The panel's end value is relative: -300 + 300 lands on 0. Its completion event names
        // "fader", which stands later in the list, so references must resolve after all objects
        // exist. The fader has AutoPlay off and moves only when that event restarts it.
        var roots = e.Scenes.Loader.LoadInto("""
            { "objects": [
              { "id": "panel", "position": [0, -300, 0], "components": [
                { "type": "UIImage" },
                { "type": "TweenAnimation", "fields": { "Type": "LocalMove", "EndValue": [0, 300, 0], "Relative": true,
                  "Duration": 0.4, "Ease": "OutBack", "Unscaled": true,
                  "OnComplete": [ { "target": { "ref": "fader" }, "component": "TweenAnimation", "method": "Restart" } ] } } ] },
              { "id": "fader", "components": [
                { "type": "UIImage", "fields": { "FillAmount": 0 } },
                { "type": "TweenAnimation", "fields": { "Type": "Fill", "EndFloat": 1, "Duration": 0.2, "AutoPlay": false, "Ease": "Linear" } } ] } ] }
            """, "menu.json");
        var panel = roots[0].Transform;
        var fill = roots[1].GetComponent<UIImage>()!;
        // With game time stopped, the unscaled panel still finishes, as 21 frames give 0.42 s
        // against 0.4 s. The fader has been restarted by then but follows game time, so its fill
        // stays 0 until the scale returns to 1; 12 frames then give 0.24 s against its 0.2 s.
        e.Time.TimeScale = 0f;
        for (int i = 0; i < 21; i++)
        {
            e.RunFrame(0.02f);
        }
        Assert.Equal(Vector3.Zero, panel.LocalPosition);
        Assert.Equal(0f, fill.FillAmount);
        e.Time.TimeScale = 1f;
        for (int i = 0; i < 12; i++)
        {
            e.RunFrame(0.02f);
        }
        Assert.Equal(1f, fill.FillAmount);
    }

    [Fact]
    public void Fade_runs_the_alpha_of_a_label_and_kill_leaves_it()
    {
        var e = TweenTests.NewEngine();
        var o = e.CreateObject("label");
        var label = o.AddComponent<TextLabel>();
        var fade = o.AddComponent<TweenAnimation>();
        fade.Type = TweenAnimation.AnimationType.Fade;
        fade.EndFloat = 0f;
        fade.Duration = 0.4f;
        fade.Ease = Ease.Linear;
        for (int i = 0; i < 11; i++)
        {
            e.RunFrame(0.02f);
        }
        // A linear fade over 0.4 s loses 0.05 of alpha per frame, so the range around one half
        // leaves room for one frame either way.
        Assert.InRange(label.Color.A, 0.45f, 0.55f);
        fade.Kill();
        float a = label.Color.A;
        e.RunFrame(0.2f);
        Assert.Equal(a, label.Color.A);
        // Restart must work after Kill has ended the tween; 25 frames give 0.5 s, enough for the
        // full 0.4 s fade.
        fade.Restart();
        for (int i = 0; i < 25; i++)
        {
            e.RunFrame(0.02f);
        }
        Assert.Equal(0f, label.Color.A);
    }

    [Fact]
    public void Pause_and_toggle_pause_hold_the_tween_where_it_is()
    {
        var e = TweenTests.NewEngine();
        var o = e.CreateObject("spinner");
        var spin = o.AddComponent<TweenAnimation>();
        spin.Type = TweenAnimation.AnimationType.Move;
        spin.EndValue = new Vector3(4, 0, 0);
        // Duration is left at its default, so the checks only compare positions. The tween must
        // still be under way after these frames, or nothing would be left to move once the pause
        // is lifted.
        spin.Ease = Ease.Linear;
        e.RunFrame(0.02f);
        for (int i = 0; i < 10; i++)
        {
            e.RunFrame(0.02f);
        }
        spin.Pause();
        float x = o.Transform.Position.X;
        // One long frame makes any movement during the pause plain.
        e.RunFrame(0.5f);
        Assert.Equal(x, o.Transform.Position.X);
        spin.TogglePause();
        e.RunFrame(0.1f);
        Assert.True(o.Transform.Position.X > x);
        spin.TogglePause();
        Assert.False(spin.IsPlaying);
    }
}
