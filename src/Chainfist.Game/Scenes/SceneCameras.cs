using System.Numerics;
using Chainfist.Engine;

namespace Chainfist.Game.Scenes;

/// <summary>Cameras the scene builders share.</summary>
public static class SceneCameras
{
    /// <summary>The main camera of a flat scene: orthographic, ten units tall, looking down +Z from z = −10.</summary>
    public static Camera MainOrtho(Color background)
    {
        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        camObj.transform.position = new Vector3(0f, 0f, -10f);
        var cam = camObj.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 5f;
        cam.backgroundColor = background;
        return cam;
    }
}
