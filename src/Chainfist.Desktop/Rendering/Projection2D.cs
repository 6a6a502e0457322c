using System.Numerics;
using Chainfist.Engine;

namespace Chainfist.Desktop.Rendering;

/// <summary>
/// World to render-target pixels for an orthographic camera. The engine's world is left-handed with +X right,
/// +Y up and the camera looking down its +Z; the target's pixels run right and down from the top-left corner.
/// Agrees with <see cref="Camera.WorldToScreenPoint"/> (which counts y up from the bottom), so what is drawn
/// is where the pointer hits.
/// </summary>
internal static class Projection2D
{
    /// <summary>World units to pixels for this camera on a screen this many pixels high.</summary>
    public static float PixelsPerUnit(Camera cam, int screenHeight) => screenHeight / (2f * MathF.Max(1e-6f, cam.orthographicSize));

    /// <summary>The affine map world → target pixels (row-vector convention: p' = p × M).</summary>
    public static Matrix4x4 WorldToTarget(Camera cam, int screenWidth, int screenHeight)
    {
        var t = cam.transform;
        float ppu = PixelsPerUnit(cam, screenHeight);
        var view = Matrix4x4.CreateTranslation(-t.position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.rotation));
        return view * Matrix4x4.CreateScale(ppu, -ppu, 1f) * Matrix4x4.CreateTranslation(screenWidth * 0.5f, screenHeight * 0.5f, 0f);
    }

    public static Vector2 Apply(in Matrix4x4 m, float x, float y)
    {
        var v = Vector3.Transform(new Vector3(x, y, 0f), m);
        return new Vector2(v.X, v.Y);
    }

    public static Vector2 Apply(in Matrix4x4 m, Vector3 p)
    {
        var v = Vector3.Transform(p, m);
        return new Vector2(v.X, v.Y);
    }
}
