using Engine;

namespace Orvane.Game._5._Glass_bridge.Scripts;

/// <summary>One bridge model: its steps from start to end (3 units apart along z), the finish platform, the start point and the side lines.</summary>
public sealed class GlassBridgeBG : Behaviour
{
    public BridgeBlockPair[] blockPairs = [];
    /// <summary>The solid platform beyond the last step.</summary>
    public GlassBlock? lastBlock;
    /// <summary>Where the figure stands at the start and respawns.</summary>
    public Transform? startPosition;
    /// <summary>The side lines, stretched along z to the bridge's length.</summary>
    public Transform? linesRoot;
}
