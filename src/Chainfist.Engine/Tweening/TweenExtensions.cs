/*
 * Turns calls on transforms, renderers, UI elements, cameras and audio sources into tweens that
 * are already listed with the manager when the caller gets them, so settings are chained on the
 * returned tween before its first step. Value tweens go through a typed helper such as FloatTo
 * into Property, which takes a spent tween from the scene object's store or makes a new one, and
 * then through Run, which lists it. Rotations, shakes and punches follow the same path without
 * Property. The store exists only after KeepTweens; jumps, paths and line colours bypass it.
 * Killing and completing by target go the other way, from an object to its tweens.
 */
using System.Numerics;

namespace Chainfist.Engine.Tweening;

/// <summary>Tweens of engine objects; the receiver is the tween's target.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// Listing sets the tween's _manager and _listed and appends it, so it is stepped from the
    /// manager's next pass. When a tween callback calls this during a pass, the new tween is
    /// reached in that same pass, because the loop rereads the list's count.
    /// </summary>
    private static T Add<T>(T t) where T : Tween => Tweens.Manager.Add(t);

    // ---- kept tweens ---------------------------------------------------------------------------

    /// <summary>
    /// From now on the object's tweens are kept and armed again once they are over, instead of made anew: for an
    /// object that plays the same few motions all game long. Hold a tween of a kept object only while it plays;
    /// once it is over it may come back as the object's next tween of its kind.
    /// </summary>
    public static void KeepTweens(this SceneObject o) => o._tweenStore ??= new TweenStore();

    /// <summary>A spent tween of this kind that the receiver's object keeps, or null.</summary>
    private static T? Spent<T>(Component c) where T : Tween => c.gameObject._tweenStore?.Spent<T>();

    /// <summary>Lists a tween with the runtime to play; a new one of an object that keeps tweens is kept first.</summary>
    private static T Run<T>(Component c, T t) where T : Tween
    {
        // Null unless KeepTweens was called on the object; the tween is then only listed and is
        // not reused.
        var store = c.gameObject._tweenStore;
        // A null _manager marks a tween that was just constructed. The base Rearm leaves _manager
        // set, so a reused tween is not handed to the store a second time. This test has to come
        // before Add, which fills _manager in.
        if (store != null && t._manager == null) store.Keep(t);
        // A reused tween needs listing as well: being spent means that compaction has dropped it,
        // or the sequence it was in, from the manager's list. From here _listed keeps it from
        // counting as spent until it has died and been compacted away again.
        return Add(t);
    }

    /// <summary>
    /// The values are passed to make as arguments instead of being captured by it, so callers can
    /// hand in a static lambda. TP names the property to drive and TT is the tween class, which is
    /// also the key for reuse.
    /// </summary>
    private static TT Property<TT, T, TP>(TP prop, Component c, T end, float duration, Func<TP, Component, T, float, TT> make)
        where TT : PropertyTween<T, TP> where TP : struct, Enum
    {
        // The lookup goes by tween class within the whole scene object, not by property or
        // component. A finished FloatTween from DOMoveX can therefore come back for a DOFade on a
        // sprite renderer of the same object.
        var t = Spent<TT>(c);
        if (t == null) return Run(c, make(prop, c, end, duration));
        // The old tween may have driven another property on another component, so all of these are
        // given again and nothing of its last motion may be relied on.
        t.Rearm(prop, false, c, end, duration, null, null);
        return Run(c, t);
    }

    /// <summary>
    /// The static lambda cannot capture, so one delegate serves all calls. A capturing lambda would
    /// allocate on each call, even when a spent tween is found and make never runs, which would
    /// defeat keeping tweens.
    /// </summary>
    private static FloatTween FloatTo(FloatProp p, Component c, float end, float duration) =>
        Property(p, c, end, duration, static (p, c, end, d) => new FloatTween(p, c, end, d));
    private static Vector2Tween Vector2To(Vector2Prop p, Component c, Vector2 end, float duration) =>
        Property(p, c, end, duration, static (p, c, end, d) => new Vector2Tween(p, c, end, d));
    private static Vector3Tween Vector3To(Vector3Prop p, Component c, Vector3 end, float duration) =>
        Property(p, c, end, duration, static (p, c, end, d) => new Vector3Tween(p, c, end, d));
    private static ColorTween ColorTo(ColorProp p, Component c, Color end, float duration) =>
        Property(p, c, end, duration, static (p, c, end, d) => new ColorTween(p, c, end, d));

    /// <summary>
    /// Rearm returns the tween, so the constructor runs only when Spent finds nothing. Both
    /// branches must take the same arguments, or a kept object would move differently from one that
    /// keeps nothing.
    /// </summary>
    private static RotateTween RotateTo(Transform t, bool local, Vector3 euler, float duration, RotateMode mode) =>
        Run(t, Spent<RotateTween>(t)?.Rearm(t, local, euler, duration, mode) ?? new RotateTween(t, local, euler, duration, mode));
    /// <summary>
    /// Same reuse pattern as RotateTo but a separate class, so a spent Euler rotation is never
    /// picked up for a quaternion one.
    /// </summary>
    private static QuaternionTween QuaternionTo(Transform t, bool local, Quaternion end, float duration) =>
        Run(t, Spent<QuaternionTween>(t)?.Rearm(t, local, end, duration) ?? new QuaternionTween(t, local, end, duration));

    // ---- Transform: position ------------------------------------------------------------------

    public static Tween DOMove(this Transform t, Vector3 end, float duration) => Vector3To(Vector3Prop.Position, t, end, duration);
    /// <summary>
    /// Each single-axis call makes its own FloatTween, so X, Y and Z can have different durations,
    /// eases and delays.
    /// </summary>
    public static Tween DOMoveX(this Transform t, float end, float duration) => FloatTo(FloatProp.PosX, t, end, duration);
    public static Tween DOMoveY(this Transform t, float end, float duration) => FloatTo(FloatProp.PosY, t, end, duration);
    public static Tween DOMoveZ(this Transform t, float end, float duration) => FloatTo(FloatProp.PosZ, t, end, duration);
    public static Tween DOLocalMove(this Transform t, Vector3 end, float duration) => Vector3To(Vector3Prop.LocalPosition, t, end, duration);
    public static Tween DOLocalMoveX(this Transform t, float end, float duration) => FloatTo(FloatProp.LocalPosX, t, end, duration);
    public static Tween DOLocalMoveY(this Transform t, float end, float duration) => FloatTo(FloatProp.LocalPosY, t, end, duration);
    public static Tween DOLocalMoveZ(this Transform t, float end, float duration) => FloatTo(FloatProp.LocalPosZ, t, end, duration);

    /// <summary>
    /// Goes straight to Add, so a new JumpTween is made on each call and is not stored, even for an
    /// object that keeps its tweens.
    /// </summary>
    public static Tween DOJump(this Transform t, Vector3 end, float jumpPower, int numJumps, float duration) =>
        Add(new JumpTween(t, false, end, jumpPower, numJumps, duration));
    public static Tween DOLocalJump(this Transform t, Vector3 end, float jumpPower, int numJumps, float duration) =>
        Add(new JumpTween(t, true, end, jumpPower, numJumps, duration));

    /// <summary>
    /// Also made anew on each call; the flag after the transform is the only difference from
    /// DOLocalPath.
    /// </summary>
    public static Tween DOPath(this Transform t, Vector3[] path, float duration, PathType type = PathType.Linear) =>
        Add(new PathTween(t, false, path, duration, type));
    public static Tween DOLocalPath(this Transform t, Vector3[] path, float duration, PathType type = PathType.Linear) =>
        Add(new PathTween(t, true, path, duration, type));

    // ---- Transform: scale and rotation --------------------------------------------------------

    public static Tween DOScale(this Transform t, Vector3 end, float duration) => Vector3To(Vector3Prop.Scale, t, end, duration);
    /// <summary>
    /// Uniform scale: an end of 2 becomes the vector (2, 2, 2) and runs as the same kind of tween
    /// as the vector overload.
    /// </summary>
    public static Tween DOScale(this Transform t, float end, float duration) => Vector3To(Vector3Prop.Scale, t, new Vector3(end), duration);
    public static Tween DOScaleX(this Transform t, float end, float duration) => FloatTo(FloatProp.ScaleX, t, end, duration);
    public static Tween DOScaleY(this Transform t, float end, float duration) => FloatTo(FloatProp.ScaleY, t, end, duration);
    public static Tween DOScaleZ(this Transform t, float end, float duration) => FloatTo(FloatProp.ScaleZ, t, end, duration);

    public static Tween DORotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        RotateTo(t, false, euler, duration, mode);
    public static Tween DOLocalRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        RotateTo(t, true, euler, duration, mode);
    public static Tween DORotateQuaternion(this Transform t, Quaternion end, float duration) => QuaternionTo(t, false, end, duration);
    public static Tween DOLocalRotateQuaternion(this Transform t, Quaternion end, float duration) => QuaternionTo(t, true, end, duration);

    // ---- Transform: shakes and punches (local values; they end exactly where they started) -----

    public static Tween DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Run(t, OffsetTween.Shake(Spent<OffsetTween>(t), t, OffsetProp.LocalPosition, duration, strength, vibrato, randomness, snapping, fadeOut));
    /// <summary>
    /// Spreads one strength over the three axes, so 0.5 becomes (0.5, 0.5, 0.5). A call with only a
    /// duration lands here, since the vector overload requires a strength.
    /// </summary>
    public static Tween DOShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        t.DOShakePosition(duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>
    /// Shake receives the spent tween, or null when there is none, and Run takes whichever tween it
    /// returns. Shakes and punches of position, rotation and scale share the OffsetTween class, so
    /// a finished punch can return as a shake. Snapping is not offered for rotation, hence the
    /// fixed false.
    /// </summary>
    public static Tween DOShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Run(t, OffsetTween.Shake(Spent<OffsetTween>(t), t, OffsetProp.LocalRotation, duration, strength, vibrato, randomness, false, fadeOut));
    /// <summary>
    /// The default strength is 90 here against 1 for position and scale.
    /// </summary>
    public static Tween DOShakeRotation(this Transform t, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.DOShakeRotation(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tween DOShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Run(t, OffsetTween.Shake(Spent<OffsetTween>(t), t, OffsetProp.LocalScale, duration, strength, vibrato, randomness, false, fadeOut));
    public static Tween DOShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.DOShakeScale(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>
    /// The vector comes before the duration here, while the shakes take the duration first.
    /// </summary>
    public static Tween DOPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false) =>
        Run(t, OffsetTween.Punch(Spent<OffsetTween>(t), t, OffsetProp.LocalPosition, punch, duration, vibrato, elasticity, snapping));
    public static Tween DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Run(t, OffsetTween.Punch(Spent<OffsetTween>(t), t, OffsetProp.LocalScale, punch, duration, vibrato, elasticity, false));
    public static Tween DOPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Run(t, OffsetTween.Punch(Spent<OffsetTween>(t), t, OffsetProp.LocalRotation, punch, duration, vibrato, elasticity, false));

    // ---- killing by target ---------------------------------------------------------------------

    /// <summary>Kills every tween whose target (or id) is this object; returns how many.</summary>
    public static int DOKill(this object target, bool complete = false) => Tweens.Kill(target, complete);
    /// <summary>
    /// TweenManager.Complete matches by target reference or equal id and passes over tweens inside
    /// a sequence, whereas its Kill searches those too. The target is the component the tween was
    /// started on, so calling this on a transform leaves a fade of the sprite renderer beside it
    /// running.
    /// </summary>
    public static int DOComplete(this object target) => Tweens.Complete(target);

    // ---- 2D and overlay --------------------------------------------------------------------------

    public static Tween DOColor(this SpriteRenderer r, Color end, float duration) => ColorTo(ColorProp.Sprite, r, end, duration);
    /// <summary>
    /// Animates a single float, so it draws on the same spent tweens as the one-axis moves, not on
    /// those of DOColor.
    /// </summary>
    public static Tween DOFade(this SpriteRenderer r, float alpha, float duration) => FloatTo(FloatProp.SpriteAlpha, r, alpha, duration);

    public static Tween DOColor(this Graphic g, Color end, float duration) => ColorTo(ColorProp.Graphic, g, end, duration);
    public static Tween DOFade(this Graphic g, float alpha, float duration) => FloatTo(FloatProp.GraphicAlpha, g, alpha, duration);
    public static Tween DOFillAmount(this Image image, float end, float duration) => FloatTo(FloatProp.FillAmount, image, end, duration);

    public static Tween DOFade(this CanvasGroup g, float alpha, float duration) => FloatTo(FloatProp.GroupAlpha, g, alpha, duration);

    public static Tween DOAnchorPos(this RectTransform r, Vector2 end, float duration) => Vector2To(Vector2Prop.AnchorPos, r, end, duration);
    public static Tween DOAnchorPosX(this RectTransform r, float end, float duration) => FloatTo(FloatProp.AnchorPosX, r, end, duration);
    public static Tween DOAnchorPosY(this RectTransform r, float end, float duration) => FloatTo(FloatProp.AnchorPosY, r, end, duration);
    public static Tween DOSizeDelta(this RectTransform r, Vector2 end, float duration) => Vector2To(Vector2Prop.SizeDelta, r, end, duration);
    public static Tween DOPivot(this RectTransform r, Vector2 end, float duration) => Vector2To(Vector2Prop.Pivot, r, end, duration);
    public static Tween DOPivotX(this RectTransform r, float end, float duration) => FloatTo(FloatProp.PivotX, r, end, duration);
    public static Tween DOPivotY(this RectTransform r, float end, float duration) => FloatTo(FloatProp.PivotY, r, end, duration);

    /// <summary>
    /// Bypasses the store, so each call makes a new tween.
    /// </summary>
    public static Tween DOColor(this LineRenderer line, Color startColor, Color endColor, float duration) =>
        Add(new LineColorTween(line, startColor, endColor, duration));

    // ---- camera and audio ----------------------------------------------------------------------

    public static Tween DOFieldOfView(this Camera c, float end, float duration) => FloatTo(FloatProp.FieldOfView, c, end, duration);
    public static Tween DOOrthoSize(this Camera c, float end, float duration) => FloatTo(FloatProp.OrthoSize, c, end, duration);

    /// <summary>Shakes the camera's transform; the tween's target is the camera.</summary>
    public static Tween DOShakePosition(this Camera c, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        c.transform.DOShakePosition(duration, strength, vibrato, randomness, snapping, fadeOut).SetTarget(c);
    /// <summary>
    /// Forwards to the camera's own vector overload, not the transform's, so that the target still
    /// ends up being the camera.
    /// </summary>
    public static Tween DOShakePosition(this Camera c, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        c.DOShakePosition(duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);
    /// <summary>
    /// Run works on the transform, so the transform's object keeps the tween, and SetTarget then
    /// moves the target to the camera. DOKill on the camera therefore finds this shake, while
    /// DOKill on its transform does not.
    /// </summary>
    public static Tween DOShakeRotation(this Camera c, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        c.transform.DOShakeRotation(duration, new Vector3(strength), vibrato, randomness, fadeOut).SetTarget(c);

    public static Tween DOFade(this AudioSource s, float volume, float duration) => FloatTo(FloatProp.Volume, s, volume, duration);
}
