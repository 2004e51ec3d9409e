using Orvane.Core;

namespace Orvane.Game._5._Glass_bridge.Scripts;

/// <summary>The glass bridge's sound effects, by their ids under "sound/sfx/", played through the sound manager's effects channel.</summary>
public static class GlassBridgeSounds
{
    /// <summary>A bell note for each flash of the preview (pitched up step by step).</summary>
    public const string CHIME = "GlassChime";
    public const string JUMP = "GlassJump";
    public const string LAND = "GlassLand";
    public const string CRACK = "GlassCrack";
    public const string SHATTER = "GlassShatter";
    public const string FALL = "GlassFall";
    public const string THUD = "GlassThud";
    public const string WIN = "GlassWin";
    public const string LOSE = "GlassLose";

    private static readonly string[] All = [CHIME, JUMP, LAND, CRACK, SHATTER, FALL, THUD, WIN, LOSE];

    /// <summary>Makes sure the effects channel exists (a game opened straight from the command line has no lobby before it) and loads every clip, so no file is read mid-game.</summary>
    public static void Prepare()
    {
        SoundManager.Init();
        foreach (var id in All) SoundManager.PreLoad(id, false);
    }

    /// <summary>Plays effect <paramref name="id"/> now at <paramref name="pitch"/>; muted effects stay silent.</summary>
    public static void Play(string id, float pitch = 1f) => SoundManager.PlaySFX(id, 0f, pitch);
}
