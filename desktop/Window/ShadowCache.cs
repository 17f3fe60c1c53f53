using System.Numerics;
using Raylib_cs;

namespace Lifeline.Desktop;

/// <summary>
/// The sun's depth map, in two layers. Casters that stand still (ledges, walls, trees, a saw's
/// post) are drawn into a static map, again only when the set of them or the light's view
/// changes; the map the lighting reads holds the same, with the moving casters (the hero, the
/// people, the saws, the rope) drawn over it each frame. Only where last frame's moving casters
/// lay is the still map copied back first: a copy of the whole map is a few megabytes a frame
/// that a software renderer moves on the game's own thread. Where the copy cannot be made, every
/// caster is drawn every frame.
/// </summary>
public sealed class ShadowCache : IDisposable
{
    private uint _staticFbo, _staticTexture;
    private Matrix4x4 _staticLight;
    private bool _staticValid;
    private bool _made;
    private uint _fbo, _texture;
    private bool _ready, _caching;

    /// <summary>The maps are made when first asked about, on the window's thread: a frame with no world to light never waits for them.</summary>
    public ShadowCache(int size)
    {
        Size = size;
    }

    private void Make()
    {
        if (_made)
        {
            return;
        }
        _made = true;
        int size = Size;
        _fbo = Rlgl.LoadFramebuffer();
        _texture = Rlgl.LoadTextureDepth(size, size, false);
        if (_fbo != 0 && _texture != 0)
        {
            Rlgl.FramebufferAttach(_fbo, _texture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            _ready = Rlgl.FramebufferComplete(_fbo) && GlCalls.MakeShadowCompare(_texture);
        }
        if (_ready && GlCalls.CanCopyDepth)
        {
            _staticFbo = Rlgl.LoadFramebuffer();
            _staticTexture = Rlgl.LoadTextureDepth(size, size, false);
            if (_staticFbo != 0 && _staticTexture != 0)
            {
                Rlgl.FramebufferAttach(_staticFbo, _staticTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
                _caching = Rlgl.FramebufferComplete(_staticFbo);
            }
        }
    }

    public int Size { get; }

    /// <summary>The map the lighting reads: a depth texture that answers compared lookups.</summary>
    public uint Texture
    {
        get
        {
            Make();
            return _texture;
        }
    }

    public uint Fbo
    {
        get
        {
            Make();
            return _fbo;
        }
    }

    public bool Ready
    {
        get
        {
            Make();
            return _ready;
        }
    }

    /// <summary>Whether still casters are kept in a map of their own.</summary>
    public bool Caching
    {
        get
        {
            Make();
            return _caching;
        }
    }

    /// <summary>How many times the static map has been drawn: a figure for tests and the debug view.</summary>
    public int StaticRedraws { get; private set; }

    private int _staticStamp = -1;

    // Where the map the lighting reads differs from the still map: last frame's moving casters.
    private TexelRect _moved;
    private bool _movedKnown;

    /// <summary>
    /// Whether the still casters' map must be drawn again: when the light's view or the set of
    /// still casters (told by a stamp that changes with it) is not what it was drawn with.
    /// </summary>
    public bool NeedsStatic(in Matrix4x4 light, int stamp)
    {
        if (!Caching)
        {
            return false;
        }
        bool dirty = !_staticValid || light != _staticLight || stamp != _staticStamp;
        _staticLight = light;
        _staticStamp = stamp;
        _staticValid = true;
        return dirty;
    }

    /// <summary>Binds the static map, cleared, for <see cref="Update"/>'s redraw.</summary>
    public void BeginStatic()
    {
        StaticRedraws++;
        _movedKnown = false;
        Make();
        Rlgl.EnableFramebuffer(_staticFbo);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>
    /// Binds the map the lighting reads, holding the still casters already: the still map is
    /// copied back over where the last frame's moving casters were drawn. Tell it where this
    /// frame's go with <see cref="Drew"/>.
    /// </summary>
    public void BeginMoving()
    {
        if (Caching)
        {
            var restore = _movedKnown ? _moved : new TexelRect(0, 0, Size, Size);
            if (!restore.IsEmpty)
            {
                GlCalls.CopyDepth(_staticFbo, Fbo, restore.Left, restore.Bottom, restore.Right, restore.Top);
            }
            _moved = TexelRect.Empty;
            _movedKnown = true;
            Rlgl.EnableFramebuffer(Fbo);
            Rlgl.Viewport(0, 0, Size, Size);
        }
        else
        {
            Rlgl.EnableFramebuffer(Fbo);
            Rlgl.Viewport(0, 0, Size, Size);
            Rlgl.ClearScreenBuffers();
        }
    }

    /// <summary>A moving caster was drawn into these texels of the map since <see cref="BeginMoving"/>.</summary>
    public void Drew(TexelRect texels) => _moved = _moved.Union(texels);

    public void Dispose()
    {
        if (_texture != 0)
        {
            Rlgl.UnloadTexture(_texture);
        }
        if (_fbo != 0)
        {
            Rlgl.UnloadFramebuffer(_fbo);
        }
        if (_staticTexture != 0)
        {
            Rlgl.UnloadTexture(_staticTexture);
        }
        if (_staticFbo != 0)
        {
            Rlgl.UnloadFramebuffer(_staticFbo);
        }
    }
}
