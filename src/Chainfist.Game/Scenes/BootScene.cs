using Chainfist.Engine;
using Chainfist.Game.Sdk;
using Chainfist.Game.Shell.SceneLoading;

namespace Chainfist.Game.Scenes;

/// <summary>The common scene: the scene loader, which outlives every game scene, and the boot controller.</summary>
public static class BootScene
{
    public const string Name = "Boot";

    public static void Build(Scene scene)
    {
        var loaderObj = new SceneObject("SceneLoader");
        var loader = loaderObj.AddComponent<SceneLoader>();
        loader.CommonSceneName = Name;
        loader.AllScenes.Add(new SceneData { identifier = "Boot", SceneName = Name });
        loader.AllScenes.Add(new SceneData { identifier = "Gameplay", SceneName = GameplayScene.Name });
        new SceneObject("SceneController").AddComponent<SceneController>();
        // Analytics, remote configuration, adverts, the reminder and the store prompts, kept for the whole run.
        SdkSystem.Create(scene.Services);
    }
}
