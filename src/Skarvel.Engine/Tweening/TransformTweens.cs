using System.Numerics;

namespace Skarvel.Engine.Tweening;

/// <summary>
/// Tweens of a transform. Their target is the transform, so <see cref="Tweens.KillByTarget"/> and
/// friends reach them, and they die quietly once the transform's entity is destroyed.
/// The single-axis moves change only that axis and leave the others to whoever else moves the object.
/// </summary>
public static class TransformTweens
{
    public static Tween<Vector3> Move(this Transform t, Vector3 to, float duration) =>
        Tweens.To(() => t.Position, v => t.Position = v, to, duration).SetTarget(t);

    public static Tween<Vector3> LocalMove(this Transform t, Vector3 to, float duration) =>
        Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration).SetTarget(t);

    public static Tween<float> MoveX(this Transform t, float to, float duration) =>
        Tweens.To(() => t.Position.X, x => { var p = t.Position; p.X = x; t.Position = p; }, to, duration).SetTarget(t);

    public static Tween<float> MoveY(this Transform t, float to, float duration) =>
        Tweens.To(() => t.Position.Y, y => { var p = t.Position; p.Y = y; t.Position = p; }, to, duration).SetTarget(t);

    public static Tween<float> MoveZ(this Transform t, float to, float duration) =>
        Tweens.To(() => t.Position.Z, z => { var p = t.Position; p.Z = z; t.Position = p; }, to, duration).SetTarget(t);

    public static Tween<float> LocalMoveX(this Transform t, float to, float duration) =>
        Tweens.To(() => t.LocalPosition.X, x => { var p = t.LocalPosition; p.X = x; t.LocalPosition = p; }, to, duration).SetTarget(t);

    public static Tween<float> LocalMoveY(this Transform t, float to, float duration) =>
        Tweens.To(() => t.LocalPosition.Y, y => { var p = t.LocalPosition; p.Y = y; t.LocalPosition = p; }, to, duration).SetTarget(t);

    public static Tween<float> LocalMoveZ(this Transform t, float to, float duration) =>
        Tweens.To(() => t.LocalPosition.Z, z => { var p = t.LocalPosition; p.Z = z; t.LocalPosition = p; }, to, duration).SetTarget(t);

    /// <summary>Turns the world rotation to (or, in the add modes, by) Euler angles in degrees.</summary>
    public static RotationTween Rotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        new RotationTween(() => t.Rotation, q => t.Rotation = q, euler, duration, mode).SetTarget(t);

    /// <summary>Turns the local rotation to (or, in the add modes, by) Euler angles in degrees.</summary>
    public static RotationTween LocalRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        new RotationTween(() => t.LocalRotation, q => t.LocalRotation = q, euler, duration, mode).SetTarget(t);

    /// <summary>Turns the world rotation the shortest way to <paramref name="to"/>.</summary>
    public static Tween<Quaternion> RotateQuaternion(this Transform t, Quaternion to, float duration) =>
        Tweens.To(() => t.Rotation, q => t.Rotation = q, to, duration).SetTarget(t);

    public static Tween<Quaternion> LocalRotateQuaternion(this Transform t, Quaternion to, float duration) =>
        Tweens.To(() => t.LocalRotation, q => t.LocalRotation = q, to, duration).SetTarget(t);

    /// <summary>Tweens the local scale.</summary>
    public static Tween<Vector3> Scale(this Transform t, Vector3 to, float duration) =>
        Tweens.To(() => t.LocalScale, v => t.LocalScale = v, to, duration).SetTarget(t);

    /// <summary>Tweens the local scale to the same value on every axis.</summary>
    public static Tween<Vector3> Scale(this Transform t, float to, float duration) => t.Scale(new Vector3(to), duration);

    /// <summary>
    /// Springs the local position out by <paramref name="punch"/> and back, <paramref name="vibrato"/> swings over
    /// the duration, dying away; <paramref name="elasticity"/> (0..1) is how far it swings past the start. Linear by default.
    /// </summary>
    public static WobbleTween PunchPosition(this Transform t, Vector3 punch, float duration, float vibrato = 6f, float elasticity = 1f) =>
        new WobbleTween(() => t.LocalPosition, v => t.LocalPosition = v, punch, duration, vibrato, elasticity, shake: false).SetTarget(t);

    public static WobbleTween PunchScale(this Transform t, Vector3 punch, float duration, float vibrato = 6f, float elasticity = 1f) =>
        new WobbleTween(() => t.LocalScale, v => t.LocalScale = v, punch, duration, vibrato, elasticity, shake: false).SetTarget(t);

    /// <summary>Springs the local rotation by Euler angles (degrees) about the object's own axes and back.</summary>
    public static WobbleTween PunchRotation(this Transform t, Vector3 punch, float duration, float vibrato = 6f, float elasticity = 1f) =>
        LocalEulerWobble(t, punch, duration, vibrato, elasticity, shake: false);

    /// <summary>Jolts the local position randomly (up to <paramref name="strength"/> per axis), <paramref name="vibrato"/> jolts, dying away.</summary>
    public static WobbleTween ShakePosition(this Transform t, Vector3 strength, float duration, int vibrato = 10) =>
        new WobbleTween(() => t.LocalPosition, v => t.LocalPosition = v, strength, duration, vibrato, 1f, shake: true).SetTarget(t);

    public static WobbleTween ShakeScale(this Transform t, Vector3 strength, float duration, int vibrato = 10) =>
        new WobbleTween(() => t.LocalScale, v => t.LocalScale = v, strength, duration, vibrato, 1f, shake: true).SetTarget(t);

    public static WobbleTween ShakeRotation(this Transform t, Vector3 strength, float duration, int vibrato = 10) =>
        LocalEulerWobble(t, strength, duration, vibrato, 1f, shake: true);

    // The wobble works on an Euler offset from the rotation the tween started with.
    private static WobbleTween LocalEulerWobble(Transform t, Vector3 amount, float duration, float vibrato, float elasticity, bool shake)
    {
        Quaternion rest = Quaternion.Identity;
        return new WobbleTween(
            () => { rest = t.LocalRotation; return Vector3.Zero; },
            offset => t.LocalRotation = rest * MathUtil.Euler(offset),
            amount, duration, vibrato, elasticity, shake).SetTarget(t);
    }
}
