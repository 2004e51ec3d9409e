using System.Collections;
using System.Numerics;
using Engine;

namespace Orvane.Template;

/// <summary>The mini-games' camera moves: following a target at a rate that does not depend on the frame rate, and gliding between poses on game time.</summary>
public static class CameraMoves
{
    /// <summary>The frame time the follow rates are stated at.</summary>
    public const float REFERENCE_FRAME = 1f / 60f;

    /// <summary>
    /// Moves <paramref name="current"/> towards <paramref name="target"/>, keeping
    /// <paramref name="lagKeptPerFrame"/> of the gap per 1/60 s: the same path at any frame rate.
    /// </summary>
    public static Vector3 Follow(Vector3 current, Vector3 target, float lagKeptPerFrame, float dt)
    {
        if (dt <= 0f) return current;
        float kept = lagKeptPerFrame <= 0f ? 0f : MathF.Pow(lagKeptPerFrame, dt / REFERENCE_FRAME);
        return target + (current - target) * kept;
    }

    /// <summary>
    /// Glides <paramref name="tf"/> from where it is to a pose over <paramref name="duration"/> seconds of game
    /// time, position and rotation each along their own progress curve (clamped to 0..1), and ends exactly on
    /// the pose. Stops where it is, short of the pose, once <paramref name="gone"/> says the camera was let go.
    /// </summary>
    public static IEnumerator Glide(Transform tf, Vector3 toPosition, Quaternion toRotation, AnimationCurve positionCurve, AnimationCurve rotationCurve, float duration, Func<bool>? gone = null)
    {
        var fromPosition = tf.position;
        var fromRotation = tf.rotation;
        float timer = 0f;
        while (timer < duration)
        {
            float u = timer / duration;
            tf.position = fromPosition + (toPosition - fromPosition) * Mathf.Clamp01(positionCurve.Evaluate(u));
            tf.rotation = Quaternion.Lerp(fromRotation, toRotation, Mathf.Clamp01(rotationCurve.Evaluate(u)));
            yield return null;
            if (gone is not null && gone()) yield break;
            timer += Time.deltaTime;
        }
        tf.SetPositionAndRotation(toPosition, toRotation);
    }
}
