using System.Numerics;
using Raylib_cs;

namespace Chainfist.Desktop.Rendering;

/// <summary>
/// The overlay's program. Images draw as raylib's own batch shader draws them. A glyph is one quad whose
/// normal carries its outline (see <see cref="Pack"/>); a negative z marks a glyph. The fill is the atlas's coverage, as before; the outline is the union
/// of eight copies of the glyph pushed out by its width in eight directions, each a soft edge one screen
/// pixel wide read from the glyph's distance field, blended as the copies would be one over another.
/// </summary>
internal static class TextShader
{
    public static readonly string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        flat out vec3 outline;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            outline = vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public static readonly string Fragment = $$"""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in vec3 outline;
        uniform sampler2D texture0;
        out vec4 finalColor;
        float copy(float reach, float d, float aa) { return clamp(0.5 + (reach - d) / aa, 0.0, 1.0); }
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord);
            if (outline.z >= 0.0) { finalColor = t * fragColor; return; }
            float fill = fragColor.a * t.a;
            float a = fill;
            vec3 rgb = fragColor.rgb;
            // raylib stores the normal scaled to length 1: the packed numbers are its x and y over −z.
            vec2 q = floor(outline.xy / -outline.z + 0.5);
            float k = mod(floor(q.y / 256.0), 256.0) / 255.0;
            if (k > 0.0)
            {
                float w = mod(q.y, 256.0) / 8.0;
                float d = (0.5 - t.r) * {{2 * GlyphField.Range:0.0###}};
                vec2 px = fragTexCoord * vec2(textureSize(texture0, 0));
                float aa = max(0.5 * (length(dFdx(px)) + length(dFdy(px))), 0.001);
                // The eight directions, 45 degrees apart, seen from an edge a little off the first of them.
                float keep = (1.0 - k * copy(w * 0.9808, d, aa)) * (1.0 - k * copy(w * 0.8315, d, aa))
                           * (1.0 - k * copy(w * 0.5556, d, aa)) * (1.0 - k * copy(w * 0.1951, d, aa))
                           * (1.0 - k * copy(-w * 0.1951, d, aa)) * (1.0 - k * copy(-w * 0.5556, d, aa))
                           * (1.0 - k * copy(-w * 0.8315, d, aa)) * (1.0 - k * copy(-w * 0.9808, d, aa));
                float line = 1.0 - keep;
                vec3 lineRgb = vec3(floor(q.x / 4096.0), mod(floor(q.x / 16.0), 256.0), mod(q.x, 16.0) * 16.0 + floor(q.y / 65536.0)) / 255.0;
                // The fill over the outline, as if drawn after it.
                a = fill + line * (1.0 - fill);
                rgb = a > 0.0 ? (fragColor.rgb * fill + lineRgb * line * (1.0 - fill)) / a : fragColor.rgb;
            }
            finalColor = vec4(rgb, a);
        }
        """;

    /// <summary>
    /// A glyph's outline as a normal: x = R·4096 + G·16 + (B ≫ 4), y = (B &amp; 15)·65536 + A·256 + width·8,
    /// z = −1. raylib scales the normal to length 1; x and y over −z come back exact, being below 2²⁰.
    /// </summary>
    public static Vector3 Pack(Color outline, float widthAtlasPixels)
    {
        int w = Math.Clamp((int)MathF.Round(widthAtlasPixels * 8f), 0, 255);
        return new Vector3(outline.R * 4096 + outline.G * 16 + (outline.B >> 4), (outline.B & 15) * 65536 + outline.A * 256 + w, -1f);
    }

    /// <summary>What the program reads back from a normal made by <see cref="Pack"/> and scaled to length 1.</summary>
    public static (Color Outline, float Width) Unpack(Vector3 unitNormal)
    {
        float x = MathF.Round(unitNormal.X / -unitNormal.Z), y = MathF.Round(unitNormal.Y / -unitNormal.Z);
        int qx = (int)x, qy = (int)y;
        var c = new Color((byte)(qx / 4096), (byte)(qx / 16 % 256), (byte)(qx % 16 * 16 + qy / 65536), (byte)(qy / 256 % 256));
        return (c, qy % 256 / 8f);
    }
}
