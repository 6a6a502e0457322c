using System.Numerics;
using Chainfist.Engine;
using Chainfist.Engine.Tweening;

namespace Chainfist.Game.Fight.Hud;

/// <summary>Spawns the damage numbers that pop out of each hit.</summary>
public class FloatingTextManager : Component
{
    public FloatingText? TxetPrefab;
    /// <summary>Numbers of the player's blows and of the enemy's, told apart at a glance.</summary>
    public Color DealtColor = Color.White, TakenColor = Color.White;
    /// <summary>Canvas units along the top that the numbers keep out of: the health panels' row.</summary>
    public float TopBand;
    // Every blow shows a number: a hidden one is shown again rather than a new one cloned, so a long fight
    // neither piles up hidden numbers nor pays for a clone a blow.
    private readonly List<FloatingText> _spawned = new();

    public void SpawnText(Vector3 pos, string txt, bool toLeft)
    {
        if (TxetPrefab == null) return;
        var clone = Reuse();
        if (clone == null)
        {
            clone = Instantiate(TxetPrefab, transform);
            _spawned.Add(clone);
        }
        clone.WorldPosition = new Vector3(pos.X, pos.Y, 0f);
        clone.TopBand = TopBand;
        clone.transform.localScale = Vector3.Zero;
        // The enemy's blows drift towards the player's side: those are the damage taken.
        if (clone.Text != null) clone.Text.color = toLeft ? TakenColor : DealtColor;
        clone.SetText(txt, toLeft);
    }

    private FloatingText? Reuse()
    {
        for (int i = 0; i < _spawned.Count; i++)
        {
            var t = _spawned[i];
            if (!t.IsAlive() || t.gameObject.activeSelf) continue;
            // Its tilt may still be easing back; the new number starts from rest, drawn over the others.
            t.transform.DOKill();
            t.DOKill();
            t.transform.localRotation = Quaternion.Identity;
            t.transform.SetAsLastSibling();
            t.gameObject.SetActive(true);
            return t;
        }
        return null;
    }
}

/// <summary>
/// One damage number. It lives at a point of the arena and is drawn in the overlay where the main camera sees
/// that point, so it stays readable at any window size.
/// </summary>
public class FloatingText : Component
{
    public Text? Text;
    /// <summary>The label's point in the arena.</summary>
    public Vector3 WorldPosition;
    /// <summary>Canvas units along the top the number keeps below (given by its manager).</summary>
    public float TopBand;
    // Kept for good and re-armed each blow: a number shown again costs no new tweens.
    private KeptTween? _pop, _drift, _tilt;
    private Action? _shrink, _hide, _untilt;
    private bool _untiltArmed;
    // A number made this frame starts its updates next frame: its first step then covers the frame it was shown in.
    private int _armedFrame = -1;
    private float _armedDelta;

    private KeptTween PopTween => _pop ??= new KeptTween(() => transform.localScale, v => transform.localScale = v);
    private KeptTween Drift => _drift ??= new KeptTween(() => WorldPosition, w => WorldPosition = w);
    // The tilt is kept as a signed angle: turning back goes the short way, as a rotation tween does.
    private float _angle;
    private KeptTween Tilt => _tilt ??= new KeptTween(() => new Vector3(0f, 0f, _angle), TiltTo);

    private void TiltTo(Vector3 v)
    {
        _angle = v.Z;
        transform.localRotation = MathX.Euler(0f, 0f, v.Z);
    }

    public void SetText(string txt, bool toLeft)
    {
        if (Text != null) Text.text = txt;
        var p = WorldPosition;
        float v = Rand.value;
        PopTween.Arm(Vector3.One, 0.25f, 0f, Ease.OutQuad);
        var end = new Vector3(toLeft ? p.X - 0.28f : p.X + 0.28f, p.Y + v / 5f + 0.15f, p.Z);
        _hide ??= () => gameObject.SetActive(false);
        _shrink ??= () => PopTween.Arm(Vector3.Zero, 0.2f, 0f, Ease.OutQuad, _hide);
        _untilt ??= () => { Tilt.Arm(Vector3.Zero, 0.5f, 0f, Ease.OutQuad); _untiltArmed = true; };
        Drift.Arm(end, 0.7f, 0f, Ease.OutCubic, _shrink);
        float r = Rand.Range(-35f, 35f);
        // Every number tilts out from upright (a shown-again one was set upright when it was taken).
        _angle = 0f;
        Tilt.Arm(new Vector3(0f, 0f, r), 0.5f, 0f, Ease.OutQuad, _untilt);
        _armedFrame = Time.frameCount;
        _armedDelta = Time.deltaTime;
        Place();
    }

    // Stepped where the tween manager would have stepped them: after the updates, before this number is placed.
    // A motion armed by another's end plays from the same frame, as a tween made in a tween's callback does.
    protected override void LateUpdate()
    {
        float dt = Time.deltaTime;
        if (_armedFrame >= 0)
        {
            if (_armedFrame != Time.frameCount) dt += _armedDelta;
            _armedFrame = -1;
        }
        _drift?.Step(dt);
        _pop?.Step(dt);
        _untiltArmed = false;
        _tilt?.Step(dt);
        if (_untiltArmed) _tilt!.Step(dt);
        Place();
    }

    private void Place()
    {
        var cam = Camera.main;
        if (cam == null || transform is not RectTransform rect) return;
        var canvas = GetComponentInParent<Canvas>();
        float k = canvas?.scaleFactor ?? 1f;
        var s = cam.WorldToScreenPoint(WorldPosition);
        // Anchored at the parent's lower-left corner, so the anchored position is the canvas point; a blow at the
        // window's edge keeps its number inside it, and a number drifting up stops under the health panels rather
        // than sliding behind them.
        var size = canvas?.CanvasSize ?? new Vector2(Screen.width / k, Screen.height / k);
        float hw = MathF.Min(rect.sizeDelta.X * 0.5f, size.X * 0.5f), hh = MathF.Min(rect.sizeDelta.Y * 0.5f, size.Y * 0.5f);
        float top = MathF.Max(hh, size.Y - TopBand - hh);
        rect.anchoredPosition = new Vector2(Math.Clamp(s.X / k, hw, size.X - hw), Math.Clamp(s.Y / k, hh, top));
    }
}
