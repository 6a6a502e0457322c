using Chainfist.Engine;

namespace CommonStuff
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

    /// <summary>Authoring base whose lists carry identifiers; at run time it only checks them.</summary>
    public abstract class IDCreator : Component
    {
        public string IdentifiersNameSpace = "";
        public string IdentifiersClassName = "";

        public abstract void SetIdentifiers();

        /// <summary>The editor's "Generate IDs" button.</summary>
        public void SetClass() => SetIdentifiers();

        public void SetIdentifiers<T>(List<T> list) where T : PropertyID
        {
            if (string.IsNullOrEmpty(IdentifiersClassName)) return;
            for (int i = 0; i < list.Count; i++)
            {
                if (string.IsNullOrEmpty(list[i]?.id))
                {
                    Log.Error("Empty property 'id' @ index " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    return;
                }
            }
        }
    }
}
