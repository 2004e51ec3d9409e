/*
 * Assembles a simple humanoid from cubes and spheres hung on a tree of empty joints. Build makes
 * the root and joints through Node, then hangs the visible shapes on them through Part, which
 * takes its material from a cache kept per colour. Only the shapes are scaled, never the joints,
 * so turning a joint swings its limb without stretching it.
 */
using System.Numerics;
using Engine;
using Color = Engine.Color;

namespace Orvane.Game._3._Tug_of_war.Scripts;

/// <summary>
/// A minimal stand-in for the shared figure, built from the engine's shapes with the same part paths
/// (hips, torso, head, arms, legs), until the shared figure is wired in.
/// </summary>
public static class TugOfWarStandInFigure
{
    private static readonly Dictionary<Color, Material> Materials = new();
    /// <summary>
    /// A static reset empties the cache, so the next request for a colour makes a new material.
    /// </summary>
    static TugOfWarStandInFigure() => Runtime.RegisterStaticReset(Materials.Clear);

    private static Material Mat(Color c)
    {
        if (!Materials.TryGetValue(c, out var m)) Materials[c] = m = new Material(ShaderKind.Lit, c) { smoothness = 0.15f };
        return m;
    }

    /// <summary>Builds a figure under <paramref name="parent"/>; its forward (+z) is the way it faces.</summary>
    public static GameObject Build(string name, Color suit, Color skin, Transform parent)
    {
        var root = new GameObject(name);
        root.transform.SetParent(parent, false);
        // With unit cubes, the 0.8 legs hang from 0.85 down to 0.05 above the root.
        var hips = Node("Hips", root.transform, new Vector3(0, 0.85f, 0));
        var torso = Node("Torso", hips, Vector3.Zero);
        Part(torso, "Chest", PrimitiveType.Cube, suit, new Vector3(0, 0.33f, 0), new Vector3(0.46f, 0.62f, 0.28f));
        var head = Node("Head", torso, new Vector3(0, 0.68f, 0));
        Part(head, "Face", PrimitiveType.Sphere, skin, new Vector3(0, 0.16f, 0), new Vector3(0.32f));
        // x mirrors each limb: arms sit at -0.3 and 0.3, legs at -0.12 and 0.12.
        foreach (var (side, x) in new[] { ("L", -1f), ("R", 1f) })
        {
            var arm = Node("Arm" + side, torso, new Vector3(0.3f * x, 0.58f, 0));
            Part(arm, "Sleeve", PrimitiveType.Cube, suit, new Vector3(0, -0.27f, 0), new Vector3(0.13f, 0.52f, 0.13f));
            Part(arm, "Hand", PrimitiveType.Sphere, skin, new Vector3(0, -0.58f, 0), new Vector3(0.13f));
            var leg = Node("Leg" + side, hips, new Vector3(0.12f * x, 0, 0));
            // Alpha is set after the darkening, so it ends at 1 whatever the suit's alpha.
            Part(leg, "Trouser", PrimitiveType.Cube, (suit * 0.8f) with { a = 1f }, new Vector3(0, -0.4f, 0), new Vector3(0.17f, 0.8f, 0.18f));
        }
        return root;
    }

    private static Transform Node(string name, Transform parent, Vector3 local)
    {
        var t = new GameObject(name).transform;
        t.SetParent(parent, false);
        t.localPosition = local;
        return t;
    }

    private static void Part(Transform parent, string name, PrimitiveType type, Color color, Vector3 local, Vector3 scale)
    {
        var go = Primitive.Create(type, Mat(color), name, parent);
        go.transform.localPosition = local;
        go.transform.localScale = scale;
    }
}
