namespace Chainfist.Engine;

/// <summary>
/// An ordered list of callbacks. Invoking runs them in the order they were added; an exception
/// in one is logged with its stack and the rest still run. Use <c>+=</c> and <c>-=</c> as with events.
/// </summary>
public abstract class GameEventBase<TDelegate> where TDelegate : Delegate
{
    private TDelegate[] _items = Array.Empty<TDelegate>();
    private int _count;
    private int _invoking;
    protected readonly string Name;

    protected GameEventBase(string? name) { Name = name ?? GetType().Name; }

    public int Count => _count;

    public void AddListener(TDelegate d)
    {
        if (_invoking > 0) { _items = (TDelegate[])_items.Clone(); }
        if (_count == _items.Length) Array.Resize(ref _items, Math.Max(4, _count * 2));
        _items[_count++] = d;
    }

    public void RemoveListener(TDelegate d)
    {
        // Removes the last matching entry, as multicast delegates do.
        for (int i = _count - 1; i >= 0; i--)
        {
            if (!Equals(_items[i], d)) continue;
            if (_invoking > 0) { _items = (TDelegate[])_items.Clone(); }
            Array.Copy(_items, i + 1, _items, i, _count - i - 1);
            _items[--_count] = null!;
            return;
        }
    }

    public void RemoveAllListeners()
    {
        if (_invoking > 0) _items = new TDelegate[_items.Length];
        else Array.Clear(_items, 0, _count);
        _count = 0;
    }

    /// <summary>Snapshot for invocation without allocation: the array is replaced, never mutated, while invoking.</summary>
    protected (TDelegate[] items, int count) Begin()
    {
        _invoking++;
        return (_items, _count);
    }

    protected void End() { _invoking--; }

    protected void Fault(Exception ex) => Log.Exception(ex, "listener of " + Name);

    /// <summary>
    /// A listener that is a method of a destroyed component is not called: most of all one left behind by a world
    /// that was thrown away without its destroy callbacks, which would otherwise go on answering the next world's events.
    /// </summary>
    protected static bool Gone(Delegate d) => d.Target is Component { _destroyed: true };
}

public sealed class GameEvent : GameEventBase<Action>
{
    public GameEvent(string? name = null) : base(name) { }
    public void Invoke()
    {
        var (items, count) = Begin();
        try
        {
            for (int i = 0; i < count; i++)
            {
                if (Gone(items[i])) continue;
                try { items[i](); } catch (Exception ex) { Fault(ex); }
            }
        }
        finally { End(); }
    }
    public static GameEvent operator +(GameEvent e, Action a) { e.AddListener(a); return e; }
    public static GameEvent operator -(GameEvent e, Action a) { e.RemoveListener(a); return e; }
}

public sealed class GameEvent<T> : GameEventBase<Action<T>>
{
    public GameEvent(string? name = null) : base(name) { }
    public void Invoke(T arg)
    {
        var (items, count) = Begin();
        try
        {
            for (int i = 0; i < count; i++)
            {
                if (Gone(items[i])) continue;
                try { items[i](arg); } catch (Exception ex) { Fault(ex); }
            }
        }
        finally { End(); }
    }
    public static GameEvent<T> operator +(GameEvent<T> e, Action<T> a) { e.AddListener(a); return e; }
    public static GameEvent<T> operator -(GameEvent<T> e, Action<T> a) { e.RemoveListener(a); return e; }
}

public sealed class GameEvent<T1, T2> : GameEventBase<Action<T1, T2>>
{
    public GameEvent(string? name = null) : base(name) { }
    public void Invoke(T1 a1, T2 a2)
    {
        var (items, count) = Begin();
        try
        {
            for (int i = 0; i < count; i++)
            {
                if (Gone(items[i])) continue;
                try { items[i](a1, a2); } catch (Exception ex) { Fault(ex); }
            }
        }
        finally { End(); }
    }
    public static GameEvent<T1, T2> operator +(GameEvent<T1, T2> e, Action<T1, T2> a) { e.AddListener(a); return e; }
    public static GameEvent<T1, T2> operator -(GameEvent<T1, T2> e, Action<T1, T2> a) { e.RemoveListener(a); return e; }
}

public sealed class GameEvent<T1, T2, T3> : GameEventBase<Action<T1, T2, T3>>
{
    public GameEvent(string? name = null) : base(name) { }
    public void Invoke(T1 a1, T2 a2, T3 a3)
    {
        var (items, count) = Begin();
        try
        {
            for (int i = 0; i < count; i++)
            {
                if (Gone(items[i])) continue;
                try { items[i](a1, a2, a3); } catch (Exception ex) { Fault(ex); }
            }
        }
        finally { End(); }
    }
    public static GameEvent<T1, T2, T3> operator +(GameEvent<T1, T2, T3> e, Action<T1, T2, T3> a) { e.AddListener(a); return e; }
    public static GameEvent<T1, T2, T3> operator -(GameEvent<T1, T2, T3> e, Action<T1, T2, T3> a) { e.RemoveListener(a); return e; }
}

/// <summary>Runs actions enqueued from any thread during the next frame, on the main thread.</summary>
public sealed class MainThreadQueue
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _queue = new();

    public void Enqueue(Action action) => _queue.Enqueue(action);
    public int Pending => _queue.Count;

    /// <summary>Runs what was queued before this call; actions queued while draining wait for the next frame.</summary>
    internal void Drain()
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); } catch (Exception ex) { Log.Exception(ex, "main-thread queue action"); }
        }
    }
}
