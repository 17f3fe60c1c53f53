using System.Numerics;
using Raylib_cs;

namespace Lifeline.Desktop.Window;

/// <summary>
/// The sun's depth map, in two layers. Casters that stand still (ledges, walls, trees, a saw's
/// post) are drawn into a static map, again only when the set of them or the light's view
/// changes; the map the lighting reads holds the same, with the moving casters (the hero, the
/// people, the saws, the rope) drawn over it each frame. Only where that map's last moving casters
/// lay is the still map copied back first: a copy of the whole map is a few megabytes a frame
/// that a software renderer moves on the game's own thread. Where the copy cannot be made, every
/// caster is drawn every frame.
/// <para>
/// The moving map is kept twice, and the lighting reads the one drawn a frame earlier: a software
/// renderer asked to light with a map it is still drawing holds the game's thread until the map
/// is done, where a finished map lets this frame's shadows be drawn while the world is lit. The
/// moving casters' shadows are a frame late for it; a map of a scene that has just come in
/// (<see cref="Fresh"/>), or of a light that has just moved, is read the frame it is drawn.
/// </para>
/// </summary>
public sealed class ShadowCache : IDisposable
{
    private uint _staticFbo, _staticTexture;
    private Matrix4x4 _staticLight;
    private bool _staticValid;
    private bool _made;
    private readonly uint[] _fbo = new uint[2];
    private readonly uint[] _texture = new uint[2];
    private bool _ready, _caching;

    /// <summary>The moving map drawn this frame; the other one is last frame's.</summary>
    private int _write;

    /// <summary>Whether the lighting reads this frame's map rather than last frame's.</summary>
    private bool _readCurrent = true;
    private bool _fresh = true;
    private readonly bool[] _drawn = new bool[2];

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
        _ready = true;
        for (int i = 0; i < 2; i++)
        {
            _fbo[i] = Rlgl.LoadFramebuffer();
            _texture[i] = Rlgl.LoadTextureDepth(size, size, false);
            if (_fbo[i] == 0 || _texture[i] == 0)
            {
                _ready = false;
                continue;
            }
            Rlgl.FramebufferAttach(_fbo[i], _texture[i], FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            _ready &= Rlgl.FramebufferComplete(_fbo[i]) && GlCalls.MakeShadowCompare(_texture[i]);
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

    /// <summary>The map the lighting reads this frame: a depth texture that answers compared lookups.</summary>
    public uint Texture
    {
        get
        {
            Make();
            return _texture[_readCurrent ? _write : 1 - _write];
        }
    }

    /// <summary>The light's view and projection that <see cref="Texture"/> was drawn with.</summary>
    public Matrix4x4 TextureLight => _light[_readCurrent ? _write : 1 - _write];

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

    // Where each moving map differs from the still map: the moving casters last drawn into it.
    private readonly TexelRect[] _moved = new TexelRect[2];
    private readonly bool[] _movedKnown = new bool[2];
    private readonly Matrix4x4[] _light = new Matrix4x4[2];

    /// <summary>For a scene that has just come in: the next frame is lit with its own map, not with the last scene's.</summary>
    public void Fresh() => _fresh = true;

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
        _movedKnown[0] = false;
        _movedKnown[1] = false;
        Make();
        Rlgl.EnableFramebuffer(_staticFbo);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>
    /// Binds this frame's moving map, holding the still casters already: the still map is copied
    /// back over where the moving casters last drawn into it lay. Tell it where this frame's go
    /// with <see cref="Drew"/>. <paramref name="light"/> is the light's view and projection the
    /// map is drawn with.
    /// </summary>
    public void BeginMoving(in Matrix4x4 light)
    {
        Make();
        _write = 1 - _write;
        int w = _write;
        // Last frame's map, lit with another light, would slide under the world.
        _readCurrent = _fresh || !_drawn[1 - w] || light != _light[1 - w];
        _fresh = false;
        _drawn[w] = true;
        _light[w] = light;
        if (Caching)
        {
            var restore = _movedKnown[w] ? _moved[w] : new TexelRect(0, 0, Size, Size);
            if (!restore.IsEmpty)
            {
                GlCalls.CopyDepth(_staticFbo, _fbo[w], restore.Left, restore.Bottom, restore.Right, restore.Top);
            }
            _moved[w] = TexelRect.Empty;
            _movedKnown[w] = true;
            Rlgl.EnableFramebuffer(_fbo[w]);
            Rlgl.Viewport(0, 0, Size, Size);
        }
        else
        {
            Rlgl.EnableFramebuffer(_fbo[w]);
            Rlgl.Viewport(0, 0, Size, Size);
            Rlgl.ClearScreenBuffers();
        }
    }

    /// <summary>A moving caster was drawn into these texels of the map since <see cref="BeginMoving"/>.</summary>
    public void Drew(TexelRect texels) => _moved[_write] = _moved[_write].Union(texels);

    public void Dispose()
    {
        for (int i = 0; i < 2; i++)
        {
            if (_texture[i] != 0)
            {
                Rlgl.UnloadTexture(_texture[i]);
            }
            if (_fbo[i] != 0)
            {
                Rlgl.UnloadFramebuffer(_fbo[i]);
            }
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
