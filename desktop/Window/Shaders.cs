namespace Lifeline.Desktop.Window;

/// <summary>The view's GLSL 3.30 programs. Attribute and uniform names are the library's defaults where it fills them.</summary>
public static class Shaders
{
    public const int MaxPointLights = 4;

    public const string LitVertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec4 fragLightPos;
        invariant gl_Position;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragLightPos = lightVP * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The lit program with <paramref name="shadowTaps"/> shadow lookups a pixel (0, 1 or 9). A
    /// software rasteriser runs both sides of every branch, so what a quality leaves out is left
    /// out of the program, not skipped at run time.
    /// </summary>
    public static string LitFragmentFor(int shadowTaps) =>
        LitFragment.Replace("#version 330\n", $"#version 330\n#define SHADOW_TAPS {shadowTaps}\n", StringComparison.Ordinal);

    public const string LitFragment =
        """
        #version 330
        #ifndef SHADOW_TAPS
        #define SHADOW_TAPS 4
        #endif
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec4 fragLightPos;
        uniform vec4 colDiffuse;
        uniform float emission;
        uniform vec3 viewPos;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int pointCount;
        uniform vec3 pointPos[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        uniform sampler2DShadow shadowMap;
        uniform int shadowOn;
        uniform float shadowTexel;
        uniform int stripeOn;
        uniform vec4 stripeColor;
        uniform int merged;
        out vec4 finalColor;

        float lightReach(vec3 n)
        {
        #if SHADOW_TAPS == 0
            return 1.0;
        #else
            if (shadowOn == 0) return 1.0;
            vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
            float slope = 1.0 - clamp(dot(n, -lightDir), 0.0, 1.0);
            float z = p.z - (0.0006 + 0.0025 * slope);
            // Outside the map the light reaches: a reference beyond every depth compares lit.
            bool outside = p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0;
            z = outside ? -1.0 : z;
        #if SHADOW_TAPS == 1
            return texture(shadowMap, vec3(p.xy, z));
        #else
            // A three-by-three grid a little over a texel apart: the map's texel steps blur into
            // a soft edge where the driver compares each lookup against a single texel.
            float o = shadowTexel * 1.2;
            float corners = texture(shadowMap, vec3(p.xy + vec2(-o, -o), z)) + texture(shadowMap, vec3(p.xy + vec2(o, -o), z))
                + texture(shadowMap, vec3(p.xy + vec2(-o, o), z)) + texture(shadowMap, vec3(p.xy + vec2(o, o), z));
            // The other five only where the corners disagree, on a shadow's edge; elsewhere all
            // nine agree. A loop, unlike a branch, is skipped by a software rasteriser when no
            // pixel of a block enters it.
            int rest = corners > 0.0 && corners < 4.0 ? 5 : 0;
            float sum = rest > 0 ? corners : corners * 2.25;
            for (int k = 0; k < rest; k++)
            {
                vec2 d = vec2(k == 1 ? -1.0 : (k == 2 ? 1.0 : 0.0), k == 3 ? -1.0 : (k == 4 ? 1.0 : 0.0));
                sum += texture(shadowMap, vec3(p.xy + d * o, z));
            }
            return sum / 9.0;
        #endif
        #endif
        }

        void main()
        {
            vec4 tint = colDiffuse * fragColor;
            float glow = emission;
            // Merged still shapes are opaque and carry their glow in the colour's alpha.
            if (merged != 0)
            {
                glow = fragColor.a;
                tint.a = 1.0;
            }
            if (stripeOn != 0)
            {
                float t = fract(fragTexCoord.x);
                float band = smoothstep(0.40, 0.5, t) - smoothstep(0.9, 1.0, t);
                tint.rgb = mix(tint.rgb, stripeColor.rgb, band * stripeColor.a);
            }
            vec3 base = tint.rgb;
            vec3 n = normalize(fragNormal);
            vec3 toEye = viewPos - fragPos;
            float dist = length(toEye);
            vec3 v = toEye / max(dist, 1e-4);
            if (dot(n, v) < 0.0) n = -n;

            vec3 l = -lightDir;
            float ndl = dot(n, l);
            // Wrapped diffuse keeps the dark side soft, as on a cloudy bright day.
            float wrap = clamp((ndl + 0.3) / 1.3, 0.0, 1.0);
            float reach = lightReach(n);
            float direct = wrap * mix(0.45, 1.0, reach) * step(-0.3, ndl);

            vec3 hemi = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 ambient = ambientColor * 0.75 + hemi * 0.18;

            vec3 h = normalize(l + v);
            // Powers by multiplying: a software rasteriser's pow is a logarithm and an exponential.
            float s1 = max(dot(n, h), 0.0);
            float s2 = s1 * s1;
            float s4 = s2 * s2;
            float s8 = s4 * s4;
            float s32 = s8 * s8 * s8 * s8;
            float shine = s32 * s8 * 0.22 * reach * step(0.0, ndl);
            float r1 = 1.0 - max(dot(n, v), 0.0);
            float rim = r1 * r1 * r1 * 0.18;

            vec3 points = vec3(0.0);
            for (int i = 0; i < 4; i++)
            {
                if (i >= pointCount) break;
                vec3 d = pointPos[i] - fragPos;
                float len = length(d);
                float fall = clamp(1.0 - len / max(pointRange[i], 0.001), 0.0, 1.0);
                points += pointColor[i] * fall * fall * clamp(dot(n, d / max(len, 1e-4)) * 0.5 + 0.5, 0.0, 1.0);
            }

            vec3 lit = base * (ambient + lightColor * direct * 0.7 + points) + lightColor * shine + skyColor * rim;
            // A soft shoulder instead of a hard clip keeps bright faces coloured.
            lit = lit / (1.0 + max(vec3(0.0), lit - 0.85) * 0.9);
            vec3 color = mix(lit, base * 1.05 + lit * 0.15, clamp(glow, 0.0, 1.0));
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            color = mix(color, fogColor, fog * fog * (3.0 - 2.0 * fog));
            finalColor = vec4(color, tint.a);
        }
        """;

    public const string DepthVertex =
        """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        invariant gl_Position;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment =
        """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;
}
