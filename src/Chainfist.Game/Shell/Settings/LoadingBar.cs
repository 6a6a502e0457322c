using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Shell.SceneLoading;

namespace Chainfist.Game.Shell.Settings;

/// <summary>
/// While the scene loader replaces a scene, a loading screen shows its progress value
/// (<see cref="SceneLoader.CurrentLoadUnloadProgress"/>) as a bar; it leaves when the loader reports the end.
/// </summary>
public sealed class LoadingBar : Component
{
    public const string Caption = "LOADING";
    /// <summary>A load that fails never reports its end; with game time running and no progress for this long the bar leaves.</summary>
    public const float StallSeconds = 2f;
    public const float FadeSeconds = 0.2f;

    public Image Fill = null!;
    public Text Percent = null!;
    private CanvasGroup _group = null!;
    private SceneLoader? _subscribed;
    private float _lastProgress = -1f, _stalledFor, _fadeLeft;

    public bool Showing { get; private set; }
    /// <summary>The progress value last shown, 0…1.</summary>
    public float Shown => Fill.fillAmount;

    internal static LoadingBar Build(Transform parent, ShellUi ui)
    {
        var root = ShellUi.Rect("Loading screen", parent, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var bar = root.gameObject.AddComponent<LoadingBar>();
        bar._group = root.gameObject.AddComponent<CanvasGroup>();
        ShellUi.Dim(root, Color.FromHex("#10151E"));
        ShellUi.Label(ShellUi.Centered("Name", root, 240, new Vector2(900, 160)), "CHAINFIST", 120, ShellUi.ButtonFill, bold: true);
        ShellUi.Label(ShellUi.Centered("Caption", root, -140, new Vector2(800, 80)), Caption, 48, ShellUi.TextDim, bold: true);
        var back = ShellUi.Centered("Bar", root, -240, new Vector2(760, 64));
        ui.Panel(back, Color.FromHex("#263246")).raycastTarget = false;
        var fillRect = ShellUi.Rect("Fill", back, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-14, -14));
        bar.Fill = fillRect.gameObject.AddComponent<Image>();
        bar.Fill.type = ImageType.Filled;
        bar.Fill.fillMethod = FillMethod.Horizontal;
        bar.Fill.color = ShellUi.ButtonFill;
        bar.Fill.raycastTarget = false;
        bar.Fill.fillAmount = 0f;
        bar.Percent = ShellUi.Label(ShellUi.Centered("Percent", root, -330, new Vector2(400, 70)), "0%", 40, ShellUi.TextDim);
        root.gameObject.SetActive(false);
        return bar;
    }

    private SceneManager? _scenes;
    private Action<Scene, LoadSceneMode>? _onSceneLoaded;

    /// <summary>
    /// The loader lives in the boot scene, made after the shell. A scene that was just built has woken its
    /// components but not started them, so listening here catches the loader before the boot's first request.
    /// </summary>
    internal void Watch(SceneManager scenes)
    {
        _scenes = scenes;
        _onSceneLoaded = (_, _) => Subscribe();
        scenes.sceneLoaded += _onSceneLoaded;
    }

    private void Subscribe()
    {
        var loader = Services.Get<SceneLoader>();
        if (!loader.IsAlive() || ReferenceEquals(loader, _subscribed)) return;
        Unsubscribe();
        _subscribed = loader;
        loader!.OnSceneLoadStart += OnStart;
        loader.OnSceneReplaced += OnReplaced;
        loader.OnSceneLoadOnly += OnEnded;
        loader.OnSceneUnloadOnly += OnEnded;
    }

    private void Unsubscribe()
    {
        if (_subscribed == null) return;
        _subscribed.OnSceneLoadStart -= OnStart;
        _subscribed.OnSceneReplaced -= OnReplaced;
        _subscribed.OnSceneLoadOnly -= OnEnded;
        _subscribed.OnSceneUnloadOnly -= OnEnded;
        _subscribed = null;
    }

    private void OnStart(string unload, string load) => Show();
    private void OnReplaced(string unload, string load) => Hide();
    private void OnEnded(string scene) => Hide();

    /// <summary>Called by the shell every frame, whether or not the screen shows.</summary>
    internal void Tick(float unscaledDelta, float timeScale)
    {
        Subscribe();
        if (!Showing)
        {
            if (_fadeLeft > 0f)
            {
                _fadeLeft -= unscaledDelta;
                _group.alpha = Math.Max(0f, _fadeLeft / FadeSeconds);
                if (_fadeLeft <= 0f) gameObject.SetActive(false);
            }
            return;
        }
        float p = _subscribed.IsAlive() ? _subscribed!.CurrentLoadUnloadProgress : Shown;
        SetShown(p);
        if (p != _lastProgress) { _lastProgress = p; _stalledFor = 0f; }
        else if (timeScale > 0f && (_stalledFor += unscaledDelta) >= StallSeconds)
        {
            Log.Error("Loading screen: the scene loader stopped without reporting the end of its load; hiding the bar");
            Hide();
        }
    }

    private void SetShown(float p)
    {
        Fill.fillAmount = p;
        Percent.text = PercentText(p);
    }

    private static readonly string[] Percents = MakePercents();
    private static string[] MakePercents()
    {
        var a = new string[101];
        for (int i = 0; i <= 100; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        return a;
    }
    // No string per frame: the hundred and one labels are made once.
    private static string PercentText(float p) => Percents[Math.Clamp((int)MathF.Floor(p * 100f), 0, 100)];

    public void Show()
    {
        Showing = true;
        _fadeLeft = 0f;
        _stalledFor = 0f;
        _lastProgress = -1f;
        _group.alpha = 1f;
        SetShown(_subscribed.IsAlive() ? _subscribed!.CurrentLoadUnloadProgress : 0f);
        gameObject.SetActive(true);
    }

    public void Hide()
    {
        if (!Showing) return;
        Showing = false;
        _fadeLeft = FadeSeconds;
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (_scenes != null && _onSceneLoaded != null) _scenes.sceneLoaded -= _onSceneLoaded;
    }
}
