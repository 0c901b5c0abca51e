/*
 * Holds the GLSL 330 sources for two programs that meet at the shadow map. RawShadowPass compiles
 * the depth pair and draws meshes with it to fill a depth texture. The lit pair then splits its
 * work: the vertex stage computes the whole colour as if nothing were shadowed and passes the
 * sun's share of it separately, and the fragment stage takes that share away where the map shows
 * something nearer the light. The depth pass therefore has to run before the lit draws that sample
 * its map, and lightVP has to be the matrix the map was drawn with.
 */
namespace Torvane.Bench;

/// <summary>
/// The game's lighting program as text, kept here so the raw loop compiles its own copy: per-vertex light from one
/// directional light, ambient and up to eight point lights, emission, side faces seen edge-on a little darker, and
/// distance fog in metres from the eye towards the sky's gradient along the eye's ray (or a flat colour without a sky),
/// and the sun's shadows from a shadow map (a 3x3 filtered comparison), with the depth program that fills the map.
/// A test holds this text to the game's, so the two cannot drift apart unnoticed.
/// </summary>
internal static class RawShaders
{
    /// <summary>
    /// An unlit vertex returns before emission, fog and shadow, so both shadow outputs are zeroed
    /// first. Point light falls off as the square of the remaining range: at half range it gives
    /// 0.25. The edge factor goes down to 0.68 on upright faces seen edge-on and stays 1 where the
    /// normal is vertical. sunPart repeats the edge and fog factors already in col, so subtracting
    /// it removes exactly the sun's share. The shadow lookup is pushed along the normal, by the
    /// full shadowOffset at grazing sun and half of it face-on. It skips the divide by w, which
    /// holds only for an orthographic lightVP. pointCount must not exceed 8.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform int unlit;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform int fogOn;
        uniform vec3 fogColor;
        uniform float fogStart;
        uniform float fogEnd;
        uniform int skyFog;
        uniform vec3 skyZenith;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform int pointCount;
        uniform vec3 pointPos[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        uniform int shadowOn;
        uniform mat4 lightVP;
        uniform float shadowOffset;
        out vec4 fragColor;
        out vec3 sunPart;
        out vec3 shadowCoord;
        vec3 skyAt(vec3 d)
        {
            if (d.y >= 0.0) return mix(skyHorizon, skyZenith, pow(d.y, 0.55));
            return mix(skyHorizon, skyGround, pow(min(-d.y * 4.0, 1.0), 0.6));
        }
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            vec4 base = vertexColor * colDiffuse;
            sunPart = vec3(0.0);
            shadowCoord = vec3(0.0);
            if (unlit == 1) { fragColor = base; return; }
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float sunFacing = max(dot(n, -lightDir), 0.0);
            vec3 light = ambient + lightColor * sunFacing;
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPos[i] - world;
                float dist = length(d);
                float fall = clamp(1.0 - dist / max(pointRange[i], 0.001), 0.0, 1.0);
                light += pointColor[i] * max(dot(n, d / max(dist, 0.0001)), 0.0) * fall * fall;
            }
            vec3 toEye = viewPos - world;
            float dist = length(toEye);
            float facing = abs(dot(n, toEye / max(dist, 0.0001)));
            float edge = mix(1.0, mix(0.68, 1.0, smoothstep(0.0, 0.45, facing)), 1.0 - abs(n.y));
            light *= edge;
            vec3 col = base.rgb * light + emission;
            float fogKeep = 1.0;
            if (fogOn == 1)
            {
                float f = clamp((dist - fogStart) / max(fogEnd - fogStart, 0.001), 0.0, 1.0);
                vec3 fc = skyFog == 1 ? skyAt(-toEye / max(dist, 0.0001)) : fogColor;
                col = mix(col, fc, f);
                fogKeep = 1.0 - f;
            }
            fragColor = vec4(col, base.a);
            if (shadowOn == 1 && sunFacing > 0.0)
            {
                sunPart = base.rgb * lightColor * sunFacing * edge * fogKeep;
                vec4 s = lightVP * vec4(world + n * (shadowOffset * (1.0 - 0.5 * sunFacing)), 1.0);
                shadowCoord = s.xyz * 0.5 + 0.5;
            }
        }
        """;

    /// <summary>
    /// sunLit weighs nine depth comparisons as a box two texels wide: at texel position 10.25, u is
    /// 9.25, so texels 9, 10 and 11 weigh 0.75, 1 and 0.25. Each axis sums to 2, hence the division
    /// by 4. Gather returns its 2x2 block as w, z on the lower row and x, y on the upper; its
    /// blocks reach c + 3, so c stops at size - 4, against size - 3 for the fetch path. Shadows
    /// fade over the outer part of the map, half gone at e = 0.9, and points outside it stay
    /// sunlit.
    /// </summary>
    public const string LitFragment = """
        #version 330
        #extension GL_ARB_texture_gather : enable
        in vec4 fragColor;
        in vec3 sunPart;
        in vec3 shadowCoord;
        uniform int shadowOn;
        uniform sampler2D shadowMap;
        uniform float shadowSize;
        uniform float shadowBias;
        out vec4 finalColor;
        float sunLit(vec3 p)
        {
            vec2 u = p.xy * shadowSize - 1.0;
            vec2 f = fract(u);
            float z = p.z - shadowBias;
            vec3 wx = vec3(1.0 - f.x, 1.0, f.x);
            vec3 wy = vec3(1.0 - f.y, 1.0, f.y);
        #ifdef GL_ARB_texture_gather
            vec2 c = clamp(floor(u), vec2(0.0), vec2(shadowSize - 4.0));
            float d = 1.0 / shadowSize;
            vec4 a = step(vec4(z), textureGather(shadowMap, (c + 1.0) * d));
            vec4 b = step(vec4(z), textureGather(shadowMap, (c + vec2(3.0, 1.0)) * d));
            vec4 e = step(vec4(z), textureGather(shadowMap, (c + vec2(1.0, 3.0)) * d));
            vec4 g = step(vec4(z), textureGather(shadowMap, (c + 3.0) * d));
            float s = wy.x * dot(wx, vec3(a.w, a.z, b.w))
                    + wy.y * dot(wx, vec3(a.x, a.y, b.x))
                    + wy.z * dot(wx, vec3(e.w, e.z, g.w));
        #else
            ivec2 c = clamp(ivec2(floor(u)), ivec2(0), ivec2(int(shadowSize) - 3));
            float s = 0.0;
            for (int j = 0; j < 3; j++)
            {
                vec3 t = vec3(texelFetch(shadowMap, c + ivec2(0, j), 0).r, texelFetch(shadowMap, c + ivec2(1, j), 0).r,
                              texelFetch(shadowMap, c + ivec2(2, j), 0).r);
                s += wy[j] * dot(wx, step(vec3(z), t));
            }
        #endif
            return s / 4.0;
        }
        void main()
        {
            vec3 col = fragColor.rgb;
            if (shadowOn == 1 && sunPart != vec3(0.0)
                && all(greaterThan(shadowCoord, vec3(0.0))) && all(lessThan(shadowCoord, vec3(1.0))))
            {
                vec2 e = abs(shadowCoord.xy - 0.5) * 2.0;
                float keep = 1.0 - smoothstep(0.8, 1.0, max(e.x, e.y));
                if (keep > 0.0) col -= sunPart * (1.0 - sunLit(shadowCoord)) * keep;
            }
            finalColor = vec4(col, fragColor.a);
        }
        """;

    /// <summary>
    /// The names vertexPosition and mvp are the ones raylib binds by default, so DrawMesh fills
    /// them from the matrices RawShadowPass.Begin sets.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The colour goes nowhere, since the framebuffer has only a depth attachment; the rasteriser's
    /// own depth is what the lit program later compares.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
