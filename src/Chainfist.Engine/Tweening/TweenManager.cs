namespace Chainfist.Engine.Tweening;

/// <summary>Runs every live tween once per frame, after the components' updates.</summary>
public sealed class TweenManager
{
    private readonly Runtime _rt;
    private readonly List<Tween> _tweens = new(64);
    private bool _dirty;

    internal TweenManager(Runtime rt) { _rt = rt; }

    internal Runtime Runtime => _rt;

    internal T Add<T>(T t) where T : Tween
    {
        t._manager = this;
        t._listed = true;
        _tweens.Add(t);
        return t;
    }

    internal void MarkDirty() => _dirty = true;

    internal void Update(float scaledDelta, float unscaledDelta)
    {
        // Tweens created by callbacks during this loop are appended and run this frame too.
        var list = _tweens;
        var meter = _rt.Meter;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!t._active || !t._playing || t._parent != null) continue;
            if (t.TargetDead) { t.KillSilently(); continue; }
            long since = meter != null ? AllocationMeter.Now() : 0;
            try { t.Step(t._unscaled ? unscaledDelta : scaledDelta); }
            catch (Exception ex)
            {
                // A throwing setter would throw every frame: log once and drop the tween.
                Log.Exception(ex, "tween update");
                t.KillSilently();
            }
            meter?.Add(t, "tween", since);
        }
        if (_dirty) Compact();
    }

    private void Compact()
    {
        _dirty = false;
        var list = _tweens;
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var t = list[r];
            if (t._active && t._parent == null) list[w++] = t;
            else t._listed = false;
        }
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }

    internal void OnTargetDestroyed(object target)
    {
        var list = _tweens;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t._active && ReferenceEquals(t.target, target)) t.KillSilently();
        }
    }

    internal static bool Matches(Tween t, object key) =>
        ReferenceEquals(t.target, key) || (t.id != null && t.id.Equals(key));

    /// <summary>Kills every tween whose target or id is <paramref name="targetOrId"/>, nested ones included.</summary>
    public int Kill(object? targetOrId, bool complete = false)
    {
        if (targetOrId == null) return 0;
        int n = 0;
        var list = _tweens;
        int count = list.Count; // not the ones their callbacks create
        for (int i = 0; i < count; i++)
        {
            var t = list[i];
            if (!t._active || t._parent != null) continue;
            if (Matches(t, targetOrId)) { t.Kill(complete); n++; }
            else if (t is Sequence s) n += s.KillNested(targetOrId, complete);
        }
        return n;
    }

    /// <summary>Completes every tween whose target or id is <paramref name="targetOrId"/>.</summary>
    public int Complete(object? targetOrId)
    {
        if (targetOrId == null) return 0;
        int n = 0;
        var list = _tweens;
        int count = list.Count; // not the ones their callbacks create
        for (int i = 0; i < count; i++)
        {
            var t = list[i];
            if (!t._active || t._complete || t._parent != null || !Matches(t, targetOrId)) continue;
            t.Complete();
            n++;
        }
        return n;
    }

    public bool IsTweening(object? targetOrId)
    {
        if (targetOrId == null) return false;
        var list = _tweens;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!t._active || t._complete || t._parent != null) continue;
            if (Matches(t, targetOrId)) return true;
            if (t is Sequence s && s.HasNested(targetOrId)) return true;
        }
        return false;
    }

    /// <summary>How many times every tween was killed at once; kept tweens compare it to know they were killed too.</summary>
    public int KillAllCount { get; private set; }

    public int KillAll(bool complete = false)
    {
        KillAllCount++;
        int n = 0;
        var list = _tweens;
        int count = list.Count; // not the ones their callbacks create
        for (int i = 0; i < count; i++)
        {
            var t = list[i];
            if (!t._active || t._parent != null) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Top-level tweens alive and playing (not paused, not complete).</summary>
    public int PlayingCount
    {
        get
        {
            int n = 0;
            var list = _tweens;
            for (int i = 0; i < list.Count; i++)
            {
                var t = list[i];
                if (t._active && t._playing && !t._complete && t._parent == null) n++;
            }
            return n;
        }
    }

    /// <summary>Top-level tweens alive (paused ones included).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            var list = _tweens;
            for (int i = 0; i < list.Count; i++) if (list[i]._active && list[i]._parent == null) n++;
            return n;
        }
    }

    public Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Add(new FloatTween(FloatProp.Custom, null, endValue, duration, getter, setter));
    public Tween To(Func<System.Numerics.Vector2> getter, Action<System.Numerics.Vector2> setter, System.Numerics.Vector2 endValue, float duration) =>
        Add(new Vector2Tween(Vector2Prop.Custom, null, endValue, duration, getter, setter));
    public Tween To(Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter, System.Numerics.Vector3 endValue, float duration) =>
        Add(new Vector3Tween(Vector3Prop.Custom, null, endValue, duration, getter, setter));
    public Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Add(new ColorTween(ColorProp.Custom, null, endValue, duration, getter, setter));

    public Sequence Sequence() => Add(new Sequence());
}
