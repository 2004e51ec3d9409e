using Engine;

namespace Orvane.Game._3._Tug_of_war.Scripts.Rope;

/// <summary>Connects the joint of a rope segment to the body of its parent, so segments chain up by themselves.</summary>
public sealed class RopeJointAutoConnector : Behaviour
{
    public Joint? joint;

    protected override void Awake()
    {
        joint = GetComponent<Joint>();
        var parentBody = transform.parent.TryGetAlive(out var parent) ? parent.GetComponent<Rigidbody>() : null;
        if (joint is not null && parentBody is not null) joint.connectedBody = parentBody;
    }
}
