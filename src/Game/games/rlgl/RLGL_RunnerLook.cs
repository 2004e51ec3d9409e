using Engine;
using Orvane.Content.Figure;

namespace KelvoGame.RedLightGreenLight.SceneObject;

/// <summary>Gives each runner of the crowd its own tracksuit colour, hair and number (the template is one figure).</summary>
internal static class RLGL_RunnerLook
{
    // the player's gold is kept out of the crowd
    private static readonly Color[] CrowdSuits = [FigurePalette.SuitTeal, FigurePalette.SuitCoral, FigurePalette.SuitLilac, FigurePalette.SuitSky, FigurePalette.SuitLeaf];
    public static readonly Color UserSuit = Color.FromBytes(255, 197, 61);

    public static void Apply(RLGL_Character c, int id)
    {
        var rig = c.GetComponent<FigureRig>();
        if (rig is null) return;
        rig.SetSuitMaterial(Figure.SharedMaterial(CrowdSuits[Engine.Random.Range(0, CrowdSuits.Length)]));
        rig.SetNumber(id + 1);
        var hair = rig.Head.Find("Hair").TryGetAlive(out var hairNode) ? hairNode.gameObject.GetComponent<MeshRenderer>() : null;
        if (hair is not null) hair.sharedMaterial = Figure.SharedMaterial(FigurePalette.Hairs[Engine.Random.Range(0, FigurePalette.Hairs.Length)]);
        var face = rig.Head.Find("Face").TryGetAlive(out var faceNode) ? faceNode.gameObject.GetComponent<MeshRenderer>() : null;
        if (face is not null) face.sharedMaterial = Figure.SharedMaterial(FigurePalette.Skins[Engine.Random.Range(0, FigurePalette.Skins.Length)]);
    }
}
