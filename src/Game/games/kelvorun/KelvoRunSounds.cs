using Orvane.Core;

namespace Orvane.KelvoRun;

/// <summary>The runner's sound effects, by their ids under "sound/sfx/", played through the sound manager's effects channel.</summary>
public static class KelvoRunSounds
{
    public const string EAT = "RunEat";
    public const string PUNCH = "RunPunch";
    public const string BATTLE = "RunBattle";
    public const string KO = "RunKo";
    public const string WIN = "RunWin";
    public const string LOSE = "RunLose";

    private static readonly string[] All = [EAT, PUNCH, BATTLE, KO, WIN, LOSE];

    /// <summary>Makes sure the effects channel exists (a run opened straight from the command line has no lobby before it) and loads every clip.</summary>
    public static void Prepare()
    {
        SoundManager.Init();
        foreach (var id in All) SoundManager.PreLoad(id, false);
    }

    /// <summary>Plays effect <paramref name="id"/> at normal pitch; muted effects stay silent.</summary>
    public static void Play(string id) => SoundManager.PlaySFX(id, 0f, 1f);

    /// <summary>Plays effect <paramref name="id"/> at <paramref name="pitch"/>, so a run of the same sound does not drone.</summary>
    public static void Play(string id, float pitch) => SoundManager.PlaySFX(id, 0f, pitch);
}
