using Orvane.Core;

namespace Orvane.Game._3._Tug_of_war.Scripts;

/// <summary>The match's sound effects, by their ids under "sound/sfx/", played through the sound manager's effects channel.</summary>
public static class TugOfWarSounds
{
    public const string TAP = "TugTap";
    public const string KNIFE = "TugKnife";
    public const string ROPE_SNAP = "TugRopeSnap";
    public const string THUD = "TugThud";
    public const string WIN = "TugWin";
    public const string LOSE = "TugLose";

    private static readonly string[] All = [TAP, KNIFE, ROPE_SNAP, THUD, WIN, LOSE];

    /// <summary>Makes sure the effects channel exists (a match opened straight from the command line has no lobby before it) and loads every clip, so no file is read mid-match.</summary>
    public static void Prepare()
    {
        SoundManager.Init();
        foreach (var id in All) SoundManager.PreLoad(id, false);
    }

    /// <summary>Plays effect <paramref name="id"/> now at normal pitch; muted effects stay silent.</summary>
    public static void Play(string id) => SoundManager.PlaySFX(id, 0f, 1f);
}
