using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Render;
using Raylib_cs;
using Color = Lifeline.Platform.Maths.Color;

namespace Lifeline.Desktop.Window;

/// <summary>
/// The lights of a frame: the sun (the first directional light) and up to
/// <see cref="Shaders.MaxPointLights"/> point lights, handed to the lit shader with the look's
/// ambient, sky and fog and the shadow map it samples.
/// </summary>
public sealed unsafe partial class SceneRenderer
{
    private readonly Vector3[] _pointPos = new Vector3[Shaders.MaxPointLights];
    private readonly Vector3[] _pointColor = new Vector3[Shaders.MaxPointLights];
    private readonly float[] _pointRange = new float[Shaders.MaxPointLights];

    /// <summary>Finds the sun and fills the point lights; returns how many point lights there are.</summary>
    private int GatherLights(RenderWorld render, out Vector3 lightDir, out Vector3 lightColor)
    {
        // The sun: the first directional light, else a soft default from above and behind the camera.
        Light? sun = null;
        int points = 0;
        for (int i = 0; i < render.Lights.Count; i++)
        {
            var l = render.Lights[i];
            if (l.Kind == LightKind.Directional && sun == null)
            {
                sun = l;
            }
            else if (l.Kind == LightKind.Point && points < Shaders.MaxPointLights)
            {
                _pointPos[points] = l.Transform.Position;
                _pointColor[points] = Rgb(l.Color) * l.Intensity;
                _pointRange[points] = l.Range;
                points++;
            }
        }
        lightDir = sun != null ? Mathx.SafeNormalize(sun.Transform.Forward) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.45f));
        if (lightDir == Vector3.Zero)
        {
            lightDir = -Vector3.UnitY;
        }
        lightColor = sun != null ? Rgb(sun.Color) * sun.Intensity : new Vector3(0.9f);
        return points;
    }

    /// <summary>The lit shader's uniforms for this frame, and the shadow map bound to its slot.</summary>
    private void SetFrameLighting(SceneLook? look, Color top, Color bottom, Vector3 lightDir, Vector3 lightColor, int points, bool shadows, Matrix4x4 lightViewProjection)
    {
        SetVec3(_locViewPos, _eye);
        SetVec3(_locLightDir, lightDir);
        SetVec3(_locLightColor, lightColor);
        SetVec3(_locAmbient, look != null ? Rgb(look.Ambient) : new Vector3(0.45f, 0.45f, 0.5f));
        SetVec3(_locSky, Rgb(top));
        SetVec3(_locGround, new Vector3(0.55f, 0.5f, 0.45f));
        SetVec3(_locFogColor, look != null ? Rgb(look.FogColor) : Rgb(bottom));
        Raylib.SetShaderValue(_lit, _locFogRange, look != null ? new Vector2(look.FogStart, look.FogEnd) : new Vector2(1e6f, 2e6f), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_lit, _locPointCount, points, ShaderUniformDataType.Int);
        if (points > 0)
        {
            Raylib.SetShaderValueV(_lit, _locPointPos, _pointPos.AsSpan(0, points), ShaderUniformDataType.Vec3, points);
            Raylib.SetShaderValueV(_lit, _locPointColor, _pointColor.AsSpan(0, points), ShaderUniformDataType.Vec3, points);
            Raylib.SetShaderValueV(_lit, _locPointRange, _pointRange.AsSpan(0, points), ShaderUniformDataType.Float, points);
        }
        Raylib.SetShaderValue(_lit, _locShadowOn, shadows ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_lit, _locShadowTexel, 1f / ShadowSize, ShaderUniformDataType.Float);
        Raylib.SetShaderValueMatrix(_lit, _locLightVP, ViewMath.ToLibrary(shadows ? _shadow.TextureLight : lightViewProjection));
        if (shadows)
        {
            int slot = 10;
            Rlgl.EnableShader(_lit.Id);
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(_shadow.Texture);
            Rlgl.SetUniform(_locShadowMap, &slot, (int)ShaderUniformDataType.Int, 1);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.DisableShader();
        }
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_lit, loc, v, ShaderUniformDataType.Vec3);

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
}
