using Chainfist.Engine;

namespace Chainfist.Game.Sdk;

/// <summary>
/// A scene for looking at the house adverts on their own: the SDK starts as at boot, the banner comes up,
/// and a few seconds in the interstitial card is shown (closing it shows it again a little later).
/// </summary>
public static class HouseAdsScene
{
    public const string Name = "HouseAds";

    internal static void Build(Scene scene)
    {
        var camObj = new SceneObject("Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.orthographic = true;
        cam.backgroundColor = new Color(0.16f, 0.2f, 0.3f, 1f);
        SdkSystem.Create(scene.Services);
        new SceneObject("HouseAdsDriver").AddComponent<HouseAdsDriver>();
    }
}

/// <summary>Shows the card once the network is up and after every close.</summary>
public sealed class HouseAdsDriver : Component
{
    public float ShowAfter = 2.5f;
    private float _wait;

    protected override void Update()
    {
        var view = SdkSystem.Of(Services)?.HouseAds;
        if (view == null || view.CardShowing) { _wait = 0f; return; }
        _wait += Time.unscaledDeltaTime;
        if (_wait >= ShowAfter) view.ShowCard(false, false, () => { });
    }
}
