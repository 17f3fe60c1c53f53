using Lifeline.Desktop.Window;
using Raylib_cs;

namespace Lifeline.Desktop.Editor;

/// <summary>
/// The held level's picture, kept between frames: while the editor holds the level and the
/// designer does nothing, the level looks the same frame after frame, so it is drawn once and
/// copied back after that, and only the editor's panels and handles are drawn anew. Anything that
/// can change the picture (a click, a key, a held button, the wheel, a new window size, another
/// scene, the view moved) draws it afresh.
/// </summary>
public sealed class HeldPicture : IDisposable
{
    private RenderTexture2D _target;
    private int _width, _height;
    private bool _valid;
    private object? _key;
    private EditorView.Pose _pose;

    /// <summary>Frames drawn from the kept picture since the editor opened (for the tests).</summary>
    public long Reused { get; private set; }

    /// <summary>Forgets the picture: the next frame draws the level.</summary>
    public void Invalidate() => _valid = false;

    /// <summary>
    /// Copies the kept picture into the window when it still shows what would be drawn; false when
    /// the level must be drawn (then call <see cref="Keep"/> after drawing it).
    /// </summary>
    public bool Show(object? scene, EditorView.Pose pose, bool changing)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (changing || !_valid || !GlCalls.CanCopyDepth || w != _width || h != _height || !ReferenceEquals(scene, _key) || pose != _pose)
        {
            _valid = false;
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        GlCalls.CopyColour(_target.Id, 0, w, h);
        Reused++;
        return true;
    }

    /// <summary>Keeps what the window holds now (the level and its interface, drawn this frame).</summary>
    public void Keep(object? scene, EditorView.Pose pose)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (w <= 0 || h <= 0 || !GlCalls.CanCopyDepth)
        {
            return;
        }
        if (w != _width || h != _height || _target.Id == 0)
        {
            if (_target.Id != 0)
            {
                Raylib.UnloadRenderTexture(_target);
            }
            _target = Raylib.LoadRenderTexture(w, h);
            _width = w;
            _height = h;
        }
        Rlgl.DrawRenderBatchActive();
        GlCalls.CopyColour(0, _target.Id, w, h);
        _valid = true;
        _key = scene;
        _pose = pose;
    }

    public void Dispose()
    {
        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
            _target = default;
        }
        _valid = false;
    }
}
