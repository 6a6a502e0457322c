namespace Chainfist.Engine.Tweening;

/// <summary>Runs every live tween once per frame, after the components' updates.</summary>
public sealed class TweenManager
{
    private readonly Runtime _rt;
    internal TweenManager(Runtime rt) { _rt = rt; }

    internal void Update(float scaledDelta, float unscaledDelta) { }

    internal void OnTargetDestroyed(object target) { }

    public void KillAll() { }
}
