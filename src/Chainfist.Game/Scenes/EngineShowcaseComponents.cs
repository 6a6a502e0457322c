using System.Numerics;
using Chainfist.Engine;
using Chainfist.Engine.Tweening;

namespace Chainfist.Game.Scenes;

/// <summary>Moves each row's dot across and back with its own easing, all in step so the curves compare.</summary>
public sealed class EngineShowcaseEasingRows : Component
{
    public float fromX = -1.6f, toX = 2.5f;
    public float travelSeconds = 1.2f, holdSeconds = 0.35f;
    private readonly List<Transform> _dots = new();
    private readonly List<Ease> _eases = new();
    private float _clock;

    public void Add(Transform dot, Ease ease) { _dots.Add(dot); _eases.Add(ease); }

    protected override void Update()
    {
        _clock += Time.deltaTime;
        float leg = travelSeconds + holdSeconds;
        float cycle = _clock % (2f * leg);
        bool back = cycle >= leg;
        float p = Math.Clamp((cycle - (back ? leg : 0f)) / travelSeconds, 0f, 1f);
        for (int i = 0; i < _dots.Count; i++)
        {
            float e = Easing.Evaluate(_eases[i], p);
            float x = back ? toX + (fromX - toX) * e : fromX + (toX - fromX) * e;
            var pos = _dots[i].position;
            _dots[i].position = new Vector3(x, pos.Y, pos.Z);
        }
    }
}

/// <summary>Turns its object about Z at a steady rate (positive is anticlockwise).</summary>
public sealed class EngineShowcaseSpinner : Component
{
    public float degreesPerSecond = 45f;
    private float _angle;

    protected override void Update()
    {
        _angle = (_angle + degreesPerSecond * Time.deltaTime) % 360f;
        transform.localEulerAngles = new Vector3(0f, 0f, _angle);
    }
}

/// <summary>A world sprite that changes colour and jumps in size when pressed.</summary>
public sealed class EngineShowcaseClickable : Component, IPointerDownHandler
{
    private SpriteRenderer? _sr;
    private Vector3 _baseScale;
    private float _punch;
    private int _presses;
    public int Presses => _presses;

    protected override void Awake()
    {
        _sr = GetComponent<SpriteRenderer>();
        _baseScale = transform.localScale;
    }

    public void OnPointerDown(PointerEventData e)
    {
        _presses++;
        _punch = 1f;
        if (_sr != null) _sr.color = EngineShowcaseScene.Hue(0.13f * _presses + transform.position.X * 0.2f);
    }

    protected override void Update()
    {
        if (_punch <= 0f) return;
        _punch = MathF.Max(0f, _punch - Time.deltaTime * 3f);
        float k = 1f + 0.35f * _punch * _punch;
        transform.localScale = _baseScale * k;
    }
}

/// <summary>Keeps a line from a fixed point to the pointer; until the pointer first moves, the end circles on its own.</summary>
public sealed class EngineShowcasePointerLine : Component
{
    public LineRenderer? line;
    public Transform? tip;
    public Vector3 anchor;
    private bool _pointerSeen;
    private float _clock;

    protected override void Start()
    {
        if (line != null) line.positionCount = 2;
    }

    protected override void Update()
    {
        _clock += Time.deltaTime;
        var mouse = Input.mousePosition;
        if (mouse.X != 0f || mouse.Y != 0f || Input.GetMouseButton(0)) _pointerSeen = true;
        Vector3 end;
        var cam = Camera.main;
        if (_pointerSeen && cam != null)
        {
            var w = cam.ScreenToWorldPoint(new Vector3(mouse.X, mouse.Y, 10f));
            end = new Vector3(w.X, w.Y, 0f);
        }
        else end = anchor + new Vector3(MathF.Cos(_clock * 1.3f) * 1.6f, 1.1f + MathF.Sin(_clock * 1.3f) * 0.6f, 0f);
        if (line != null)
        {
            line.SetPosition(0, anchor);
            line.SetPosition(1, end);
        }
        if (tip != null) tip.position = end;
    }
}

/// <summary>Breathes a canvas group's alpha, to show group fading.</summary>
public sealed class EngineShowcasePulse : Component
{
    private CanvasGroup? _group;
    private float _clock;

    protected override void Awake() => _group = GetComponent<CanvasGroup>();

    protected override void Update()
    {
        _clock += Time.deltaTime;
        if (_group != null) _group.alpha = 0.55f + 0.45f * MathF.Sin(_clock * 2.2f);
    }
}

/// <summary>Reveals its text a character at a time, holds it, and starts over.</summary>
public sealed class EngineShowcaseReveal : Component
{
    public float charactersPerSecond = 26f, holdSeconds = 1.8f;
    private Text? _text;
    private float _shown;
    private float _hold;

    protected override void Awake() => _text = GetComponent<Text>();

    protected override void Update()
    {
        if (_text == null) return;
        int total = _text.text.Length;
        if (_shown >= total)
        {
            _hold += Time.deltaTime;
            if (_hold < holdSeconds) return;
            _hold = 0f;
            _shown = 0f;
        }
        _shown = MathF.Min(total, _shown + charactersPerSecond * Time.deltaTime);
        _text.maxVisibleCharacters = (int)_shown;
    }
}

/// <summary>Sweeps three filled images between empty and full, each a little behind the last.</summary>
public sealed class EngineShowcaseFills : Component
{
    public Image? horizontal, vertical, radial;
    public float period = 3f;
    private float _clock;

    protected override void Update()
    {
        _clock += Time.deltaTime;
        Set(horizontal, 0f);
        Set(vertical, 0.15f);
        Set(radial, 0.3f);
    }

    private void Set(Image? img, float lag)
    {
        if (img == null) return;
        float p = ((_clock / period - lag) % 1f + 1f) % 1f;
        img.fillAmount = p < 0.5f ? p * 2f : 2f - p * 2f;
    }
}

/// <summary>Counts button presses on its label and plays a blip on one of a few voices, rising in pitch.</summary>
public sealed class EngineShowcaseCounter : Component
{
    public Text? label;
    public Button? button;
    public AudioClip? blip;
    public List<AudioSource> voices = new();
    private int _count;
    private bool _listening;

    public int Count => _count;

    protected override void Start()
    {
        Show();
        if (button != null) { button.onClick += OnPressed; _listening = true; }
    }

    protected override void OnDestroy()
    {
        if (_listening && button != null) button.onClick -= OnPressed;
    }

    private void OnPressed()
    {
        _count++;
        Show();
        if (blip == null || voices.Count == 0) return;
        var v = voices[_count % voices.Count];
        v.pitch = 1f + (_count % 5) * 0.12f;
        v.PlayOneShot(blip, 0.8f);
    }

    // The label's string is made only when the count changes.
    private void Show()
    {
        if (label != null) label.text = _count == 1 ? "Pressed 1 time" : $"Pressed {_count} times";
    }
}
