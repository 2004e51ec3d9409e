using Engine;
using Orvane.Game.Common.Scripts;

namespace Orvane.Game._3._Tug_of_war.Scripts.Rope;

/// <summary>The rope: a chain of jointed bodies switched between animation and physics by its ragdoll switch.</summary>
public sealed class Rope : Behaviour
{
    public RagdollController? ragdollController;

    protected override void Awake() => ragdollController = GetComponent<RagdollController>();
}
