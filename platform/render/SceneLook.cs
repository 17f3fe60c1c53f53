using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;

namespace Lifeline.Platform.Render;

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
