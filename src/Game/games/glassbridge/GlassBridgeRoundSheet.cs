using Pellor_Template.ScriptableObjects;

namespace Orvane.Game._5._Glass_bridge.Scripts;

/// <summary>The settings of one round of the glass bridge (a data asset).</summary>
public sealed class GlassBridgeRoundSheet
{
    /// <summary>Asset name, for logs.</summary>
    public string name { get; set; } = nameof(GlassBridgeRoundSheet);

    /// <summary>Its initial value is the time limit; its run-time value the time left.</summary>
    public FloatVariable remainTimer = FloatVariable.Create("GlassBridgeRemainTimer", 40f);

    /// <summary>Steps in play (at most the pairs of the bridge model).</summary>
    public int bridgeCount = 3;

    /// <summary>Flash-in time of each solid panel in the step-by-step preview, seconds.</summary>
    public float blinkSafeBlockSequenceDurationForEachBlock = 0.5f;

    /// <summary>Flash-in time of the solid panels in the all-at-once preview, seconds.</summary>
    public float blinkAllSafeBlockDuration = 1.5f;
}
