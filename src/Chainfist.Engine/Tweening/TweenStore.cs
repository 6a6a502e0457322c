namespace Chainfist.Engine.Tweening;

/// <summary>
/// The tweens one scene object has made, kept to be armed again once they are over. An object that tweens the same
/// few values turn after turn (a fighter's steps, the camera's views, a board sliding in and out) then makes each
/// kind of tween once and replays it, and a fight allocates nothing per blow.
/// </summary>
/// <remarks>
/// A tween is taken again only when it is spent: dead, out of the runtime's list and in no sequence. A tween made
/// while an earlier one still plays is a new one and runs beside it, so a kept object moves exactly as it would
/// with fresh tweens; the store grows to the most tweens the object ever has playing at once. The price: a tween
/// of a kept object may be reused once it is over, so its owner holds it only while it plays.
/// </remarks>
internal sealed class TweenStore
{
    private readonly List<Tween> _made = new(4);

    /// <summary>A spent tween of exactly this kind, or null.</summary>
    internal T? Spent<T>() where T : Tween
    {
        var made = _made;
        for (int i = 0; i < made.Count; i++)
            if (made[i] is T t && t.GetType() == typeof(T) && t.IsSpent) return t;
        return null;
    }

    internal T Keep<T>(T t) where T : Tween
    {
        _made.Add(t);
        return t;
    }

    /// <summary>How many tweens the object has made (tests read it).</summary>
    internal int Count => _made.Count;
}
