using Chainfist.Engine;

namespace Chainfist.Desktop.Rendering3D;

/// <summary>The 3D pass: draws the arena through the main perspective camera into the current render target.</summary>
internal static class Renderer3D
{
    /// <summary>Called once per frame by the host after clearing and before the 2D pass.</summary>
    public static void Draw(Runtime rt, int viewportWidth, int viewportHeight) { }

    /// <summary>Frees GPU resources at shutdown.</summary>
    public static void Unload() { }
}
