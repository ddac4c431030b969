/*
 * Holds GLSL source text in two pairs: Vertex with Fragment shades materials, and MarksVertex with
 * MarksFragment draws fogged vertex colours. Within a pair, the out variables of the first stage
 * feed the in variables of the second by name and type, so a rename must be made in both. Values
 * such as light arrays, fog range and camera position arrive as uniforms that the drawing code
 * must set under the exact names used here. Both fragment stages work out fog from the distance
 * between viewPos and fragPosition, so those two must share one coordinate space.
 */
namespace Kerbside.Engine.Raylib;

/// <summary>The GLSL 330 sources of the material shader (lit or unlit by a uniform); public for the drawing benchmark.</summary>
public static class Shaders
{
    /// <summary>
    /// Must equal MAX_POINT_LIGHTS in Fragment, which is written out by hand because the source is
    /// a plain string. The shader's loop ends at that bound, so a larger pointCount only leaves the
    /// extra lights undrawn.
    /// </summary>
    public const int MaxPointLights = 8;
    /// <summary>
    /// Must equal the literal 6 that sizes spotPos, spotDir and spotColor in Fragment. The loop in
    /// spotLights stops only at spotCount, so the caller has to keep that count within 0 to 6; a
    /// higher one would index past the arrays.
    /// </summary>
    public const int MaxSpotLights = 6;

    /// <summary>
    /// Lighting, fog and shadow lookup use fragPosition in world space, which is why matModel is
    /// applied apart from mvp. The normal is extended with w = 0 so that a translation in matNormal
    /// cannot shift it. Tiling multiplies the texture coordinates: with tiling (4, 2), a corner at
    /// (1, 1) becomes (4, 2).
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 tiling;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * tiling;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Light multiplies the albedo, then emission is added so shade cannot dim it, then fog covers
    /// both; alpha skips all three. Unlit materials still get emission and fog. At half its range a
    /// point light keeps 0.5 * 0.5 = 0.25 of its strength, a spot light 1 - 0.25 = 0.75. A spot
    /// with rim cosine 0.8 reaches full strength at 0.9. In sunlit, positions outside the map's
    /// sides or beyond its far depth count as lit. The depth bias grows from 0.0006 facing the sun
    /// to 0.0025 at grazing angles, to keep surfaces from shading themselves.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D emissionMap;
        uniform vec4 colDiffuse;
        uniform vec4 emissionColor;
        uniform int lit;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        uniform int pointCount;
        #define MAX_POINT_LIGHTS 8
        uniform vec4 pointPos[MAX_POINT_LIGHTS];
        uniform vec3 pointColor[MAX_POINT_LIGHTS];
        uniform int useShadow;
        uniform mat4 lightVP;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        uniform int shadowTaps;
        out vec4 finalColor;

        // Spot lights (head lights): a cone along a direction, soft at its rim, fading with distance.
        uniform int spotCount;
        uniform vec4 spotPos[6];   // position, range
        uniform vec4 spotDir[6];   // direction, cosine of the half angle at the rim
        uniform vec3 spotColor[6];
        vec3 spotLights(vec3 n)
        {
            vec3 sum = vec3(0.0);
            for (int i = 0; i < spotCount; i++)
            {
                vec3 d = fragPosition - spotPos[i].xyz;
                float dist = length(d);
                vec3 l = d / max(dist, 0.001);
                float rim = spotDir[i].w;
                float cone = smoothstep(rim, mix(rim, 1.0, 0.5), dot(l, spotDir[i].xyz));
                float r = clamp(dist / spotPos[i].w, 0.0, 1.0);
                float fall = 1.0 - r * r;
                // The road meets a head lamp's beam at a grazing angle: soften the cosine so the asphalt still shows it.
                sum += spotColor[i] * cone * fall * pow(max(dot(n, -l), 0.0), 0.25);
            }
            return sum;
        }

        // 1 = in sunlight, 0 = in the shadow map's shade: 3x3 filtered at high quality, 4 rotated taps below.
        float sunlit(vec3 n)
        {
            vec4 lp = lightVP * vec4(fragPosition, 1.0);
            vec3 p = lp.xyz / lp.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.0025 * (1.0 - dot(n, -sunDirection)), 0.0006);
            float lit = 0.0;
            if (shadowTaps >= 9)
            {
                for (int x = -1; x <= 1; x++)
                    for (int y = -1; y <= 1; y++)
                        lit += (p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r) ? 0.0 : 1.0;
                return lit / 9.0;
            }
            lit += (p.z - bias > texture(shadowMap, p.xy + vec2(-0.4, -1.2) * shadowTexel).r) ? 0.0 : 1.0;
            lit += (p.z - bias > texture(shadowMap, p.xy + vec2(1.2, -0.4) * shadowTexel).r) ? 0.0 : 1.0;
            lit += (p.z - bias > texture(shadowMap, p.xy + vec2(0.4, 1.2) * shadowTexel).r) ? 0.0 : 1.0;
            lit += (p.z - bias > texture(shadowMap, p.xy + vec2(-1.2, 0.4) * shadowTexel).r) ? 0.0 : 1.0;
            return lit / 4.0;
        }
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 rgb = albedo.rgb;
            if (lit == 1)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                float diffuse = max(dot(n, -sunDirection), 0.0);
                if (useShadow == 1 && diffuse > 0.0) diffuse *= sunlit(n);
                // Sky light from above a little stronger than from below, so walls in shade still read.
                float sky = 0.75 + 0.25 * n.y;
                vec3 light = ambientColor * sky + sunColor * diffuse;
                // A fixed bound the compiler can unroll; lights out of reach of this fragment cost one test.
                for (int i = 0; i < MAX_POINT_LIGHTS; i++)
                {
                    if (i >= pointCount) break;
                    vec3 d = pointPos[i].xyz - fragPosition;
                    if (dot(d, d) >= pointPos[i].w * pointPos[i].w) continue;
                    float dist = length(d);
                    float fall = clamp(1.0 - dist / pointPos[i].w, 0.0, 1.0);
                    light += pointColor[i] * fall * fall * max(dot(n, d / max(dist, 0.001)), 0.0);
                }
                light += spotLights(n);
                rgb *= light;
            }
            // Most materials glow with nothing: skip their emission fetch (a uniform, so every pixel of a draw agrees).
            if (emissionColor.a > 0.5) rgb += texture(emissionMap, fragTexCoord).rgb * emissionColor.rgb;
            float dist = length(viewPos - fragPosition);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            rgb = mix(rgb, fogColor, fog);
            finalColor = vec4(rgb, albedo.a);
        }
        """;

    /// <summary>Ground marks: vertex colour and fog only (no textures, no lighting), as they cover many pixels near the camera.</summary>
    public const string MarksVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vertexPosition;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Uses the same fog formula as Fragment, so marks fade in step with the surface beneath them;
    /// change both together. With fogRange (50, 150), a distance of 100 gives half fog. The 0.001
    /// floor avoids dividing by zero when both ends are equal. MarksVertex applies no model matrix,
    /// so vertices must already be in viewPos's space.
    /// </summary>
    public const string MarksFragment = """
        #version 330
        in vec3 fragPosition;
        in vec4 fragColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        out vec4 finalColor;
        void main()
        {
            float dist = length(viewPos - fragPosition);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(fragColor.rgb, fogColor, fog), fragColor.a);
        }
        """;
}
