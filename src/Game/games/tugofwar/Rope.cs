using System.Numerics;
using Engine;
using Orvane.Game.Common.Scripts;

namespace Orvane.Game._3._Tug_of_war.Scripts.Rope;

/// <summary>The rope: a chain of jointed bodies switched between animation and physics by its ragdoll switch.</summary>
public sealed class Rope : Behaviour
{
    /// <summary>Links broken by a cut.</summary>
    public const int CUT_LINKS = 2;

    public RagdollController? ragdollController;

    protected override void Awake() => ragdollController = GetComponent<RagdollController>();

    /// <summary>The links in chain order, from the rope's end outward (each is the child of the one before).</summary>
    public List<RopeJointAutoConnector> Links()
    {
        var links = new List<RopeJointAutoConnector>();
        var t = transform;
        while (true)
        {
            RopeJointAutoConnector? next = null;
            for (int i = 0; i < t.childCount && next is null; i++) next = t.GetChild(i).GetComponent<RopeJointAutoConnector>();
            if (next is null) return links;
            links.Add(next);
            t = next.transform;
        }
    }

    /// <summary>
    /// Cuts the rope where it passes nearest to <paramref name="point"/> (along the rope's length):
    /// <paramref name="links"/> links there shatter and the two ends stay where they are. The part
    /// beyond the cut is re-hung from the rope's root, its joint to the broken link removed. Returns
    /// the chain index of the first broken link, or -1 when there is nothing to cut.
    /// </summary>
    public int CutAt(Vector3 point, int links = CUT_LINKS)
    {
        var chain = Links();
        if (chain.Count == 0 || !gameObject.activeInHierarchy) { Shatter.Explode(gameObject); return -1; }
        links = Math.Clamp(links, 1, chain.Count);
        int nearest = 0;
        float best = float.MaxValue;
        for (int i = 0; i < chain.Count; i++)
        {
            float d = MathF.Abs(chain[i].transform.position.Z - point.Z);
            if (d < best) { best = d; nearest = i; }
        }
        int first = Math.Clamp(nearest - (links - 1) / 2, 0, chain.Count - links);
        int after = first + links;
        if (after < chain.Count)
        {
            var rest = chain[after];
            rest.transform.SetParent(transform, true);
            if (rest.joint is { } j) { j.connectedBody = null; Destroy(j); rest.joint = null; }
        }
        Shatter.Explode(chain[first].gameObject, new ShatterSettings { pieces = 6 * links, force = 3f }, point);
        return first;
    }
}
