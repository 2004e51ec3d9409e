using Engine;

namespace Orvane.Core
{
    /// <summary>
    /// The game's music, by the id <see cref="SoundManager.PlayBGM(string)"/> loads it with
    /// ("sound/bgm/" + id): a track per scene, the runner's boss turn and three stings. The tracks
    /// are made by tools/music/make_music.py.
    /// </summary>
    public static class GameMusic
    {
        public const string LOBBY = "Lobby";
        public const string RLGL = "RedLight";
        public const string DALGONA = "Dalgona";
        public const string TUG_OF_WAR = "TugOfWar";
        public const string MARBLES = "Marbles";
        public const string GLASS_BRIDGE = "GlassBridge";
        public const string RUNNER = "Runner";
        public const string RUNNER_BOSS = "RunnerBoss";
        public const string LEVEL_CLEAR = "LevelClear";
        public const string FAIL = "Fail";
        public const string ROUND_CLEAR = "RoundClear";

        /// <summary>The last seconds of a timed game in which its track rises in tension.</summary>
        public const float TENSION_SECONDS = 10f;

        /// <summary>The tension for a clock showing <paramref name="secondsLeft"/>: 0 until the last seconds, 1 at zero.</summary>
        public static float Tension(float secondsLeft) => 1f - Mathf.Clamp01(secondsLeft / TENSION_SECONDS);

        /// <summary>The sting for an outcome: a failure, a cleared level, or the cleared last level of a round.</summary>
        public static string StingFor(bool isSuccess, int level) => !isSuccess ? FAIL : level == 6 ? ROUND_CLEAR : LEVEL_CLEAR;
    }
}
