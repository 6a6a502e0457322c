using System.Numerics;

namespace Chainfist.Engine;

/// <summary>An RGBA8 image made by code; the host uploads it and re-uploads when <see cref="Version"/> changes.</summary>
public sealed class Texture2D
{
    public readonly int width;
    public readonly int height;
    public readonly byte[] Pixels;
    public string name;
    public bool Smooth = true;
    public int Version { get; private set; }
    /// <summary>The host's GPU copy; engine code never reads it.</summary>
    public object? BackendHandle;

    public Texture2D(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive");
        this.width = width; this.height = height; this.name = name;
        Pixels = new byte[width * height * 4];
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 4;
        Pixels[i] = ToByte(c.r); Pixels[i + 1] = ToByte(c.g); Pixels[i + 2] = ToByte(c.b); Pixels[i + 3] = ToByte(c.a);
    }

    public Color GetPixel(int x, int y)
    {
        int i = (Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Marks the pixels changed so the host uploads them again.</summary>
    public void Apply() => Version++;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A rectangle of a texture drawn at a size of rect ÷ pixels-per-unit world units.</summary>
public sealed class Sprite
{
    public Texture2D texture { get; }
    /// <summary>Pixel rectangle in the texture (x, y from the top-left, width, height).</summary>
    public readonly float rx, ry, rw, rh;
    /// <summary>Pivot in 0…1 of the rectangle, (0.5, 0.5) the centre, y up.</summary>
    public Vector2 pivot;
    public float pixelsPerUnit;
    /// <summary>Nine-slice borders in pixels (left, bottom, right, top); zero for none.</summary>
    public Vector4 border;
    public string name;

    public Sprite(Texture2D texture, float pixelsPerUnit = 100f, Vector2? pivot = null, string? name = null)
        : this(texture, 0, 0, texture.width, texture.height, pixelsPerUnit, pivot, name) { }

    public Sprite(Texture2D texture, float x, float y, float w, float h, float pixelsPerUnit = 100f, Vector2? pivot = null, string? name = null)
    {
        this.texture = texture;
        rx = x; ry = y; rw = w; rh = h;
        this.pixelsPerUnit = pixelsPerUnit;
        this.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        this.name = name ?? texture.name;
    }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(rw / pixelsPerUnit, rh / pixelsPerUnit);
}
