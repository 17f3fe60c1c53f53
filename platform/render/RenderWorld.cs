using Lifeline.Platform.Cameras;

namespace Lifeline.Platform.Render;

/// <summary>What the view draws, kept up to date as renderers switch on and off. The lists are the view's to read, not to change.</summary>
public sealed class RenderWorld
{
    public readonly List<Camera> Cameras = new();
    public readonly List<MeshRenderer> Meshes = new();
    public readonly List<Light> Lights = new();
    public readonly List<TubeRenderer> Tubes = new();
    public readonly List<IParticleView> Particles = new();

    private int _particleViewsAhead;

    /// <summary>Makes room in <see cref="Particles"/> for one more effect made ahead (a pooled one), so its first showing grows nothing.</summary>
    public void ReserveParticleView()
    {
        _particleViewsAhead++;
        Particles.EnsureCapacity(Particles.Count + _particleViewsAhead);
    }
    public readonly List<ITrailView> Trails = new();
    public readonly List<LineRenderer> Lines = new();
    public readonly List<SpriteRenderer> Sprites = new();
    public readonly List<ScreenTint> Tints = new();

    /// <summary>Bent meshes, drawn in place of their renderers.</summary>
    public readonly List<LatticeDeformer> Deformed = new();

    public SceneLook? Look { get; set; }

    /// <summary>The main camera: the first switched-on camera marked main, else the first one.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < Cameras.Count; i++)
            {
                if (Cameras[i].IsMain)
                {
                    return Cameras[i];
                }
            }
            return Cameras.Count > 0 ? Cameras[0] : null;
        }
    }
}
