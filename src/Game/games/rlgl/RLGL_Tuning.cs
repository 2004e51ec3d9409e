using System.Numerics;
using Rect = Engine.Rect;

namespace KelvoGame.RedLightGreenLight.SceneObject;

/// <summary>
/// The authored tuning of Red Light Green Light, each value named once. The field is long enough
/// that a player who runs every green and lets go at every red warning needs about six greens to
/// reach the line: past five reds and into the last fifth of the 40 s. The crowd spends most of each
/// green running in short bursts, so a red lands on some of them every time and the field thins
/// out as it goes. Each later round starts the crowd further back.
/// </summary>
public static class RLGL_Tuning
{
    // ---- the field ----

    /// <summary>World z of the finish line (the crowd starts just behind z = 0).</summary>
    public const float FINISH_Z = 140f;
    /// <summary>The boss stands this far behind the line, watching the whole run.</summary>
    public const float BOSS_BEHIND_LINE = 12f;
    /// <summary>The boss is a giant, so its turn reads from the start line, 170 units away.</summary>
    public const float BOSS_SCALE = 6f;
    /// <summary>Half the width between the side walls' inner faces.</summary>
    public const float FIELD_HALF_WIDTH = 13f;
    /// <summary>Half a runner's width: how close its centre comes to a side wall.</summary>
    public const float RUNNER_RADIUS = 0.35f;
    /// <summary>The crowd's start area: x across the field, y read as z along it.</summary>
    public static readonly Rect SPAWN_RECT = new(-9f, -4f, 18f, 4f);
    /// <summary>Start-area z offset per round (round 1 first); rounds past the table keep the last.</summary>
    public static readonly float[] SPAWN_OFFSETS = [0f, -12f, -52f, -56f];

    // ---- the light cycle ----

    /// <summary>Seconds the boss takes to turn; the red banner shows at its start.</summary>
    public const float TURN_DURATION = 0.35f;
    /// <summary>The red warning (the cue sound and a half-strength warning overlay) comes this long before the
    /// turn starts, so a shot can fall no sooner than 0.75 s after it: a person's 0.35–0.55 s reaction fits.</summary>
    public const float RED_WARNING_AHEAD = 0.4f;
    public const float RED_WARNING_ALPHA = 0.5f;
    /// <summary>The turn to green at the end of the opening.</summary>
    public const float OPENING_TURN = 0.5f;
    public const float FIRST_GREEN = 4f;
    /// <summary>Later greens are drawn in [3 − level, 4 − level] s; the level grows by a step per cycle up to its cap.</summary>
    public const float GREEN_MIN = 3f, GREEN_MAX = 4f;
    public const float LEVEL_STEP = 0.05f, LEVEL_MAX = 0.75f;
    /// <summary>Length of the chant at speed 1.</summary>
    public const float CHANT_LENGTH = 4f;
    /// <summary>A red lasts until this long has passed without a shot.</summary>
    public const float KILL_QUIET_LIMIT = 1f;
    /// <summary>Seconds between shots of a red. Runners whose burst ends before the guns reach them get away,
    /// so this pace sets how many fall at each red: about six of a running crowd.</summary>
    public const float SHOT_INTERVAL = 0.12f;
    /// <summary>Spacing of the time-over volley.</summary>
    public const float VOLLEY_INTERVAL = 0.01f;

    // ---- the clock ----

    /// <summary>Seconds a revive adds.</summary>
    public const float REVIVE_BONUS = 10f;
    public const float OPENING_FLIGHT = 1.5f;
    /// <summary>The died and survived flows: the camera's flight, then a hold before the result.</summary>
    public const float FLOW_FLIGHT = 1.5f, FLOW_HOLD = 2f;

    // ---- runners ----

    public const float MIN_MOVE_SPEED = 4f, MAX_MOVE_SPEED = 8f, MAX_SPEED_ARRIVAL_TIME = 1f;

    // ---- the crowd ----

    /// <summary>An ordinary bot looks at the light every so often…</summary>
    public const float AI_POLL_MIN = 0.25f, AI_POLL_MAX = 0.5f;
    /// <summary>…and runs a burst this long in green, turning 1 to 3 times…</summary>
    public const float BURST_MIN = 0.75f, BURST_MAX = 1.25f;
    public const int BURST_TURNS_MAX = 3;
    /// <summary>…within this many degrees either side of straight ahead.</summary>
    public const float BOT_YAW_RANGE = 25f;
    /// <summary>One chance in this many to burst during orange, and to be a smart bot.</summary>
    public const int ORANGE_BURST_ODDS = 10, SMART_BOT_ODDS = 10;
    /// <summary>A smart bot sets off this long after green and changes heading this often.</summary>
    public const float SMART_START_MIN = 0.125f, SMART_START_MAX = 0.5f;

    // ---- the name tags (tag-canvas units: one per pixel of the default window) ----

    /// <summary>Tags shown besides the player's, the nearest runners' first.</summary>
    public const int TAGS_SHOWN = 6;
    /// <summary>Clear space around each shown tag, and around the player's.</summary>
    public static readonly Vector2 TAG_MARGIN = new(10f, 6f), USER_TAG_MARGIN = new(30f, 18f);

    // ---- the camera (offsets from the player's runner) ----

    /// <summary>Low and nearly level, so the far boss sits below the banners while the player runs.</summary>
    public static readonly Vector3 FOLLOWING_OFFSET = new(0f, 5f, -11f);
    public static readonly Vector3 FOLLOWING_EULER = new(10f, 0f, 0f);
    /// <summary>The eliminated view: high over the fallen runner, looking down, so nobody stands between.</summary>
    public static readonly Vector3 DIED_OFFSET = new(0f, 10f, -8f);
    public static readonly Vector3 DIED_EULER = new(50f, 0f, 0f);
    /// <summary>The finish close-up from beyond the line, facing the runner.</summary>
    public static readonly Vector3 SURVIVED_OFFSET = new(0f, 2.6f, 5.5f);
    public static readonly Vector3 SURVIVED_EULER = new(18f, 180f, 0f);
}
