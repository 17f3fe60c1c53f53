using System.Numerics;
using Raylib_cs;

namespace Lifeline.Desktop.Window;

/// <summary>
/// Smooth edges without multisampling: the world is drawn into a picture of the canvas's size,
/// and the picture is put on screen through a pass that finds the edges by their change in
/// brightness and blends across them along the edge. It costs a handful of lookups a pixel,
/// where multisampling costs a software rasteriser four times the work everywhere.
/// </summary>
public sealed class EdgeSmoothing : IDisposable
{
    private RenderTexture2D _target;
    private readonly Shader _shader;
    private readonly int _locTexel;
    private int _width, _height;

    public EdgeSmoothing()
    {
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _locTexel = Raylib.GetShaderLocation(_shader, "texel");
    }

    public bool Ready => Raylib.IsShaderValid(_shader);

    /// <summary>Starts drawing into the picture; the canvas is (0, 0, width, height) until <see cref="End"/>.</summary>
    public void Begin(int width, int height)
    {
        if (width != _width || height != _height || _target.Id == 0)
        {
            if (_target.Id != 0)
            {
                Raylib.UnloadRenderTexture(_target);
            }
            _target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
            _width = width;
            _height = height;
        }
        Raylib.BeginTextureMode(_target);
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>Puts the picture on screen at (<paramref name="x"/>, <paramref name="y"/>), edges smoothed.</summary>
    public void End(int x, int y)
    {
        Raylib.EndTextureMode();
        Raylib.SetShaderValue(_shader, _locTexel, new Vector2(1f / _width, 1f / _height), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(_shader);
        // Pictures drawn into are stored bottom row first.
        Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, _width, -_height), new Vector2(x, y), Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
        }
        Raylib.UnloadShader(_shader);
    }

    private const string Vertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        void main()
        {
            vec2 uv = fragTexCoord;
            vec4 centre = texture(texture0, uv);
            // Each corner lookup falls between four pixels and so reads their mean.
            float nw = luma(texture(texture0, uv + vec2(-0.5, -0.5) * texel).rgb);
            float ne = luma(texture(texture0, uv + vec2(0.5, -0.5) * texel).rgb);
            float sw = luma(texture(texture0, uv + vec2(-0.5, 0.5) * texel).rgb);
            float se = luma(texture(texture0, uv + vec2(0.5, 0.5) * texel).rgb);
            float m = luma(centre.rgb);
            float lo = min(m, min(min(nw, ne), min(sw, se)));
            float hi = max(m, max(max(nw, ne), max(sw, se)));
            // Across the edge the brightness changes; along it, it does not.
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-4.0), vec2(4.0)) * texel;
            vec3 near = 0.5 * (texture(texture0, uv - dir * (1.0 / 6.0)).rgb + texture(texture0, uv + dir * (1.0 / 6.0)).rgb);
            vec3 far = near * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lf = luma(far);
            // A wide blend that overshoots the neighbourhood crossed a second edge: keep the narrow one.
            vec3 rgb = (lf < lo || lf > hi) ? near : far;
            // Flat regions keep their pixel.
            rgb = (hi - lo) < max(0.0312, hi * 0.125) ? centre.rgb : rgb;
            finalColor = vec4(rgb, 1.0);
        }
        """;
}
