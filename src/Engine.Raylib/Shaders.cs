namespace Engine.Raylib;

/// <summary>GLSL sources of the scene's shaders.</summary>
internal static class Shaders
{
    /// <summary>
    /// Instanced surface with the light worked out per vertex and held flat across each triangle (the
    /// faceted low-poly look, and a fragment stage that only writes a colour). The instance matrix carries
    /// the tint in its spare row (m[0..2][3]) and the emission packed as 0xRRGGBB in m[3][3]; both are
    /// restored before use. A vertex colour's alpha is how much the tint applies to it (1: multiplied by
    /// the material colour, 0: kept as it is).
    /// </summary>
    public const string SurfaceVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform float unlit;
        flat out vec3 fragColor;
        void main()
        {
            mat4 m = instanceTransform;
            vec3 tint = vec3(m[0][3], m[1][3], m[2][3]);
            float emissionBits = m[3][3];
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec3 emission = vec3(floor(emissionBits / 65536.0), mod(floor(emissionBits / 256.0), 256.0), mod(emissionBits, 256.0)) / 255.0;
            vec3 albedo = vertexColor.rgb * mix(vec3(1.0), tint, vertexColor.a);
            vec4 world = m * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(m) * vertexNormal);
            // Wrapped light keeps the shadow side readable; the hemisphere ambient separates tops from sides.
            float wrap = clamp((dot(n, -lightDirection) + 0.3) / 1.3, 0.0, 1.0);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 lit = albedo * (ambient + lightColor * (0.5 * wrap));
            fragColor = mix(lit, albedo, unlit) + emission;
            gl_Position = mvp * world;
        }
        """;

    public const string SurfaceFragment = """
        #version 330
        flat in vec3 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(fragColor, 1.0);
        }
        """;

    /// <summary>
    /// Contact shadows: a flat colour whose alpha fades from the disc's centre to nothing at its rim (the
    /// smoothstep of 1 - distance, the same profile as the particle disc texture), worked out per pixel from the
    /// disc coordinate in the texture coordinate, so a shadow's triangle may reach past its disc.
    /// </summary>
    public const string ShadowVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragDisc;
        flat out vec4 fragColor;
        void main()
        {
            fragDisc = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string ShadowFragment = """
        #version 330
        in vec2 fragDisc;
        flat in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            float a = clamp(1.0 - length(fragDisc), 0.0, 1.0);
            finalColor = vec4(fragColor.rgb, fragColor.a * a * a * (3.0 - 2.0 * a));
        }
        """;
}
