using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;

namespace Lifeline.Platform.Render;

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
