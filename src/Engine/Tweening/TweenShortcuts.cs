using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Ready-made tweens of transforms, colours and alphas. Each has its object as target, so it stops
/// quietly when the object is destroyed and <see cref="Tween.Kill(object, bool)"/> finds it.
/// </summary>
public static class TweenShortcuts
{
    // ---- moves ----

    /// <summary>Moves the world position to <paramref name="endValue"/>.</summary>
    public static Tweener<Vector3> TweenMove(this Transform t, Vector3 endValue, float duration, bool snapping = false)
        => Tween.To(() => t.position, v => t.position = v, endValue, duration).SetSnapping(snapping).SetTarget(t);

    /// <summary>Moves the world x coordinate only.</summary>
    public static Tweener<float> TweenMoveX(this Transform t, float endValue, float duration, bool snapping = false)
        => Tween.To(() => t.position.X, x => { var p = t.position; p.X = x; t.position = p; }, endValue, duration).SetSnapping(snapping).SetTarget(t);

    /// <summary>Moves the world y coordinate only.</summary>
    public static Tweener<float> TweenMoveY(this Transform t, float endValue, float duration, bool snapping = false)
        => Tween.To(() => t.position.Y, y => { var p = t.position; p.Y = y; t.position = p; }, endValue, duration).SetSnapping(snapping).SetTarget(t);

    /// <summary>Moves the world z coordinate only.</summary>
    public static Tweener<float> TweenMoveZ(this Transform t, float endValue, float duration, bool snapping = false)
        => Tween.To(() => t.position.Z, z => { var p = t.position; p.Z = z; t.position = p; }, endValue, duration).SetSnapping(snapping).SetTarget(t);

    /// <summary>Moves the local position to <paramref name="endValue"/>.</summary>
    public static Tweener<Vector3> TweenLocalMove(this Transform t, Vector3 endValue, float duration, bool snapping = false)
        => Tween.To(() => t.localPosition, v => t.localPosition = v, endValue, duration).SetSnapping(snapping).SetTarget(t);

    /// <summary>Moves the local x coordinate only.</summary>
    public static Tweener<float> TweenLocalMoveX(this Transform t, float endValue, float duration, bool snapping = false)
        => Tween.To(() => t.localPosition.X, x => { var p = t.localPosition; p.X = x; t.localPosition = p; }, endValue, duration).SetSnapping(snapping).SetTarget(t);

    /// <summary>Moves the local y coordinate only.</summary>
    public static Tweener<float> TweenLocalMoveY(this Transform t, float endValue, float duration, bool snapping = false)
        => Tween.To(() => t.localPosition.Y, y => { var p = t.localPosition; p.Y = y; t.localPosition = p; }, endValue, duration).SetSnapping(snapping).SetTarget(t);

    /// <summary>Moves the local z coordinate only.</summary>
    public static Tweener<float> TweenLocalMoveZ(this Transform t, float endValue, float duration, bool snapping = false)
        => Tween.To(() => t.localPosition.Z, z => { var p = t.localPosition; p.Z = z; t.localPosition = p; }, endValue, duration).SetSnapping(snapping).SetTarget(t);

    /// <summary>
    /// A jump arc in world space to <paramref name="endValue"/>: a straight move with
    /// <paramref name="numJumps"/> hops of height <paramref name="jumpPower"/> along world up, as a sequence.
    /// </summary>
    public static Sequence TweenJump(this Transform t, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping = false)
        => Jump(t, () => t.position, v => t.position = v, endValue, jumpPower, numJumps, duration, snapping);

    /// <summary>The jump arc of <see cref="TweenJump"/> on the local position (hops along the parent's up).</summary>
    public static Sequence TweenLocalJump(this Transform t, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping = false)
        => Jump(t, () => t.localPosition, v => t.localPosition = v, endValue, jumpPower, numJumps, duration, snapping);

    private static Sequence Jump(Transform t, Func<Vector3> get, Action<Vector3> set, Vector3 end, float power, int jumps, float duration, bool snapping)
    {
        var arc = Tween.Register(new JumpTweener(get, set, end, duration, power, jumps)).SetEase(Ease.Linear).SetSnapping(snapping).SetTarget(t);
        return Tween.Sequence().Append(arc).SetTarget(t);
    }

    // ---- rotations ----

    /// <summary>Rotates the world rotation to the Euler angles <paramref name="endValue"/> (degrees), read by <paramref name="mode"/>.</summary>
    public static Tween TweenRotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast)
        => Rotate(t, endValue, duration, mode, local: false);

    /// <summary>Rotates the local rotation to the Euler angles <paramref name="endValue"/> (degrees), read by <paramref name="mode"/>.</summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast)
        => Rotate(t, endValue, duration, mode, local: true);

    /// <summary>Rotates the world rotation to <paramref name="endValue"/> by the shortest path.</summary>
    public static Tweener<Quaternion> TweenRotateQuaternion(this Transform t, Quaternion endValue, float duration)
        => Tween.To(() => t.rotation, q => t.rotation = q, endValue, duration).SetTarget(t);

    /// <summary>Rotates the local rotation to <paramref name="endValue"/> by the shortest path.</summary>
    public static Tweener<Quaternion> TweenLocalRotateQuaternion(this Transform t, Quaternion endValue, float duration)
        => Tween.To(() => t.localRotation, q => t.localRotation = q, endValue, duration).SetTarget(t);

    /// <summary>Turns the object so that its forward axis points at <paramref name="towards"/> (world), by the shortest path.</summary>
    public static Tweener<Quaternion> TweenLookAt(this Transform t, Vector3 towards, float duration, Vector3? up = null)
    {
        var upAxis = up ?? Vec3.Up;
        var tw = Tween.To(() => t.rotation, q => t.rotation = q, Quaternion.Identity, duration).SetTarget(t);
        tw.EndFromStart = start =>
        {
            var d = towards - t.position;
            return d.LengthSquared() < 1e-12f ? start : Quat.LookRotation(d, upAxis);
        };
        return tw;
    }

    private static Tween Rotate(Transform t, Vector3 euler, float duration, RotateMode mode, bool local)
    {
        switch (mode)
        {
            case RotateMode.FastBeyond360:
                return local
                    ? Tween.To(() => t.localEulerAngles, v => t.localEulerAngles = v, euler, duration).SetTarget(t)
                    : Tween.To(() => t.eulerAngles, v => t.eulerAngles = v, euler, duration).SetTarget(t);
            case RotateMode.WorldAxisAdd:
            case RotateMode.LocalAxisAdd:
            {
                var add = new RotationAdder(t, local, mode == RotateMode.LocalAxisAdd);
                return Tween.To(add.Begin, add.Set, euler, duration).SetTarget(t);
            }
            default:
            {
                var q = Quat.Euler(euler);
                return local
                    ? Tween.To(() => t.localRotation, r => t.localRotation = r, q, duration).SetTarget(t)
                    : Tween.To(() => t.rotation, r => t.rotation = r, q, duration).SetTarget(t);
            }
        }
    }

    // Tweens the angles added so far; the rotation they are added to is taken when the tween starts.
    private sealed class RotationAdder(Transform t, bool local, bool ownAxes)
    {
        private Quaternion _base;

        public Vector3 Begin()
        {
            _base = local ? t.localRotation : t.rotation;
            return Vector3.Zero;
        }

        public void Set(Vector3 angles)
        {
            var q = Quat.Euler(angles);
            var r = ownAxes ? _base * q : q * _base;
            if (local) t.localRotation = r; else t.rotation = r;
        }
    }

    // ---- scale ----

    /// <summary>Scales the local scale to <paramref name="endValue"/>.</summary>
    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 endValue, float duration)
        => Tween.To(() => t.localScale, v => t.localScale = v, endValue, duration).SetTarget(t);

    /// <summary>Scales the local scale uniformly to <paramref name="endValue"/>.</summary>
    public static Tweener<Vector3> TweenScale(this Transform t, float endValue, float duration)
        => t.TweenScale(new Vector3(endValue), duration);

    // ---- punches and shakes ----

    /// <summary>Punches the local position along <paramref name="punch"/> and springs back, <paramref name="vibrato"/> swings, <paramref name="elasticity"/> (0..1) how far past the start they go.</summary>
    public static Tween TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false)
        => Tween.Register(OffsetTween.Punch(new LocalPositionOffset(t), duration, punch, vibrato, elasticity, snapping)).SetTarget(t);

    /// <summary>Punches the local scale by <paramref name="punch"/> and springs back.</summary>
    public static Tween TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Tween.Register(OffsetTween.Punch(new LocalScaleOffset(t), duration, punch, vibrato, elasticity, false)).SetTarget(t);

    /// <summary>Punches the local rotation by <paramref name="punch"/> Euler degrees and springs back.</summary>
    public static Tween TweenPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Tween.Register(OffsetTween.Punch(new LocalRotationOffset(t), duration, punch, vibrato, elasticity, false)).SetTarget(t);

    /// <summary>
    /// Shakes the local position by up to <paramref name="strength"/> units, about <paramref name="vibrato"/>
    /// times a second, each move off the opposite direction by up to <paramref name="randomness"/> degrees,
    /// ending where it started. The random path comes from the run's seeded random.
    /// </summary>
    public static Tween TweenShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true, bool snapping = false)
        => t.TweenShakePosition(duration, new Vector3(strength), vibrato, randomness, fadeOut, snapping);

    /// <summary>Shakes the local position with a strength per axis (zero on an axis keeps it still).</summary>
    public static Tween TweenShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true, bool snapping = false)
        => Tween.Register(OffsetTween.Shake(new LocalPositionOffset(t), duration, strength, vibrato, randomness, fadeOut, snapping)).SetTarget(t);

    /// <summary>Shakes the local rotation by up to <paramref name="strength"/> degrees about each axis.</summary>
    public static Tween TweenShakeRotation(this Transform t, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => t.TweenShakeRotation(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>Shakes the local rotation with a strength in degrees per axis.</summary>
    public static Tween TweenShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Tween.Register(OffsetTween.Shake(new LocalRotationOffset(t), duration, strength, vibrato, randomness, fadeOut, false)).SetTarget(t);

    /// <summary>Shakes the local scale by up to <paramref name="strength"/>.</summary>
    public static Tween TweenShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Tween.Register(OffsetTween.Shake(new LocalScaleOffset(t), duration, new Vector3(strength), vibrato, randomness, fadeOut, false)).SetTarget(t);

    /// <summary>Kills every tween whose target is this transform; returns how many.</summary>
    public static int TweenKill(this Transform t, bool complete = false) => Tween.Kill(t, complete);

    // ---- colours and alphas ----

    /// <summary>Tweens the colour (alpha included) to <paramref name="endValue"/>.</summary>
    public static Tweener<Color> TweenColor(this IColorTarget target, Color endValue, float duration)
        => Tween.To(() => target.color, c => target.color = c, endValue, duration).SetTarget(target);

    /// <summary>Tweens only the alpha of the colour to <paramref name="endValue"/>.</summary>
    public static Tweener<float> TweenFade(this IColorTarget target, float endValue, float duration)
        => Tween.To(() => target.color.a, a => target.color = target.color.WithAlpha(a), endValue, duration).SetTarget(target);

    /// <summary>Tweens the alpha to <paramref name="endValue"/>.</summary>
    public static Tweener<float> TweenFade(this IAlphaTarget target, float endValue, float duration)
        => Tween.To(() => target.alpha, a => target.alpha = a, endValue, duration).SetTarget(target);
}
