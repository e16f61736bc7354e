// GLSL of the engine's named shaders (OpenGL 3.3 core). Positions arrive in the game's own left-handed world; the
// matrices do all the conversion, so lighting and distances are computed in game space.
namespace Nightstep.Engine.Raylib.Rendering;

internal static class ShaderSources
{
    /// <summary>The light both lit programs use, per pixel or per vertex: one directional light over a soft sky/ground
    /// ambient, for a unit normal.</summary>
    private const string Light = """
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        vec3 lightOf(vec3 n)
        {
            float diffuse = max(dot(n, -lightDirection), 0.0);
            float sky = 0.5 + 0.5 * n.y;
            return ambientColor * mix(0.55, 1.0, sky) + lightColor * diffuse;
        }

        """;

    /// <summary>Position and vertex colour: what the unlit programs read.</summary>
    public const string VertexColored = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Vertex colour and the world normal, lit per pixel in <see cref="LitColor"/>.</summary>
    public const string VertexLit = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragColor = vertexColor;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The lighting of <see cref="LitColor"/> worked out per vertex, for meshes whose every triangle has one normal at
    /// all three corners: there the normal, and so the light, is the same all over the triangle, and the light times
    /// the interpolated colour is the interpolated colour times the light. Drawn with <see cref="UnlitColored"/>.
    /// </summary>
    public const string VertexLitFlat = "#version 330\n" + Light + """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec4 fragColor;
        void main()
        {
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = vec4(vertexColor.rgb * lightOf(n), vertexColor.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The world position of the vertex and of the mesh origin, for <see cref="FloorIndicator"/>.</summary>
    public const string VertexFloor = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragWorld;
        out vec3 fragOrigin;
        void main()
        {
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragOrigin = (matModel * vec4(0.0, 0.0, 0.0, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Vertex colour times "_Color", blended by its alpha.</summary>
    public const string UnlitColored = """
        #version 330
        in vec4 fragColor;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor * _Color;
        }
        """;

    /// <summary>Vertex colour times "_Color", lit by one directional light over a soft sky/ground ambient.</summary>
    public const string LitColor = "#version 330\n" + Light + """
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = fragColor * _Color;
            finalColor = vec4(albedo.rgb * lightOf(normalize(fragNormal)), albedo.a);
        }
        """;

    /// <summary>"_FromColor" up to "_BlendDistanceMin" from the mesh origin, blending to "_ToColor" at "_BlendDistanceMax";
    /// with "_Coats" 2 the colour is blended as if laid on twice (one draw for the look of a mesh drawn in both
    /// windings).</summary>
    public const string FloorIndicator = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragOrigin;
        uniform vec4 _Color;
        uniform vec4 _FromColor;
        uniform vec4 _ToColor;
        uniform float _BlendDistanceMin;
        uniform float _BlendDistanceMax;
        uniform float _Coats;
        out vec4 finalColor;
        void main()
        {
            float d = distance(fragWorld, fragOrigin);
            float span = _BlendDistanceMax - _BlendDistanceMin;
            float t = span > 1e-5 ? clamp((d - _BlendDistanceMin) / span, 0.0, 1.0) : step(_BlendDistanceMax, d);
            finalColor = mix(_FromColor, _ToColor, t) * _Color;
            // fully clear parts (the inside of a ring) cost no blending
            if (finalColor.a < 0.004) discard;
            // two coats of alpha a leave (1 - a)^2 of what was below: one coat of alpha a (2 - a)
            if (_Coats > 1.5) finalColor.a *= 2.0 - finalColor.a;
        }
        """;
}
