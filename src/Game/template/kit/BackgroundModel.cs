using Engine;
using Orvane.Statics;

namespace Orvane.Template;

/// <summary>
/// Which background variant remote config's "DEFAULT_BG_MODEL" names (counted from 1), for every
/// mini-game that has several. A value that does not parse counts as the config's own default, 1,
/// and a number out of range is held to the nearest variant: a player always sees a background,
/// never an empty scene, whatever was typed into the config.
/// </summary>
public static class BackgroundModel
{
    /// <summary>The value the config ships with: the first variant.</summary>
    public const int DEFAULT_MODEL = 1;

    /// <summary>The configured model number; <see cref="DEFAULT_MODEL"/> when it is missing or does not parse.</summary>
    public static int Configured()
    {
        var text = DataBase.Get<RemoteConfig>(RemoteConfig.DEFAULT_BG_MODEL)?.value;
        return int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v) ? v : DEFAULT_MODEL;
    }

    /// <summary>The index (from 0) of the variant to show among <paramref name="count"/>.</summary>
    public static int Pick(int count) => count <= 0 ? 0 : Math.Clamp(Configured() - 1, 0, count - 1);

    /// <summary>Shows the picked variant of <paramref name="variants"/> and hides the others (empty entries are skipped).</summary>
    public static int Show(Engine.GameObject?[] variants)
    {
        int pick = Pick(variants.Length);
        for (int i = 0; i < variants.Length; i++)
            if (variants[i].TryGetAlive(out var v)) v.SetActive(i == pick);
        return pick;
    }
}
