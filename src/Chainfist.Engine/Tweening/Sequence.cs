/*
 * Lays items out on a timeline and plays it by moving a position from where the last render left
 * it to a new one. The building methods append to one list and stretch the inherited duration;
 * Startup then sorts that list by start time, which rendering relies on. Apply handles a change of
 * loop, eases the time through Map and hands the span to RenderItems, which renders the nested
 * tweens it touches and fires the callbacks it crosses. Silent passes move values without firing
 * this sequence's callbacks.
 */
namespace Chainfist.Engine.Tweening;

/// <summary>
/// Tweens and callbacks laid out on one timeline. The nested tweens are driven by the sequence only;
/// loops, ease and delay apply to the whole. Sequences ease linearly unless told otherwise.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public Tween? Tween;
        public Action? Callback;
        public float Start;
        public float Length;
    }

    private readonly List<Item> _items = new();
    /// <summary>
    /// Where Join and JoinCallback place their item. Intervals and callbacks added at the end leave
    /// it alone, so a Join after AppendInterval still starts with the last tween.
    /// </summary>
    private float _lastAppendStart;
    /// <summary>
    /// Timeline position of the last completed render, after easing; the next render starts from
    /// here.
    /// </summary>
    private float _prevMapped;
    private int _renderLoop;
    /// <summary>
    /// True until the first pass that is forward and not silent: lets a callback sitting exactly on
    /// the starting position fire, such as one at 0.
    /// </summary>
    private bool _fresh = true;

    internal Sequence() : base(0f) { }

    internal override Ease DefaultEase => Ease.Linear;

    public Sequence Append(Tween t)
    {
        Adopt(t);
        float at = _duration;
        Add(t, at);
        _lastAppendStart = at;
        return this;
    }

    /// <summary>Runs alongside the previously appended (or joined) tween, starting when it starts.</summary>
    public Sequence Join(Tween t)
    {
        Adopt(t);
        Add(t, _lastAppendStart);
        return this;
    }

    /// <summary>Places a tween at an absolute time of the sequence.</summary>
    public Sequence Insert(float atTime, Tween t)
    {
        Adopt(t);
        float at = Clean(atTime);
        Add(t, at);
        _lastAppendStart = at;
        return this;
    }

    /// <summary>
    /// The new tween goes to the end of the list at time 0; the sort in Startup brings it ahead of
    /// what was shifted.
    /// </summary>
    public Sequence Prepend(Tween t)
    {
        Adopt(t);
        Shift(Length(t));
        Add(t, 0f);
        _lastAppendStart = 0f;
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        _duration += Clean(seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        Shift(Clean(seconds));
        return this;
    }

    public Sequence AppendCallback(Action callback) => AddCallback(_duration, callback);
    public Sequence InsertCallback(float atTime, Action callback) => AddCallback(Clean(atTime), callback);
    public Sequence JoinCallback(Action callback) => AddCallback(_lastAppendStart, callback);

    /// <summary>
    /// Goes in at the front of the list, so among items starting at 0 the stable sort keeps it
    /// first. Nothing is shifted.
    /// </summary>
    public Sequence PrependCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _items.Insert(0, new Item { Callback = callback, Start = 0f });
        return this;
    }

    private Sequence AddCallback(float at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _items.Add(new Item { Callback = callback, Start = at });
        if (at > _duration) _duration = at;
        return this;
    }

    private static float Clean(float s) => float.IsFinite(s) && s > 0f ? s : 0f;

    /// <summary>
    /// Time the tween takes up here: delay 0.5, duration 2 and 3 loops give 6.5. Add stores the
    /// result, so later changes to the tween do not move the layout.
    /// </summary>
    private static float Length(Tween t) => t._delay + t._duration * Math.Max(1, t._loops);

    /// <summary>
    /// Runs before the callers change the layout, so a rejected tween leaves the timeline as it
    /// was. The walk up the parents keeps the nesting free of cycles.
    /// </summary>
    private void Adopt(Tween t)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (ReferenceEquals(t, this)) throw new ArgumentException("A sequence cannot contain itself");
        if (t._parent != null) throw new ArgumentException("The tween already belongs to a sequence");
        for (var p = _parent; p != null; p = p._parent)
            if (ReferenceEquals(p, t)) throw new ArgumentException("A sequence cannot contain its own parent");
        t._parent = this;
        // An endless tween has no length to lay out, so it plays once.
        if (t._loops < 0) t._loops = 1;
        t._manager?.MarkDirty();
    }

    private void Add(Tween t, float at)
    {
        float len = Length(t);
        _items.Add(new Item { Tween = t, Start = at, Length = len });
        if (at + len > _duration) _duration = at + len;
    }

    private void Shift(float by)
    {
        if (by <= 0f) return;
        for (int i = 0; i < _items.Count; i++)
        {
            // Item is a struct: the list hands out a copy, which must be written back.
            var it = _items[i];
            it.Start += by;
            _items[i] = it;
        }
        _duration += by;
        _lastAppendStart += by;
    }

    protected override void Startup()
    {
        // Stable insertion sort by start time: later items see the values earlier ones left.
        for (int i = 1; i < _items.Count; i++)
        {
            var x = _items[i];
            int j = i - 1;
            while (j >= 0 && _items[j].Start > x.Start) { _items[j + 1] = _items[j]; j--; }
            _items[j + 1] = x;
        }
        _prevMapped = 0f;
        _renderLoop = 0;
        _fresh = true;
    }

    internal override float Distance() => _duration;

    /// <summary>
    /// Eases the time of the whole sequence: at 1 s of 2 s, InQuad gives 0.25, so the items are
    /// shown at 0.5 s. An overshooting ease can pass the end and come back, which RenderItems plays
    /// in reverse.
    /// </summary>
    private float Map(float vt)
    {
        if (_ease == Ease.Linear || _duration <= 0f) return vt;
        return _duration * Easing.Evaluate(_ease, vt / _duration);
    }

    internal override void Apply(int loop, float vt, bool silent)
    {
        if (loop != _renderLoop)
        {
            if (loop > _renderLoop)
            {
                // Plays out the loop being left before entering the new one, so its remaining
                // callbacks fire. An odd yoyo loop runs backwards and therefore ends at 0.
                float endV = _loopType == LoopType.Yoyo && (_renderLoop & 1) == 1 ? 0f : _duration;
                RenderItems(_prevMapped, Map(endV), silent);
                if (!_active) return;
                // Other loop types start over from 0, silently, with callbacks at 0 due again. A
                // yoyo turns round where it is.
                if (_loopType != LoopType.Yoyo) { RenderItems(_prevMapped, 0f, true); _fresh = true; }
            }
            else
            {
                RenderItems(_prevMapped, 0f, true);
                _fresh = true;
            }
            _renderLoop = loop;
        }
        RenderItems(_prevMapped, Map(vt), silent);
    }

    internal override void Rewind()
    {
        RenderItems(_prevMapped, 0f, true);
        _renderLoop = 0;
        _fresh = true;
    }

    private void RenderItems(float from, float to, bool silent)
    {
        var items = _items;
        if (to >= from)
        {
            bool fresh = _fresh;
            if (!silent) _fresh = false;
            for (int i = 0; i < items.Count; i++)
            {
                var it = items[i];
                if (it.Tween == null)
                {
                    // Counts the span as open at from and closed at to, so a callback at 1 fires
                    // in the step that lands on 1 and not again in the next.
                    if (!silent && it.Start <= to && (it.Start > from || (fresh && it.Start >= from)))
                    {
                        if (!Fire(it.Callback, "sequence callback")) return;
                    }
                }
                else if (it.Start <= to && it.Start + it.Length >= from)
                {
                    // The clamp makes a tween jumped over in one step land on its end: start 1,
                    // length 2, step 0.5 to 4 renders it at 2.
                    it.Tween.RenderNested(Math.Clamp(to - it.Start, 0f, it.Length), silent);
                    if (!_active) return;
                }
            }
        }
        else
        {
            // Backwards, later items go first, so the earliest one has the last word on a value
            // they share.
            for (int i = items.Count - 1; i >= 0; i--)
            {
                var it = items[i];
                if (it.Tween == null)
                {
                    // Closed at to and open at from, the mirror of the forward rule: a callback at
                    // the end, fired on arrival, does not fire again when a yoyo turns back.
                    if (!silent && it.Start < from && it.Start >= to)
                    {
                        if (!Fire(it.Callback, "sequence callback")) return;
                    }
                }
                else if (it.Start <= from && it.Start + it.Length >= to)
                {
                    it.Tween.RenderNested(Math.Clamp(to - it.Start, 0f, it.Length), silent);
                    if (!_active) return;
                }
            }
        }
        _prevMapped = to;
    }

    // ---- lookups by target, for the manager ------------------------------------------------

    internal int KillNested(object key, bool complete)
    {
        int n = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            var t = _items[i].Tween;
            if (t == null || !t._active) continue;
            // Goes into a nested sequence before testing the sequence itself, as children can
            // match when their parent does not. Both add to the count.
            if (t is Sequence s) n += s.KillNested(key, complete);
            if (!TweenManager.Matches(t, key)) continue;
            if (complete && !t._complete) t.RenderNested(_items[i].Length, false);
            t.KillInternal();
            n++;
        }
        return n;
    }

    internal bool HasNested(object key)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var t = _items[i].Tween;
            if (t == null || !t._active) continue;
            // A finished tween does not count here, though KillNested still kills it.
            if (TweenManager.Matches(t, key) && !t._complete) return true;
            if (t is Sequence s && s.HasNested(key)) return true;
        }
        return false;
    }
}
