using Lifeline.Platform.Core;
using Lifeline.Platform.UI;

namespace Lifeline.Game.Flow;

/// <summary>
/// The debug overlay: the active scene's build index, the frame rate and the stored highest index,
/// with scene stepping for controls. Stepping asks the scene loader for the index as it is; the
/// loader refuses one outside the build list and keeps the running scene.
/// </summary>
public sealed class Orv_DebugManager : Component
{
    public TextLabel? SceneNum;

    public TextLabel? FPS;

    public TextLabel? SavedIndex;

    // The texts change only when their numbers do, so a running overlay builds no strings.
    private int _shownIndex = int.MinValue;
    private int _shownFps = int.MinValue;
    private int _shownHighest = int.MinValue;

    protected override void Tick()
    {
        int index = Engine.Scenes.ActiveSceneIndex;
        if (SceneNum != null && (index != _shownIndex || SceneNum.Text.Length == 0))
        {
            _shownIndex = index;
            SceneNum.Text = IndexText(index);
        }
        float dt = Time.UnscaledDeltaTime;
        if (FPS != null && dt > 0f)
        {
            int fps = FramesPerSecond(dt);
            if (fps != _shownFps || FPS.Text.Length == 0)
            {
                _shownFps = fps;
                FPS.Text = FpsText(fps);
            }
        }
        if (SavedIndex != null)
        {
            int highest = Engine.Settings.GetInt("HighestIndex", 1);
            if (highest != _shownHighest || SavedIndex.Text.Length == 0)
            {
                _shownHighest = highest;
                SavedIndex.Text = HighestText(highest);
            }
        }
    }

    /// <summary>1 ÷ the real frame interval, truncated toward zero.</summary>
    public static int FramesPerSecond(float unscaledDelta) => (int)(1f / unscaledDelta);

    public static string IndexText(int index) => "index: " + index;

    public static string FpsText(int fps) => "FPS: " + fps;

    public static string HighestText(int highest) => "Highest Index:  <size=200%>" + highest;

    public void ReloadScene() => Engine.Scenes.LoadScene(Engine.Scenes.ActiveSceneIndex);

    public void nextScene() => Engine.Scenes.LoadScene(Engine.Scenes.ActiveSceneIndex + 1);

    public void previousScene() => Engine.Scenes.LoadScene(Engine.Scenes.ActiveSceneIndex - 1);
}
