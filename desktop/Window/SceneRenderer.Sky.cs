using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Lifeline.Desktop.Window;

/// <summary>The sky: a gradient from the look's top colour to its bottom one, behind the world.</summary>
public sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// The sky's gradient over the whole canvas at the far end of the depth range, where
    /// nothing has been drawn; without blending, so no pixel is read back.
    /// </summary>
    private static void DrawSkyBehind(RColor top, RColor bottom)
    {
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthMask();
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.Vertex3f(-1f, 1f, 1f);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, 255);
        Rlgl.Vertex3f(-1f, -1f, 1f);
        Rlgl.Vertex3f(1f, -1f, 1f);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.Vertex3f(1f, 1f, 1f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
    }
}
