/*
 * Holds GLSL for two instanced passes, lit surfaces and contact shadows, each a vertex and
 * fragment pair whose out and in names must match. Both vertex shaders read their extra data from
 * the matrix's bottom row, then reset it to 0, 0, 0, 1, as leftover values would distort the
 * position. Packed emission stays below 2^24, so a float holds it exactly: 0xFF8000 unpacks to
 * 255, 128, 0.
 */
namespace Engine.Backends.Raylib;

/// <summary>GLSL sources of the scene's shaders.</summary>
internal static class Shaders
{
    /// <summary>
    /// Instanced surface: the instance matrix carries the tint in its spare row (m[0..2][3]) and the
    /// emission packed as 0xRRGGBB in m[3][3]; both are restored before use.
    /// </summary>
    public const string SurfaceVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal;
        out vec3 fragWorld;
        out vec3 fragColor;
        out vec3 fragEmission;
        void main()
        {
            mat4 m = instanceTransform;
            vec3 tint = vec3(m[0][3], m[1][3], m[2][3]);
            float emissionBits = m[3][3];
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            fragEmission = vec3(floor(emissionBits / 65536.0), mod(floor(emissionBits / 256.0), 256.0), mod(emissionBits, 256.0)) / 255.0;
            fragColor = vertexColor.rgb * tint;
            fragNormal = mat3(m) * vertexNormal;
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Expects lightDirection at unit length, pointing away from the light. A face square to the
    /// light gets 0.55 + 0.25 = 0.8 of lightColor; one edge-on gets only the wrap, 0.25 × 0.26,
    /// which reaches zero at a dot of -0.35. Emission is added after the unlit mix, so it shows at
    /// either setting.
    /// </summary>
    public const string SurfaceFragment = """
        #version 330
        in vec3 fragNormal;
        in vec3 fragWorld;
        in vec3 fragColor;
        in vec3 fragEmission;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPosition;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float ndl = max(dot(n, -lightDirection), 0.0);
            // A soft wrap keeps the shadow side readable; the rim lifts silhouettes off the floor.
            float wrap = clamp((dot(n, -lightDirection) + 0.35) / 1.35, 0.0, 1.0);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 v = normalize(viewPosition - fragWorld);
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.22;
            vec3 lit = fragColor * (ambient + lightColor * (0.55 * ndl + 0.25 * wrap)) + vec3(rim);
            vec3 color = mix(lit, fragColor, unlit) + fragEmission;
            finalColor = vec4(color, 1.0);
        }
        """;

    /// <summary>Contact shadow: a flat quad with a radial fade; the instance's m[0][3] is its darkness.</summary>
    public const string ShadowVertex = """
        #version 330
        in vec3 vertexPosition;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 local;
        out float strength;
        void main()
        {
            mat4 m = instanceTransform;
            strength = m[0][3];
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            local = vertexPosition.xz * 2.0;
            gl_Position = mvp * m * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// On a quad one unit wide, local runs from -1 to 1, so the fade ends at the edge midpoints and
    /// the corners stay clear. Darkness is full up to 0.35 and half at 0.675: strength 0.6 gives
    /// alpha 0.3 there. The result is in alpha, so the pass needs blending on.
    /// </summary>
    public const string ShadowFragment = """
        #version 330
        in vec2 local;
        in float strength;
        out vec4 finalColor;
        void main()
        {
            float d = length(local);
            float a = strength * (1.0 - smoothstep(0.35, 1.0, d));
            finalColor = vec4(0.05, 0.07, 0.15, a);
        }
        """;
}
