using System.Numerics;

namespace Orvane.KelvoRun;

/// <summary>
/// The runner's tuning, each value named once. The path is about 338 units long and the runner
/// covers <see cref="RUN_SPEED"/> a second, so the run lasts about 26 s and drains about 130 health.
/// The player starts at 30: the first two rows of food lie on the centre line, so a runner who never
/// steers still eats those and gives out after about 11 s; every later row lies off the line, and a
/// player who steers onto most rows reaches the boss with 30 to 60 health, which is what the fight
/// then runs on (5 a second from the first tap, about 15 hits to win). Rows are laid out by round
/// (<see cref="FOOD_BY_ROUND"/>): a new player steering late reaches the boss with about half its health
/// in round 1 (26 s of running, the fight won at about 37 s); in round 3 it needs the continue, and
/// about half the time that is not enough.
/// </summary>
public static class KelvoRunTuning
{
    public const float PLAYER_START_HP = 30f;
    public const float BOSS_START_HP = 100f;
    public const float MAX_HP = 100f;
    /// <summary>Health lost per second while running, and in the fight from its first touch.</summary>
    public const float HP_DRAIN_PER_SECOND = 5f;
    public const float FOOD_HP = 3f;
    /// <summary>Health a continue gives back.</summary>
    public const float CONTINUE_HP = 50f;
    /// <summary>A hit on the boss takes a whole number from 5 to 9 (the upper bound is excluded from the draw).</summary>
    public const int HIT_MIN = 5, HIT_MAX_EXCLUSIVE = 10;
    /// <summary>The health bars turn red, and the warning shows, below this share of full health.</summary>
    public const float LOW_HP_SHARE = 0.3f;

    /// <summary>Units a second along the path.</summary>
    public const float RUN_SPEED = 13f;
    /// <summary>How far the character may be steered either side of the rail.</summary>
    public const float X_RANGE = 12f;
    public const float DRAG_SPEED = 1f;
    /// <summary>A frame's move is cut into steps no longer than this, so a slow frame cannot jump past a corner and end the path early.</summary>
    public const float MAX_RAIL_STEP = 0.25f;

    /// <summary>The path's corners (x, z) on flat ground; bends of 13 to 20 degrees that the rail's corner rule follows.</summary>
    public static readonly Vector3[] PATH =
    [
        new(0, 0, 0), new(0, 0, 50), new(-14, 0, 110), new(-14, 0, 150),
        new(12, 0, 220), new(12, 0, 260), new(0, 0, 300), new(0, 0, 338),
    ];

    /// <summary>A row of food: from <c>Along</c> units down the path, <c>Count</c> items <see cref="FOOD_SPACING"/> apart at <c>Side</c> units right of the rail.</summary>
    public readonly record struct FoodRow(float Along, float Side, int Count);

    public const float FOOD_SPACING = 2.6f;

    /// <summary>
    /// The rows: two on the centre line to teach, then one off it about every 1.4 s, swinging from side
    /// to side so the player keeps steering; the swings grow as the run goes on.
    /// </summary>
    public static readonly FoodRow[] FOOD =
    [
        new(16, 0, 3), new(34, 0, 3), new(52, -5, 3), new(70, 4, 3), new(88, -7, 3), new(106, 6, 3),
        new(124, -3, 3), new(142, 8, 3), new(160, -8, 3), new(178, 2, 3), new(196, 9, 3), new(214, -6, 3),
        new(232, 5, 3), new(250, -9, 3), new(268, 7, 3), new(286, -4, 3), new(304, 3, 3), new(320, -2, 3),
    ];

    /// <summary>
    /// How each round lays the rows out: items per row (the first two rows keep theirs; with <c>thin</c>
    /// every other row has one fewer), and how far the swings reach as a share of <see cref="FOOD"/>'s. Round 1 gives long rows close to the line, so a
    /// new player who steers late still eats most of each and reaches the boss; later rounds give short
    /// rows far out, for a player who reads the road ahead.
    /// </summary>
    public static readonly (int count, float swing, bool thin)[] FOOD_BY_ROUND = [(5, 0.6f, false), (4, 0.85f, false), (2, 1.3f, true)];

    /// <summary>The rows of <paramref name="round"/> (rounds past the table take its last entry).</summary>
    public static FoodRow[] FoodFor(int round)
    {
        var (count, swing, thin) = FOOD_BY_ROUND[Math.Clamp(round, 1, FOOD_BY_ROUND.Length) - 1];
        var rows = new FoodRow[FOOD.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            var r = FOOD[i];
            rows[i] = r.Side == 0f ? r : r with { Side = Math.Clamp(r.Side * swing, -X_RANGE + 1f, X_RANGE - 1f), Count = thin && i % 2 == 1 ? count - 1 : count };
        }
        return rows;
    }

    /// <summary>Where the gates and the goal stand along the path.</summary>
    public const float GATE_GREEN_AT = 10f, GATE_RED_AT = 326f;
    /// <summary>How far ahead of the path's end the boss waits.</summary>
    public const float BOSS_GAP = 1.45f;
    public const float BOSS_SCALE = 1.6f;
}
