namespace Orvane.Game._3._Tug_of_war.Scripts;

/// <summary>One script of band centres (0–100) that a match moves to, in order (a data asset).</summary>
public sealed class TugOfWarBalanceCenterMoveSO
{
    /// <summary>Asset name, for logs.</summary>
    public string name { get; set; } = nameof(TugOfWarBalanceCenterMoveSO);

    /// <summary>The band centres, in the order the match reaches them.</summary>
    public float[] centerPositions = [];

    public TugOfWarBalanceCenterMoveSO() { }

    public TugOfWarBalanceCenterMoveSO(string name, params float[] centerPositions)
    {
        this.name = name;
        this.centerPositions = centerPositions;
    }
}
