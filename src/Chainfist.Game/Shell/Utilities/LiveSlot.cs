using Chainfist.Engine;

namespace Chainfist.Game.Shell.Utilities;

/// <summary>Whether a component held in a static slot still counts as present.</summary>
internal static class LiveSlot
{
    /// <summary>
    /// Alive and in a scene of the current world. A world that was thrown away (a test's, a tool's) leaves its
    /// components undestroyed, so a slot must not keep handing them out.
    /// </summary>
    public static bool IsLive(Component? c)
    {
        if (!c.IsAlive()) return false;
        var rt = Runtime.Current;
        var scene = c!.gameObject.scene;
        if (rt == null || scene == null) return false;
        if (ReferenceEquals(scene, rt.Scenes.Persistent)) return true;
        foreach (var s in rt.Scenes.LoadedScenes) if (ReferenceEquals(s, scene)) return true;
        return false;
    }
}
