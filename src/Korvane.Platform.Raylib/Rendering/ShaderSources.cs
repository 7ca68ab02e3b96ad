namespace Korvane.Platform.Raylib;

/// <summary>The GLSL 330 programs of the renderer.</summary>
internal static class ShaderSources
{
    /// <summary>
    /// Meshes, drawn instanced: each instance brings its world matrix, the inverse transpose of that matrix for the
    /// normals (made once per instance on the CPU instead of per vertex here), its material colour, its emission with
    /// the unlit flag in w, and its texture transform.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceModel;
        in mat3 instanceNormal;
        in vec4 instanceColor;
        in vec4 instanceEmission;
        in vec4 instanceUv;
        uniform mat4 viewProjection;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        flat out vec4 fragEmission;
        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord * instanceUv.xy + instanceUv.zw;
            fragColor = vertexColor * instanceColor;
            fragNormal = instanceNormal * vertexNormal;
            fragEmission = instanceEmission;
            gl_Position = viewProjection * world;
        }
        """;

    /// <summary>
    /// One sun plus a sky-to-ground ambient term: faces turned away from the sun still differ by how much they face
    /// up, so shapes stay readable without shadows. Unlit materials skip the lighting; fog blends by distance.
    /// </summary>
    public const string LitFragment = """
        #version 330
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
            vec4 albedo = texture(texture0, fragTexCoord) * fragColor;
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
