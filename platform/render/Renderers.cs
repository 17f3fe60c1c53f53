using System.Numerics;
using Lifeline.Platform.Cameras;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;

namespace Lifeline.Platform.Render;

/// <summary>A surface look shared by renderers: colour, how much it glows, and whether light reaches it.</summary>
public sealed class Material
{
    public string Name = "";

    public Color Color = Color.White;

    /// <summary>0: lit only; 1: full colour whatever the light.</summary>
    public float Emission;

    /// <summary>Seen-through share, 0 opaque.</summary>
    public float Transparency;

    public Material Clone() => (Material)MemberwiseClone();

    public override string ToString() => Name;
}

public enum MeshShape
{
    Box = 0,
    Sphere = 1,
    Capsule = 2,
    Cylinder = 3,
    Plane = 4,
    Cone = 5,
    /// <summary>A flat ring lying in the object's x-y plane: zones and markers.</summary>
    Ring = 6,
}

/// <summary>
/// Draws a primitive shape of unit size (box of 1 × 1 × 1, sphere and capsule of diameter 1,
/// capsule and cylinder of height 2 along y, as collider sizes are measured) scaled by the transform.
/// </summary>
public sealed class MeshRenderer : Component
{
    public MeshShape Shape;

    /// <summary>The shared material; <see cref="Color"/> tints it.</summary>
    public Material? Material;

    public Color Color = Color.White;

    /// <summary>Size of the shape before the transform's scale.</summary>
    public Vector3 Size = Vector3.One;

    /// <summary>Offset of the shape's centre in the object's own axes.</summary>
    public Vector3 Center;

    public bool CastShadows = true;

    /// <summary>A second material and the share of it mixed in (0 to 1), for blends between materials.</summary>
    public Material? BlendMaterial;

    public float BlendWeight;

    /// <summary>Set while a <see cref="LatticeDeformer"/> on the object draws a bent copy in this renderer's place.</summary>
    public bool DrawnByDeformer { get; internal set; }

    protected override void OnEnabled()
    {
        if (!DrawnByDeformer)
        {
            Engine.Render.Meshes.Add(this);
        }
    }

    protected override void OnDisabled() => Engine.Render.Meshes.Remove(this);

    /// <summary>The colour drawn: the material's (mixed with the blend material's) times the tint.</summary>
    public Color EffectiveColor
    {
        get
        {
            var baseColor = Material?.Color ?? Color.White;
            if (BlendMaterial != null && BlendWeight > 0f)
            {
                baseColor = Color.Lerp(baseColor, BlendMaterial.Color, BlendWeight);
            }
            return new Color(baseColor.R * Color.R, baseColor.G * Color.G, baseColor.B * Color.B, baseColor.A * Color.A);
        }
    }

    public float EffectiveEmission => Material == null ? 0f : BlendMaterial != null ? Mathx.Lerp(Material.Emission, BlendMaterial.Emission, BlendWeight) : Material.Emission;
}

public enum LightKind
{
    Directional = 0,
    Point = 1,
}

/// <summary>A light; a directional one shines along its object's forward axis.</summary>
public sealed class Light : Component
{
    public LightKind Kind;

    public Color Color = Color.White;

    public float Intensity = 1f;

    /// <summary>Reach of a point light.</summary>
    public float Range = 10f;

    protected override void OnEnabled() => Engine.Render.Lights.Add(this);

    protected override void OnDisabled() => Engine.Render.Lights.Remove(this);
}

/// <summary>The look of a scene as a whole: ambient light, sky and fog.</summary>
public sealed class SceneLook : Component
{
    public Color Ambient = new(0.45f, 0.45f, 0.5f);

    public Color SkyTop = new(0.45f, 0.7f, 0.95f);

    public Color SkyBottom = new(0.85f, 0.92f, 1f);

    public Color FogColor = new(0.8f, 0.88f, 0.98f);

    /// <summary>Distances at which fog begins and ends.</summary>
    public float FogStart = 30f;

    public float FogEnd = 90f;

    protected override void OnEnabled() => Engine.Render.Look = this;

    protected override void OnDisabled()
    {
        if (Engine.Render.Look == this)
        {
            Engine.Render.Look = null;
        }
    }
}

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
