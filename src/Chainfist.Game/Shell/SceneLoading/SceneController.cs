using Chainfist.Engine;

namespace Chainfist.Game.Shell.SceneLoading;

/// <summary>The boot scene's controller: asks the loader for the game scene once it starts.</summary>
public class SceneController : Component
{
    protected override void Start()
    {
        var loader = Services.Get<SceneLoader>();
        if (loader == null) { Log.Error("SceneController: no scene loader"); return; }
        loader.OnSceneReplaced.AddListener(InstanceOnOnSceneReplaced);
        loader.LoadScene("GameplayScene", true);
    }

    private void InstanceOnOnSceneReplaced(string unloaded, string loaded) => Log.Debug("Replaced " + unloaded);
}
