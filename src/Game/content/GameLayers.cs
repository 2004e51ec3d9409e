using Engine;

namespace Orvane.Content;

/// <summary>
/// Physics layers that more than one mini-game names: one index per name for the whole game, since the
/// engine refuses a name already given to another layer.
/// </summary>
public static class GameLayers
{
    /// <summary>What the runner's steering ray and the glass bridge's fall probe hit.</summary>
    public const string GROUND = "ground";
    public const int GROUND_INDEX = 27;

    /// <summary>Names the ground layer unless an earlier scene of this run already did.</summary>
    public static void DefineGround()
    {
        if (LayerMask.NameToLayer(GROUND) < 0) LayerMask.Define(GROUND_INDEX, GROUND);
    }
}
