namespace KotobaTide.Rendering;

/// <summary>
/// The shaders of the 3D pass (GLSL 3.30). The window library fills in the standard inputs
/// (vertexPosition, vertexNormal, vertexColor, mvp, matModel, matNormal, matView, matProjection, colDiffuse).
/// </summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Lambert shading over the ambient colour; with lighting 0 the plain colour.</summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 toLight;
        uniform vec3 ambient;
        uniform float lighting;
        out vec4 finalColor;
        void main()
        {
            float lambert = max(dot(normalize(fragNormal), toLight), 0.0);
            vec3 shade = mix(vec3(1.0), ambient + (vec3(1.0) - ambient) * lambert, lighting);
            finalColor = vec4(colDiffuse.rgb * shade, colDiffuse.a);
        }
        """;

    /// <summary>
    /// The batched opaque meshes: corners already in the library's coordinates, each with its colour
    /// and, in alpha, whether it is lit (1) or keeps its plain colour (0).
    /// </summary>
    public const string BatchVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragNormal = vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The same Lambert shading as <see cref="LitFragment"/>, with the colour and the lighting switch from the corners.</summary>
    public const string BatchFragment = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec3 toLight;
        uniform vec3 ambient;
        out vec4 finalColor;
        void main()
        {
            float lambert = max(dot(normalize(fragNormal), toLight), 0.0);
            vec3 shade = mix(vec3(1.0), ambient + (vec3(1.0) - ambient) * lambert, fragColor.a);
            finalColor = vec4(fragColor.rgb * shade, 1.0);
        }
        """;

    /// <summary>
    /// The sea: two sine swells over game time lift the grid; the fragment stage evaluates the same
    /// swells again for a smooth normal and for the foam colour at the crests. Swells are computed in
    /// the game's coordinates (z mirrored back), so the sea moves the same way it is described.
    /// </summary>
    public const string WaterVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform float time;
        out vec3 gamePos;
        float swell(vec2 p, float t)
        {
            return 0.07 * sin(0.55 * p.x + 1.4 * t) + 0.05 * sin(0.9 * (0.6 * p.x + 0.8 * p.y) - 1.1 * t);
        }
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            world.y += swell(vec2(world.x, -world.z), time);
            gamePos = vec3(world.x, world.y, -world.z);
            gl_Position = matProjection * matView * world;
        }
        """;

    public const string WaterFragment = """
        #version 330
        in vec3 gamePos;
        uniform vec4 colDiffuse;
        uniform vec4 accent;
        uniform vec3 gameToLight;
        uniform vec3 ambient;
        uniform float time;
        out vec4 finalColor;
        void main()
        {
            vec2 p = gamePos.xz;
            float a = 0.55 * p.x + 1.4 * time;
            float b = 0.9 * (0.6 * p.x + 0.8 * p.y) - 1.1 * time;
            float h = 0.07 * sin(a) + 0.05 * sin(b);
            float dx = 0.07 * 0.55 * cos(a) + 0.05 * 0.9 * 0.6 * cos(b);
            float dz = 0.05 * 0.9 * 0.8 * cos(b);
            vec3 normal = normalize(vec3(-dx, 1.0, -dz));
            float crest = clamp((h / 0.12 + 1.0) * 0.5, 0.0, 1.0);
            vec3 surface = mix(colDiffuse.rgb, accent.rgb, crest * crest * crest * 0.8);
            float lambert = max(dot(normal, gameToLight), 0.0);
            finalColor = vec4(surface * (ambient + (vec3(1.0) - ambient) * lambert), colDiffuse.a);
        }
        """;
}
