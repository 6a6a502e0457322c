/*
 * Scatters coins from one overlay point and flies them into another, with a burst of fading sparks
 * at the start. SpawnCoins plays the sparks and launches the coins; when a coin's scatter move
 * ends, Fly carries it along a path to the target and destroys it. No list of coins is kept:
 * tweens and their callbacks drive each one to its end.
 */
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Engine.Tweening;

namespace Chainfist.Game.Shell.Utilities;

/// <summary>
/// Throws coins out around the holder's origin from a spawn point, then flies each into the target point.
/// Positions of overlay rectangles are taken in canvas units, the overlay's world.
/// </summary>
public class UICoinSpawner : Component
{
    public int amount = 20;
    public float radius = 250f;
    public UISparkBurst? spawnParticle;
    public SceneObject? coinPrefab;
    public RectTransform? holder;
    public RectTransform? spawnPoint;
    public RectTransform? targetPoint;
    public Sequence? seq;

    public void SpawnCoins()
    {
        if (seq != null && seq.IsActive()) seq.Kill();
        // Played before the reference check, so the sparks show even when a missing reference
        // means no coins are made.
        spawnParticle?.Play();
        if (coinPrefab == null || holder == null || spawnPoint == null || targetPoint == null) return;

        for (int i = 0; i < amount; i++)
        {
            var coin = Objects.Instantiate(coinPrefab, holder).rectTransform!;
            // Anchored at the holder's pivot, the anchored position is the holder's local position.
            coin.anchorMin = coin.anchorMax = holder.pivot;
            coin.anchoredPosition = holder.CanvasToLocal(OverlaySpace.CanvasPosition(spawnPoint));
            coin.localRotation = Quaternion.Identity;
            coin.localScale = Vector3.Zero;

            coin.DOScale(Rand.Range(0.8f, 1f), 0.2f).SetEase(Ease.OutBack);
            coin.DOLocalRotate(new Vector3(0f, 0f, Rand.Range(-20f, 20f)), 0.5f);
            var spot = InsideUnitCircle() * radius;
            // The random spot lies around the holder's pivot, not the spawn point. Differing
            // durations make the coins set off for the target one by one.
            coin.DOAnchorPos(spot, Rand.Range(0.2f, 0.5f)).SetEase(Ease.OutBack).OnComplete(() => Fly(coin));
        }
    }

    private void Fly(RectTransform coin)
    {
        // Up to half a second has passed since the spawn, so all three are checked again before
        // their positions are read.
        if (!coin.IsAlive() || !holder.IsAlive() || !targetPoint.IsAlive()) return;
        coin.DOPunchScale(new Vector3(0.3f, 0.3f, 0.3f), 0.3f, 1, 1f).SetEase(Ease.OutBack);

        var from = OverlaySpace.CanvasPosition(coin);
        var to = OverlaySpace.CanvasPosition(targetPoint!);
        var mid = new Vector2((from.X + to.X) / 2f + Rand.Range(-0.15f, 0.15f), (from.Y + to.Y) / 2f);
        // The path in the holder's local units: the coin's anchored position follows it.
        var path = new[] { holder!.CanvasToLocal(from), holder.CanvasToLocal(mid), holder.CanvasToLocal(to) };
        float along = 0f;
        // InBack dips below 0 before it climbs, so the coin first backs away from the target;
        // PointAlong has to accept a negative t.
        Tweens.To(() => along, t => { along = t; coin.anchoredPosition = PointAlong(path, t); }, 1f, Rand.Range(1f, 1.5f))
            .SetEase(Ease.InBack)
            .SetTarget(coin)
            .OnComplete(() => Destroy(coin.gameObject));
    }

    /// <summary>The point a share t of the way along a polyline, by length (t may overshoot with easing).</summary>
    internal static Vector2 PointAlong(Vector2[] path, float t)
    {
        // With segments of 30 and 70, t = 0.5 gives d = 50: the first segment uses up 30, and the
        // point lies 20/70 along the second.
        float total = 0f;
        for (int i = 1; i < path.Length; i++) total += Vector2.Distance(path[i - 1], path[i]);
        if (total <= 0f) return path[^1];
        float d = t * total;
        // A negative d extends the first segment backwards: t = -0.1 on a length of 100 lies 10
        // units behind the start.
        if (d <= 0f)
        {
            var dir = path[1] - path[0];
            float len = dir.Length();
            return len > 0f ? path[0] + dir / len * d : path[0];
        }
        for (int i = 1; i < path.Length; i++)
        {
            float seg = Vector2.Distance(path[i - 1], path[i]);
            // The last segment takes whatever is left, and Lerp does not clamp, so t above 1 runs
            // past the end. A segment of no length returns its end point instead of dividing by
            // zero.
            if (d <= seg || i == path.Length - 1)
                return seg > 0f ? Vector2.Lerp(path[i - 1], path[i], d / seg) : path[i];
            d -= seg;
        }
        return path[^1];
    }

    private static Vector2 InsideUnitCircle()
    {
        float a = Rand.Range(0f, MathF.PI * 2f);
        // The square root spreads spots evenly over the disc; a plain random radius would crowd
        // the centre.
        float r = MathF.Sqrt(Rand.value);
        return new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
    }

    protected override void OnDestroy()
    {
        if (seq != null && seq.IsActive()) seq.Kill();
    }
}

/// <summary>A one-shot burst of soft sparks in the overlay, standing in for a particle effect.</summary>
public class UISparkBurst : Component
{
    public int count = 14;
    public float distance = 160f;
    public float duration = 0.45f;
    public Color tint = new(1f, 0.9f, 0.45f, 1f);

    /// <summary>
    /// Built on the first Play and reused, so later changes to count have no effect.
    /// </summary>
    private Image[]? _sparks;

    public void Play()
    {
        if (_sparks == null)
        {
            _sparks = new Image[count];
            for (int i = 0; i < count; i++)
            {
                var o = SceneObject.CreateUI("Spark", transform);
                o.rectTransform!.sizeDelta = new Vector2(40f, 40f);
                var img = o.AddComponent<Image>();
                img.sprite = UtilityArt.Spark(Services);
                img.raycastTarget = false;
                _sparks[i] = img;
            }
        }
        for (int i = 0; i < _sparks.Length; i++)
        {
            var img = _sparks[i];
            var r = img.rectTransform;
            // Tweens left from an earlier burst would overwrite the values reset below.
            r.DOKill();
            img.DOKill();
            // Each spark stays in the first 80% of its own slice: with 14 sparks a slice is about
            // 25.7 degrees, leaving gaps of at least 5.
            float a = (i + Rand.Range(0f, 0.8f)) / _sparks.Length * MathF.PI * 2f;
            r.anchoredPosition = Vector2.Zero;
            r.localScale = Vector3.One * Rand.Range(0.6f, 1.2f);
            img.color = tint;
            r.DOAnchorPos(new Vector2(MathF.Cos(a), MathF.Sin(a)) * distance * Rand.Range(0.6f, 1f), duration).SetEase(Ease.OutCubic);
            r.DOScale(0f, duration).SetEase(Ease.InQuad);
            img.DOFade(0f, duration);
        }
    }
}
