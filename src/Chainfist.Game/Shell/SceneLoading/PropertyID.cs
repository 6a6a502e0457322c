namespace Chainfist.Game.Shell.SceneLoading
{
    /// <summary>A list entry that carries a string identifier set in the scene.</summary>
    [Serializable]
    public class PropertyID
    {
        public string identifier = "";
        public string id => identifier;
    }

    /// <summary>One scene of the loader's list.</summary>
    [Serializable]
    public class SceneData : PropertyID
    {
        public string SceneName = "";
    }
}
