using System.Collections;
using System.Numerics;
using Engine;

namespace Orvane.Template;

/// <summary>The mini-games' camera moves: following a target at a rate that does not depend on the frame rate, and gliding from pose to pose along curves.</summary>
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
    /// Glides <paramref name="tf"/> from where it is to a pose over <paramref name="duration"/> seconds
    /// of game time, with the position and rotation shares given by two curves (clamped to [0, 1]),
    /// and ends exactly on the pose. Stops if the transform is destroyed on the way.
    /// </summary>
    public static IEnumerator Glide(Transform tf, Vector3 position, Quaternion rotation, AnimationCurve positionCurve, AnimationCurve rotationCurve, float duration)
    {
        var p0 = tf.position;
        var r0 = tf.rotation;
        float timer = 0f;
        while (timer < duration)
        {
            float u = timer / duration;
            tf.position = p0 + (position - p0) * Mathf.Clamp01(positionCurve.Evaluate(u));
            tf.rotation = Quaternion.Normalize(Quaternion.Lerp(r0, rotation, Mathf.Clamp01(rotationCurve.Evaluate(u))));
            yield return null;
            if (!tf.IsAlive()) yield break;
            timer += Time.deltaTime;
        }
        tf.SetPositionAndRotation(position, rotation);
    }
}
