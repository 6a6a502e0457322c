using Chainfist.Engine;

/// <summary>A titled, sectioned description kept with a project for its authors; the game never reads it.</summary>
public class Readme
{
    public Sprite? icon;
    public string title = "";
    public Section[] sections = Array.Empty<Section>();
    public bool loadedLayout;

    public class Section
    {
        public string heading = "", text = "", linkText = "", url = "";
    }
}
