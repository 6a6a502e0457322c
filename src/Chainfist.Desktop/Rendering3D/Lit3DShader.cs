/*
 * Holds the GLSL source for five small programs and hands out a vertex and fragment pair by mode
 * number. Renderer3D compiles each pair once at load and makes one current whenever the surface
 * kind changes. Source and renderer are tied together by names: uniforms are looked up by the
 * spelling used here, and a matrix or colour a program doesn't declare gets location -1, so its
 * upload is skipped.
 */
namespace Chainfist.Desktop.Rendering3D;

/// <summary>
/// The 3D pass's shaders, one small program per kind of surface: lit (directional + ambient, soft wrap,
/// highlight, rim), unlit, sky gradient, soft disc and soft sprite. Each passes on only what its fragments
/// use: a software rasteriser sets up every varying of every triangle, so one program with a mode switch
/// paid for all of them everywhere.
/// </summary>
internal static class Lit3DShader
{
    /// <summary>
    /// These numbers index Renderer3D's program and colour arrays, so they must run from 0 without
    /// gaps.
    /// </summary>
    public const int ModeLit = 0, ModeUnlit = 1, ModeSky = 2, ModeDisc = 3, ModeSprite = 4;
    /// <summary>
    /// Sizes those arrays and bounds the loading loop, so a new mode needs this count raised and a
    /// case in Source, or loading throws.
    /// </summary>
    public const int ModeCount = 5;

    public static (string Vertex, string Fragment) Source(int mode) => mode switch
    {
        ModeLit => (LitVertex, LitFragment),
        ModeUnlit => (UnlitVertex, UnlitFragment),
        ModeSky => (SkyVertex, SkyFragment),
        ModeDisc => (DiscVertex, DiscFragment),
        ModeSprite => (SpriteVertex, SpriteFragment),
        _ => throw new ArgumentOutOfRangeException(nameof(mode)),
    };

    /// <summary>
    /// The normal goes in with w = 0 and through the inverse transpose, so it ignores translation
    /// and stays perpendicular under uneven scaling; that changes its length, hence the normalize.
    /// </summary>
    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec3 fragNormal;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Wrapped light is 1 facing the light, about 0.26 side-on (0.35 / 1.35), and reaches 0 only at
    /// a dot of -0.35. The highlight is the 24th power (h8 cubed), and the rim grows from 0 face-on
    /// to 0.3 of the ambient at the silhouette.
    /// </summary>
    private const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform float specular;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 L = normalize(-lightDir);
            float wrap = max((dot(n, L) + 0.35) / 1.35, 0.0);
            vec3 V = normalize(viewPos - fragPos);
            vec3 H = normalize(L + V);
            // Whole powers by multiplying: a software rasteriser's pow() is a long exp/log series per pixel.
            float h1 = max(dot(n, H), 0.0);
            float h2 = h1 * h1, h4 = h2 * h2, h8 = h4 * h4;
            float highlight = h8 * h8 * h8 * specular;
            float e = 1.0 - max(dot(n, V), 0.0);
            float rim = e * e * e * 0.3;
            vec3 col = colDiffuse.rgb * (ambient + lightColor * wrap) + lightColor * highlight + rim * ambient;
            finalColor = vec4(col, colDiffuse.a);
        }
        """;

    private const string UnlitVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string UnlitFragment = """
        #version 330
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = colDiffuse; }
        """;

    /// <summary>
    /// Needs the model matrix besides mvp, because the gradient depends on the world-space
    /// direction from the camera.
    /// </summary>
    private const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragPos;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// A level view gives t = 0.15; pure skyTop starts at d.y = 0.425, about 25 degrees up, and
    /// pure skyHorizon at -0.075 and below.
    /// </summary>
    private const string SkyFragment = """
        #version 330
        in vec3 fragPos;
        uniform vec3 viewPos;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(fragPos - viewPos);
            float t = clamp(d.y * 2.0 + 0.15, 0.0, 1.0);
            finalColor = vec4(mix(skyHorizon, skyTop, t), 1.0);
        }
        """;

    /// <summary>
    /// Passes the unscaled mesh position, so the fade fits the disc whatever its world radius.
    /// </summary>
    private const string DiscVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec2 discPos;
        void main()
        {
            discPos = vertexPosition.xz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The mesh's radius is 0.5, so r is 1 at the rim. Alpha is full up to r = 0.15, half at 0.575
    /// and zero at the rim.
    /// </summary>
    private const string DiscFragment = """
        #version 330
        in vec2 discPos;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float r = length(discPos) * 2.0;
            finalColor = vec4(colDiffuse.rgb, colDiffuse.a * (1.0 - smoothstep(0.15, 1.0, r)));
        }
        """;

    // Drawn through raylib's batch, which supplies mvp and per-vertex colour and texture coordinates.
    private const string SpriteVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragUV;
        out vec4 fragColor;
        void main()
        {
            fragUV = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Here a falls from 1 at the centre to 0 on the circle touching the quad's edges, leaving the
    /// corners transparent. Opacity stays full until a drops below 1 / 2.2, about 0.74 of the
    /// radius, while brightness runs from 1.25 down to 0.85.
    /// </summary>
    private const string SpriteFragment = """
        #version 330
        in vec2 fragUV;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            vec2 c = fragUV * 2.0 - 1.0;
            float a = clamp(1.0 - dot(c, c), 0.0, 1.0);
            // A solid middle with a soft rim: coins and sparks keep their colour over the sky.
            finalColor = vec4(fragColor.rgb * (0.85 + 0.4 * a), fragColor.a * clamp(a * 2.2, 0.0, 1.0));
        }
        """;
}
