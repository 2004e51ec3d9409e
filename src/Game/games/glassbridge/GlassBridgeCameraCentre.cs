using System.Numerics;
using Engine;

namespace Orvane.Game._5._Glass_bridge.Scripts;

/// <summary>
/// Keeps the following camera over the bridge's middle line: it follows the figure along the bridge and
/// up and down, but not sideways, and aims ahead down the middle, so both columns of panels stay in
/// view whichever side the figure stands on.
/// </summary>
public sealed class GlassBridgeCameraCentre : Behaviour
{
    [SerializeField] internal VirtualCamera? _camera;
    /// <summary>World x of the bridge's middle line.</summary>
    [SerializeField] internal float _middleX;

    protected override void LateUpdate()
    {
        var cam = _camera;
        if (!cam.IsAlive() || cam!.Follow is not { IsDestroyed: false } figure) return;
        float x = figure.position.X;
        cam.FollowOffset = cam.FollowOffset with { X = _middleX - x };
        // the aim point ahead of the figure, moved onto the middle line (a fall looks at the figure itself)
        var aim = cam.LookAt;
        if (aim is { IsDestroyed: false } && !ReferenceEquals(aim, figure) && aim.parent == figure)
            aim.position = aim.position with { X = _middleX };
    }
}
