using Orvane.Core;

namespace KelvoGame.Marble.SceneObject;

/// <summary>The marble game's sound effects, by their ids under "sound/sfx/", played through the sound manager's effects channel.</summary>
public static class Marble_Sounds
{
    public const string FLICK = "MarbleFlick";
    public const string CLACK = "MarbleClack";
    public const string DROP = "MarbleDrop";
    public const string WIN = "MarbleWin";
    public const string LOSE = "MarbleLose";
    public const string GUARD_SHOT = "Gun_4_1";

    private static readonly string[] All = [FLICK, CLACK, DROP, WIN, LOSE, GUARD_SHOT];

    /// <summary>Makes sure the effects channel exists (a game opened straight from the command line has no lobby before it) and loads every clip, so no file is read mid-shot.</summary>
    public static void Prepare()
    {
        SoundManager.Init();
        foreach (var id in All) SoundManager.PreLoad(id, false);
    }

    /// <summary>Plays effect <paramref name="id"/> now at normal pitch; muted effects stay silent.</summary>
    public static void Play(string id) => SoundManager.PlaySFX(id, 0f, 1f);
}
