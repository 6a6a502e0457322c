/*
 * Probes the overlay ray with a grid of points over randomly grown interface trees and compares
 * each answer with a plain recursive search. The trees come from a seeded random source, so a
 * failing seed can be run again with the same layout. Two canvases overlap, which also tests the
 * order between canvases. A separate fixed case covers a group that sits above the canvas itself.
 */
using System.Numerics;

namespace Chainfist.Engine.Tests.Core;

/// <summary>
/// The overlay ray walks the interface top-down with each rectangle's place worked out from its parent's; it
/// must find exactly what the definition finds: the topmost graphic (children over parents, later siblings
/// over earlier), raycastable, whose screen rectangle holds the point.
/// </summary>
public class OverlayRayTests : RuntimeTest
{
    /// <summary>The definition, spelled out with the public per-rectangle answers.</summary>
    private static SceneObject? Expected(Transform t, Vector2 p)
    {
        // An inactive object or a group that does not block cuts off its whole subtree, so both
        // checks come before the children are visited.
        if (!t.gameObject.activeInHierarchy) return null;
        var group = t.gameObject.GetComponent<CanvasGroup>();
        if (group != null && !group.blocksRaycasts) return null;
        // The first hit ends the search. The parent's rectangle is not consulted, so a child that
        // sticks out of its parent can still be hit there.
        for (int i = t.childCount - 1; i >= 0; i--)
            if (Expected(t.GetChild(i), p) is { } hit) return hit;
        var g = t.gameObject.GetComponent<Graphic>();
        return g != null && g.Raycastable && t is RectTransform r && r.ContainsScreenPoint(p) ? t.gameObject : null;
    }

    /// <summary>
    /// Adds a random subtree below parent and records each node in all, whose count also makes the
    /// names unique. The draws share one stream, so adding, removing or reordering a rand call
    /// changes the trees for every seed. Nodes made at depth 4 get no children, which ends the
    /// recursion.
    /// </summary>
    private static void Grow(RandomSource rand, Transform parent, int depth, List<SceneObject> all)
    {
        int children = depth == 0 ? 4 : rand.Range(0, 4);
        for (int i = 0; i < children; i++)
        {
            var o = SceneObject.CreateUI($"n{all.Count}", parent);
            all.Add(o);
            var r = o.rectTransform!;
            float ax = rand.Range(0f, 1f), ay = rand.Range(0f, 1f);
            r.anchorMin = new Vector2(ax, ay);
            // The upper anchor is drawn from the lower one upwards, so the anchors never cross.
            r.anchorMax = rand.Range(0, 3) == 0 ? new Vector2(rand.Range(ax, 1f), rand.Range(ay, 1f)) : r.anchorMin;
            r.pivot = new Vector2(rand.Range(0f, 1f), rand.Range(0f, 1f));
            r.anchoredPosition = new Vector2(rand.Range(-200f, 200f), rand.Range(-200f, 200f));
            // The range reaches below zero, so some rectangles get a negative size delta.
            r.sizeDelta = new Vector2(rand.Range(-20f, 500f), rand.Range(-20f, 500f));
            int s = rand.Range(0, 8);
            // Covers a scale that collapses the width to nothing, a mirrored one and an uneven
            // one; the remaining draws keep the scale at one.
            r.localScale = s switch { 0 => new Vector3(0f, 1f, 1f), 1 => new Vector3(-0.8f, 1.3f, 1f), 2 => new Vector3(1.5f, 0.6f, 1f), _ => Vector3.One };
            if (rand.Range(0, 4) == 0) r.localEulerAngles = new Vector3(0f, 0f, rand.Range(-90f, 90f));
            switch (rand.Range(0, 6))
            {
                case 0: break; // a bare rectangle
                case 1: o.AddComponent<Text>(); break; // not a raycast target
                case 2: o.AddComponent<Image>().raycastTarget = false; break;
                default: o.AddComponent<Image>(); break;
            }
            // Groups and inactive objects are left out at depth 0, so none of the first canvas's
            // four top branches is shut off at its root.
            if (depth > 0 && rand.Range(0, 9) == 0) o.AddComponent<CanvasGroup>().blocksRaycasts = false;
            if (depth > 0 && rand.Range(0, 9) == 0) o.SetActive(false);
            if (depth < 4) Grow(rand, r, depth + 1, all);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_overlay_ray_finds_what_each_rectangle_says_it_holds(int seed)
    {
        var rand = new RandomSource(seed);
        var canvasObj = SceneObject.CreateUI("canvas");
        canvasObj.AddComponent<Canvas>();
        var all = new List<SceneObject>();
        Grow(rand, canvasObj.transform, 0, all);
        // A second canvas drawn over the first, smaller, to be found first where it covers.
        var overObj = SceneObject.CreateUI("over");
        overObj.AddComponent<Canvas>().sortingOrder = 2;
        // Starting at depth 2 leaves three levels instead of five, and allows blocked or inactive
        // nodes from the top.
        Grow(rand, overObj.transform, 2, all);
        Rt.Step(Dt);

        int hits = 0;
        // Whole steps from fractional starts keep the probes off whole pixel coordinates. A 540 by
        // 960 screen gets 42 rows of 29 probes.
        for (float y = 3.37f; y < Rt.Screen.Height; y += 23f)
            for (float x = 2.71f; x < Rt.Screen.Width; x += 19f)
            {
                var p = new Vector2(x, y);
                // The canvas with the higher sorting order is asked first; the other counts only
                // where that one has no hit.
                var expected = Expected(overObj.transform, p) ?? Expected(canvasObj.transform, p);
                Assert.Same(expected, Rt.Input.RaycastOverlay(p));
                if (expected != null) hits++;
            }
        Assert.True(hits > 20, $"only {hits} probes hit anything: the trees test too little");
    }

    [Fact]
    public void A_group_above_the_canvas_that_lets_touches_through_lets_them_through_everything_in_it()
    {
        var holder = new SceneObject("holder");
        var group = holder.AddComponent<CanvasGroup>();
        var canvasObj = SceneObject.CreateUI("canvas", holder.transform);
        canvasObj.AddComponent<Canvas>();
        var img = SceneObject.CreateUI("img", canvasObj.transform);
        img.rectTransform!.Stretch();
        img.AddComponent<Image>();
        Rt.Step(Dt);
        Assert.Same(img, Rt.Input.RaycastOverlay(new Vector2(100, 100)));
        // No step follows, so the ray must see the changed flag at once. The group is on a plain
        // object above the canvas, so a search starting at the canvas root would miss it.
        group.blocksRaycasts = false;
        Assert.Null(Rt.Input.RaycastOverlay(new Vector2(100, 100)));
    }
}
