namespace Korvane.Platform.Raylib;

/// <summary>The GLSL 330 programs of the renderer.</summary>
internal static class ShaderSources
{
    /// <summary>
    /// Meshes, drawn instanced. Each instance's values sit in a uniform array, six vectors apiece: the three rows of
    /// its world matrix, its material colour, its emission with the unlit flag in w, and its texture transform.
    /// Normals go through the cofactors of the world matrix (its inverse transpose up to a scale the fragment
    /// normalizes away; the determinant's sign keeps mirrored parts facing out).
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 viewProjection;
        uniform vec4 instances[192];
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        flat out vec4 fragEmission;
        void main()
        {
            int i = gl_InstanceID * 6;
            vec4 r0 = instances[i];
            vec4 r1 = instances[i + 1];
            vec4 r2 = instances[i + 2];
            vec4 p = vec4(vertexPosition, 1.0);
            vec3 world = vec3(dot(r0, p), dot(r1, p), dot(r2, p));
            vec3 c0 = cross(r1.xyz, r2.xyz);
            vec3 c1 = cross(r2.xyz, r0.xyz);
            vec3 c2 = cross(r0.xyz, r1.xyz);
            float handed = dot(r0.xyz, c0) < 0.0 ? -1.0 : 1.0;
            fragNormal = handed * vec3(dot(c0, vertexNormal), dot(c1, vertexNormal), dot(c2, vertexNormal));
            fragPosition = world;
            vec4 uv = instances[i + 5];
            fragTexCoord = vertexTexCoord * uv.xy + uv.zw;
            fragColor = vertexColor * instances[i + 3];
            fragEmission = instances[i + 4];
            gl_Position = viewProjection * vec4(world, 1.0);
        }
        """;

    /// <summary>
    /// One sun plus a sky-to-ground ambient term: faces turned away from the sun still differ by how much they face
    /// up, so shapes stay readable without shadows. Unlit materials skip the lighting; fog blends by distance.
    /// Built with <c>TEXTURED</c> defined for meshes with a texture; without it the albedo is the colour alone, which
    /// is what sampling the white stand-in texture gives, without the per-pixel sample a software rasterizer pays for.
    /// </summary>
    public static string LitFragment(bool textured) => textured ? "#version 330\n#define TEXTURED\n" + LitFragmentBody : "#version 330\n" + LitFragmentBody;

    private const string LitFragmentBody = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        flat in vec4 fragEmission;
        uniform sampler2D texture0;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 cameraPosition;
        uniform vec3 fogRange;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
        #ifdef TEXTURED
            vec4 albedo = texture(texture0, fragTexCoord) * fragColor;
        #else
            vec4 albedo = fragColor;
        #endif
            vec3 color = albedo.rgb;
            if (fragEmission.w < 0.5)
            {
                vec3 n = normalize(fragNormal);
                float sun = max(dot(n, -sunDirection), 0.0);
                vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
                color = albedo.rgb * (ambient + sunColor * sun * 0.85);
            }
            color += fragEmission.rgb;
            if (fogRange.z > 0.5)
            {
                float d = distance(fragPosition, cameraPosition);
                float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                color = mix(color, fogColor, f);
            }
            finalColor = vec4(color, albedo.a);
        }
        """;

    /// <summary>
    /// The scene's picture stretched over the screen, drawn with <see cref="QuadVertex"/>: the texture alone, with no
    /// colour to interpolate or multiply by, which a software rasterizer pays for at every pixel of the screen.
    /// </summary>
    public const string CopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord);
        }
        """;

    /// <summary>A textured quad for full-texture copies.</summary>
    public const string QuadVertex = """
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

    /// <summary>Blur while halving: the centre and four diagonal taps half a source pixel (times the radius) away.</summary>
    public const string BlurDownFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 halfPixel;
        uniform float radius;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragTexCoord;
            vec2 o = halfPixel * radius;
            vec4 sum = texture(texture0, uv) * 4.0;
            sum += texture(texture0, uv - o);
            sum += texture(texture0, uv + o);
            sum += texture(texture0, uv + vec2(o.x, -o.y));
            sum += texture(texture0, uv - vec2(o.x, -o.y));
            finalColor = sum / 8.0;
        }
        """;

    /// <summary>Blur while doubling: eight taps on a ring around the point.</summary>
    public const string BlurUpFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 halfPixel;
        uniform float radius;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragTexCoord;
            vec2 o = halfPixel * radius;
            vec4 sum = texture(texture0, uv + vec2(-o.x * 2.0, 0.0));
            sum += texture(texture0, uv + vec2(-o.x, o.y)) * 2.0;
            sum += texture(texture0, uv + vec2(0.0, o.y * 2.0));
            sum += texture(texture0, uv + vec2(o.x, o.y)) * 2.0;
            sum += texture(texture0, uv + vec2(o.x * 2.0, 0.0));
            sum += texture(texture0, uv + vec2(o.x, -o.y)) * 2.0;
            sum += texture(texture0, uv + vec2(0.0, -o.y * 2.0));
            sum += texture(texture0, uv + vec2(-o.x, -o.y)) * 2.0;
            finalColor = sum / 12.0;
        }
        """;
}
