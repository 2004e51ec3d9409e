using System.Numerics;
using Engine;

namespace Orvane.Template;

/// <summary>The mini-games' camera moves: following a target at a rate that does not depend on the frame rate.</summary>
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
}
