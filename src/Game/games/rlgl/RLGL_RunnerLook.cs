using Engine;
using Orvane.Content.Figure;

namespace KelvoGame.RedLightGreenLight.SceneObject;

/// <summary>Gives each runner of the crowd its own top and trousers, trim, hair and a short number (the template is one figure).</summary>
internal static class RLGL_RunnerLook
{
    // the player's gold is kept out of the crowd
    private static readonly Color[] CrowdSuits = [FigurePalette.SuitTeal, FigurePalette.SuitCoral, FigurePalette.SuitLilac, FigurePalette.SuitSky, FigurePalette.SuitLeaf];
    public static readonly Color UserSuit = FigurePalette.PlayerTop;

    public static void Apply(RLGL_Character c, int id)
    {
        var rig = c.GetComponent<FigureRig>();
        if (rig is null) return;
        var top = CrowdSuits[Engine.Random.Range(0, CrowdSuits.Length)];
        // the pair, trim and cut follow from the id, so the crowd's random draws stay as they were
        var bottom = FigurePalette.Bottoms[(id * 3 + 1) % FigurePalette.Bottoms.Length];
        rig.SetOutfit(Figure.SharedMaterial(top), Figure.SharedMaterial(bottom));
        // about half wear a plain top, the rest a zipped one; the trim differs too
        var trim = Figure.SharedMaterial(FigurePalette.Trims[id / 2 % FigurePalette.Trims.Length]);
        foreach (var part in (ReadOnlySpan<string>)["Zip", "Collar"])
            if (rig.Torso.Find(part).TryGetAlive(out var node) && node.gameObject.GetComponent<MeshRenderer>() is { } r) r.sharedMaterial = trim;
        if (rig.Torso.Find("Zip").TryGetAlive(out var zip)) zip.gameObject.SetActive(id % 2 == 0);
        // numbers no larger than the field: 1 to the crowd's size
        rig.SetNumber(id + 1);
        var hair = rig.Head.Find("Hair").TryGetAlive(out var hairNode) ? hairNode.gameObject.GetComponent<MeshRenderer>() : null;
        if (hair is not null) hair.sharedMaterial = Figure.SharedMaterial(FigurePalette.Hairs[Engine.Random.Range(0, FigurePalette.Hairs.Length)]);
        var face = rig.Head.Find("Face").TryGetAlive(out var faceNode) ? faceNode.gameObject.GetComponent<MeshRenderer>() : null;
        if (face is not null) face.sharedMaterial = Figure.SharedMaterial(FigurePalette.Skins[Engine.Random.Range(0, FigurePalette.Skins.Length)]);
    }

    /// <summary>The player's runner wears the player's own pair, sleeves and trousers too, and no number: its tag names it.</summary>
    public static void DressAsPlayer(RLGL_Character c)
    {
        var rig = c.GetComponent<FigureRig>();
        if (rig is null) return;
        rig.SetOutfit(Figure.SharedMaterial(FigurePalette.PlayerTop), Figure.SharedMaterial(FigurePalette.PlayerBottom));
        rig.SetNumber(-1);
    }
}
