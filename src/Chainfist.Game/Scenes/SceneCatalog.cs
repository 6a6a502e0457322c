using Chainfist.Engine;
using Chainfist.Game.Editor;
using Chainfist.Game.Sdk;

namespace Chainfist.Game.Scenes;

/// <summary>Every scene of the game by name, and their registration with a runtime.</summary>
public static class SceneCatalog
{
    /// <summary>
    /// A table, not a search of the assembly for marked builders: walking every type for them cost a cold start
    /// (a window's or a balance run's) about 15 ms before anything was shown or played.
    /// </summary>
    public static IReadOnlyDictionary<string, Action<Scene>> All { get; } = new Dictionary<string, Action<Scene>>(StringComparer.Ordinal)
    {
        [BootScene.Name] = BootScene.Build,
        [GameplayScene.Name] = GameplayScene.Build,
        [HouseAdsScene.Name] = HouseAdsScene.Build,
        [PuzzleScene.Name] = PuzzleScene.Build,
        [LevelEditorScene.Name] = LevelEditorScene.Build,
        [ShowcaseScene.Name] = ShowcaseScene.Build,
        [EngineShowcaseScene.Name] = EngineShowcaseScene.Build,
        [FightersScene.Name] = FightersScene.Build,
        [FightersScene.LooksName] = FightersScene.BuildLooks,
    };

    public static void RegisterAll(Runtime rt)
    {
        foreach (var (name, build) in All) rt.Scenes.Register(name, build);
    }
}
