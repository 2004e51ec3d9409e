using Orvane.Core;

namespace Orvane.Dalgona;

/// <summary>The candy table's sound effects, by their ids under "sound/sfx/", played through the sound manager's effects channel.</summary>
public static class DalgonaSounds
{
    /// <summary>The needle scratching the toffee, a short grain of it per tick while held.</summary>
    public const string SCRATCH = "DalgonaScratch";
    /// <summary>An outer piece snapping off.</summary>
    public const string SNAP = "DalgonaSnap";
    /// <summary>The shape cracking.</summary>
    public const string CRACK = "DalgonaCrack";
    /// <summary>The strain warning when a hold nears the limit.</summary>
    public const string WARN = "DalgonaWarn";
    /// <summary>A tin's lid.</summary>
    public const string TIN = "DalgonaTin";
    public const string SHOT = "DalgonaShot";
    public const string WIN = "DalgonaWin";
    public const string LOSE = "DalgonaLose";

    private static readonly string[] All = [SCRATCH, SNAP, CRACK, WARN, TIN, SHOT, WIN, LOSE];

    /// <summary>Makes sure the effects channel exists (a game opened straight from the command line has no lobby before it) and loads every clip, so no file is read mid-game.</summary>
    public static void Prepare()
    {
        SoundManager.Init();
        foreach (var id in All) SoundManager.PreLoad(id, false);
    }

    /// <summary>Plays effect <paramref name="id"/> now at normal pitch; muted effects stay silent.</summary>
    public static void Play(string id) => SoundManager.PlaySFX(id, 0f, 1f);
}
