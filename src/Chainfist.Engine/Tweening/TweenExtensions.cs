using System.Numerics;

namespace Chainfist.Engine.Tweening;

/// <summary>Tweens of engine objects; the receiver is the tween's target.</summary>
public static class TweenExtensions
{
    private static T Add<T>(T t) where T : Tween => Tweens.Manager.Add(t);

    // ---- Transform: position ------------------------------------------------------------------

    public static Tween DOMove(this Transform t, Vector3 end, float duration) => Add(new Vector3Tween(Vector3Prop.Position, t, end, duration));
    public static Tween DOMoveX(this Transform t, float end, float duration) => Add(new FloatTween(FloatProp.PosX, t, end, duration));
    public static Tween DOMoveY(this Transform t, float end, float duration) => Add(new FloatTween(FloatProp.PosY, t, end, duration));
    public static Tween DOMoveZ(this Transform t, float end, float duration) => Add(new FloatTween(FloatProp.PosZ, t, end, duration));
    public static Tween DOLocalMove(this Transform t, Vector3 end, float duration) => Add(new Vector3Tween(Vector3Prop.LocalPosition, t, end, duration));
    public static Tween DOLocalMoveX(this Transform t, float end, float duration) => Add(new FloatTween(FloatProp.LocalPosX, t, end, duration));
    public static Tween DOLocalMoveY(this Transform t, float end, float duration) => Add(new FloatTween(FloatProp.LocalPosY, t, end, duration));
    public static Tween DOLocalMoveZ(this Transform t, float end, float duration) => Add(new FloatTween(FloatProp.LocalPosZ, t, end, duration));

    public static Tween DOJump(this Transform t, Vector3 end, float jumpPower, int numJumps, float duration) =>
        Add(new JumpTween(t, false, end, jumpPower, numJumps, duration));
    public static Tween DOLocalJump(this Transform t, Vector3 end, float jumpPower, int numJumps, float duration) =>
        Add(new JumpTween(t, true, end, jumpPower, numJumps, duration));

    public static Tween DOPath(this Transform t, Vector3[] path, float duration, PathType type = PathType.Linear) =>
        Add(new PathTween(t, false, path, duration, type));
    public static Tween DOLocalPath(this Transform t, Vector3[] path, float duration, PathType type = PathType.Linear) =>
        Add(new PathTween(t, true, path, duration, type));

    // ---- Transform: scale and rotation --------------------------------------------------------

    public static Tween DOScale(this Transform t, Vector3 end, float duration) => Add(new Vector3Tween(Vector3Prop.Scale, t, end, duration));
    public static Tween DOScale(this Transform t, float end, float duration) => Add(new Vector3Tween(Vector3Prop.Scale, t, new Vector3(end), duration));
    public static Tween DOScaleX(this Transform t, float end, float duration) => Add(new FloatTween(FloatProp.ScaleX, t, end, duration));
    public static Tween DOScaleY(this Transform t, float end, float duration) => Add(new FloatTween(FloatProp.ScaleY, t, end, duration));
    public static Tween DOScaleZ(this Transform t, float end, float duration) => Add(new FloatTween(FloatProp.ScaleZ, t, end, duration));

    public static Tween DORotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        Add(new RotateTween(t, false, euler, duration, mode));
    public static Tween DOLocalRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        Add(new RotateTween(t, true, euler, duration, mode));
    public static Tween DORotateQuaternion(this Transform t, Quaternion end, float duration) => Add(new QuaternionTween(t, false, end, duration));
    public static Tween DOLocalRotateQuaternion(this Transform t, Quaternion end, float duration) => Add(new QuaternionTween(t, true, end, duration));

    // ---- Transform: shakes and punches (local values; they end exactly where they started) -----

    public static Tween DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Add(OffsetTween.Shake(t, OffsetProp.LocalPosition, duration, strength, vibrato, randomness, snapping, fadeOut));
    public static Tween DOShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        t.DOShakePosition(duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    public static Tween DOShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Add(OffsetTween.Shake(t, OffsetProp.LocalRotation, duration, strength, vibrato, randomness, false, fadeOut));
    public static Tween DOShakeRotation(this Transform t, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.DOShakeRotation(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tween DOShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Add(OffsetTween.Shake(t, OffsetProp.LocalScale, duration, strength, vibrato, randomness, false, fadeOut));
    public static Tween DOShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.DOShakeScale(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tween DOPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false) =>
        Add(OffsetTween.Punch(t, OffsetProp.LocalPosition, punch, duration, vibrato, elasticity, snapping));
    public static Tween DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Add(OffsetTween.Punch(t, OffsetProp.LocalScale, punch, duration, vibrato, elasticity, false));
    public static Tween DOPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Add(OffsetTween.Punch(t, OffsetProp.LocalRotation, punch, duration, vibrato, elasticity, false));

    // ---- killing by target ---------------------------------------------------------------------

    /// <summary>Kills every tween whose target (or id) is this object; returns how many.</summary>
    public static int DOKill(this object target, bool complete = false) => Tweens.Kill(target, complete);
    public static int DOComplete(this object target) => Tweens.Complete(target);

    // ---- 2D and overlay --------------------------------------------------------------------------

    public static Tween DOColor(this SpriteRenderer r, Color end, float duration) => Add(new ColorTween(ColorProp.Sprite, r, end, duration));
    public static Tween DOFade(this SpriteRenderer r, float alpha, float duration) => Add(new FloatTween(FloatProp.SpriteAlpha, r, alpha, duration));

    public static Tween DOColor(this Graphic g, Color end, float duration) => Add(new ColorTween(ColorProp.Graphic, g, end, duration));
    public static Tween DOFade(this Graphic g, float alpha, float duration) => Add(new FloatTween(FloatProp.GraphicAlpha, g, alpha, duration));
    public static Tween DOFillAmount(this Image image, float end, float duration) => Add(new FloatTween(FloatProp.FillAmount, image, end, duration));

    public static Tween DOFade(this CanvasGroup g, float alpha, float duration) => Add(new FloatTween(FloatProp.GroupAlpha, g, alpha, duration));

    public static Tween DOAnchorPos(this RectTransform r, Vector2 end, float duration) => Add(new Vector2Tween(Vector2Prop.AnchorPos, r, end, duration));
    public static Tween DOAnchorPosX(this RectTransform r, float end, float duration) => Add(new FloatTween(FloatProp.AnchorPosX, r, end, duration));
    public static Tween DOAnchorPosY(this RectTransform r, float end, float duration) => Add(new FloatTween(FloatProp.AnchorPosY, r, end, duration));
    public static Tween DOSizeDelta(this RectTransform r, Vector2 end, float duration) => Add(new Vector2Tween(Vector2Prop.SizeDelta, r, end, duration));
    public static Tween DOPivot(this RectTransform r, Vector2 end, float duration) => Add(new Vector2Tween(Vector2Prop.Pivot, r, end, duration));
    public static Tween DOPivotX(this RectTransform r, float end, float duration) => Add(new FloatTween(FloatProp.PivotX, r, end, duration));
    public static Tween DOPivotY(this RectTransform r, float end, float duration) => Add(new FloatTween(FloatProp.PivotY, r, end, duration));

    public static Tween DOColor(this LineRenderer line, Color startColor, Color endColor, float duration) =>
        Add(new LineColorTween(line, startColor, endColor, duration));

    // ---- camera and audio ----------------------------------------------------------------------

    public static Tween DOFieldOfView(this Camera c, float end, float duration) => Add(new FloatTween(FloatProp.FieldOfView, c, end, duration));
    public static Tween DOOrthoSize(this Camera c, float end, float duration) => Add(new FloatTween(FloatProp.OrthoSize, c, end, duration));

    /// <summary>Shakes the camera's transform; the tween's target is the camera.</summary>
    public static Tween DOShakePosition(this Camera c, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        c.transform.DOShakePosition(duration, strength, vibrato, randomness, snapping, fadeOut).SetTarget(c);
    public static Tween DOShakePosition(this Camera c, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        c.DOShakePosition(duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);
    public static Tween DOShakeRotation(this Camera c, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        c.transform.DOShakeRotation(duration, new Vector3(strength), vibrato, randomness, fadeOut).SetTarget(c);

    public static Tween DOFade(this AudioSource s, float volume, float duration) => Add(new FloatTween(FloatProp.Volume, s, volume, duration));
}
