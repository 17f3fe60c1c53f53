using System.Numerics;
using Lifeline.Platform;
using Raylib_cs;

namespace Lifeline.Desktop;

/// <summary>
/// The sun's depth map, in two layers. Casters that have stood still for a while (ledges, walls,
/// trees, a saw's post) are drawn once into a static map, again only when one of them moves,
/// comes or goes, or the light's view shifts; every frame that map is copied into the map the
/// lighting reads and the moving casters (the hero, the people, the saws, the rope) are drawn
/// over it. Where the copy cannot be made every caster is drawn every frame.
/// </summary>
public sealed class ShadowCache : IDisposable
{
    /// <summary>Frames a caster must keep its place before it joins the static map.</summary>
    public const int SettleFrames = 20;

    private sealed class Caster
    {
        public Matrix4x4 Model;
        public int Still;
        public bool InStatic;
        public long Seen;
    }

    private readonly Dictionary<MeshRenderer, Caster> _casters = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _gone = new();
    private readonly uint _staticFbo, _staticTexture;
    private Matrix4x4 _staticLight;
    private bool _staticValid;
    private long _frame;

    public ShadowCache(int size)
    {
        Size = size;
        Fbo = Rlgl.LoadFramebuffer();
        Texture = Rlgl.LoadTextureDepth(size, size, false);
        if (Fbo != 0 && Texture != 0)
        {
            Rlgl.FramebufferAttach(Fbo, Texture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            Ready = Rlgl.FramebufferComplete(Fbo) && GlCalls.MakeShadowCompare(Texture);
        }
        if (Ready && GlCalls.CanCopyDepth)
        {
            _staticFbo = Rlgl.LoadFramebuffer();
            _staticTexture = Rlgl.LoadTextureDepth(size, size, false);
            if (_staticFbo != 0 && _staticTexture != 0)
            {
                Rlgl.FramebufferAttach(_staticFbo, _staticTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
                Caching = Rlgl.FramebufferComplete(_staticFbo);
            }
        }
    }

    public int Size { get; }

    /// <summary>The map the lighting reads: a depth texture that answers compared lookups.</summary>
    public uint Texture { get; }

    public uint Fbo { get; }

    public bool Ready { get; }

    /// <summary>Whether still casters are kept in a map of their own.</summary>
    public bool Caching { get; }

    /// <summary>How many times the static map has been drawn: a figure for tests and the debug view.</summary>
    public int StaticRedraws { get; private set; }

    /// <summary>Casters drawn into the map this frame, the static map's redraw aside.</summary>
    public int MovingCasters { get; private set; }

    private bool _dirty;

    /// <summary>Starts sorting this frame's casters into still and moving, seen from <paramref name="light"/>.</summary>
    public void BeginFrame(in Matrix4x4 light)
    {
        _frame++;
        _dirty = !_staticValid || light != _staticLight;
        _staticLight = light;
    }

    /// <summary>One caster of this frame, with the matrix it is drawn with; returns whether it is drawn every frame.</summary>
    public bool Observe(MeshRenderer m, in Matrix4x4 model)
    {
        if (!Caching)
        {
            return true;
        }
        if (!_casters.TryGetValue(m, out var c))
        {
            c = new Caster { Model = model };
            _casters.Add(m, c);
        }
        else if (model != c.Model)
        {
            c.Model = model;
            c.Still = 0;
            if (c.InStatic)
            {
                c.InStatic = false;
                _dirty = true;
            }
        }
        else if (!c.InStatic && ++c.Still >= SettleFrames)
        {
            c.InStatic = true;
            _dirty = true;
        }
        c.Seen = _frame;
        return !c.InStatic;
    }

    /// <summary>
    /// Ends the sort. Returns whether the static map must be drawn again: then bind it with
    /// <see cref="BeginStatic"/> and draw every caster for which <see cref="IsStatic"/> holds.
    /// </summary>
    public bool EndFrame()
    {
        if (!Caching)
        {
            return false;
        }
        // A caster that stopped casting (gone, hidden, made see-through) leaves the static map.
        foreach (var pair in _casters)
        {
            if (pair.Value.Seen != _frame)
            {
                _gone.Add(pair.Key);
                _dirty |= pair.Value.InStatic;
            }
        }
        for (int i = 0; i < _gone.Count; i++)
        {
            _casters.Remove(_gone[i]);
        }
        _gone.Clear();
        if (_dirty)
        {
            _staticValid = true;
        }
        return _dirty;
    }

    /// <summary>Whether a caster is drawn into the static map rather than every frame.</summary>
    public bool IsStatic(MeshRenderer m) => Caching && _casters.TryGetValue(m, out var c) && c.InStatic;

    /// <summary>Binds the static map, cleared, for <see cref="Update"/>'s redraw.</summary>
    public void BeginStatic()
    {
        StaticRedraws++;
        Rlgl.EnableFramebuffer(_staticFbo);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>Binds the map the lighting reads, holding the still casters already.</summary>
    public void BeginMoving()
    {
        MovingCasters = 0;
        if (Caching)
        {
            GlCalls.CopyDepth(_staticFbo, Fbo, Size);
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

    public void CountMoving() => MovingCasters++;

    /// <summary>Forgets every caster, as when a new scene comes in.</summary>
    public void Reset()
    {
        _casters.Clear();
        _staticValid = false;
    }

    public void Dispose()
    {
        if (Texture != 0)
        {
            Rlgl.UnloadTexture(Texture);
        }
        if (Fbo != 0)
        {
            Rlgl.UnloadFramebuffer(Fbo);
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
