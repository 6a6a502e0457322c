namespace Chainfist.Desktop.Rendering3D;

/// <summary>The 3D pass's one shader: lit (directional + ambient, soft wrap, highlight, rim), unlit, sky gradient, soft disc, soft sprite.</summary>
internal static class Lit3DShader
{
    public const int ModeLit = 0, ModeUnlit = 1, ModeSky = 2, ModeDisc = 3, ModeSprite = 4;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 fragUV;
        out vec4 fragColor;
        out vec3 localPos;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragUV = vertexTexCoord;
            fragColor = vertexColor;
            localPos = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragUV;
        in vec4 fragColor;
        in vec3 localPos;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform float specular;
        uniform int mode;
        out vec4 finalColor;
        void main()
        {
            if (mode == 4)
            {
                vec2 c = fragUV * 2.0 - 1.0;
                float r = dot(c, c);
                float a = clamp(1.0 - r, 0.0, 1.0);
                // A solid middle with a soft rim: coins and sparks keep their colour over the sky.
                finalColor = vec4(fragColor.rgb * (0.85 + 0.4 * a), fragColor.a * clamp(a * 2.2, 0.0, 1.0));
                return;
            }
            vec4 base = colDiffuse * fragColor;
            if (mode == 1) { finalColor = base; return; }
            if (mode == 2)
            {
                vec3 d = normalize(fragPos - viewPos);
                float t = clamp(d.y * 2.0 + 0.15, 0.0, 1.0);
                finalColor = vec4(mix(skyHorizon, skyTop, t), 1.0);
                return;
            }
            if (mode == 3)
            {
                float r = length(localPos.xz) * 2.0;
                finalColor = vec4(base.rgb, base.a * (1.0 - smoothstep(0.15, 1.0, r)));
                return;
            }
            vec3 n = normalize(fragNormal);
            vec3 L = normalize(-lightDir);
            float wrap = max((dot(n, L) + 0.35) / 1.35, 0.0);
            vec3 V = normalize(viewPos - fragPos);
            vec3 H = normalize(L + V);
            float highlight = pow(max(dot(n, H), 0.0), 24.0) * specular;
            float rim = pow(1.0 - max(dot(n, V), 0.0), 3.0) * 0.3;
            vec3 col = base.rgb * (ambient + lightColor * wrap) + lightColor * highlight + rim * ambient;
            finalColor = vec4(col, base.a);
        }
        """;
}
