using Engine;

namespace Orvane.Game._3._Tug_of_war.Scripts;

/// <summary>One background model with the knife that cuts the rope at the end.</summary>
public sealed class TugOfWarBG : Behaviour
{
    /// <summary>The knife above the rope.</summary>
    public Transform? cutRopeKnife;
    /// <summary>Its height is where the knife ends after cutting.</summary>
    public Transform? knifeDownPosition;
}
