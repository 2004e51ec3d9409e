using Engine;
using Pellor_Template.ScriptableObjects;

namespace Orvane.Game._3._Tug_of_war.Scripts;

/// <summary>
/// The authored tuning of the tug of war, each value named once. The balance starts in the middle
/// of the band [50, 100]; a tap adds <see cref="TAP_AMOUNT"/>, so holding the balance takes
/// sink ÷ tap taps per second: 3.5 a second at the start, climbing to 6 a second late in the match.
/// The win check moves <see cref="WIN_CHECK_PER_SECOND"/> a second, so even a flawless player needs
/// about 15 s to win and a player who stops tapping loses the ground in about 13 s. The band moves
/// off the top edge early, so mashing pins the marker above it; round 1's band moves gently, round
/// 2's further, later rounds draw scripts that swing it from side to side every few seconds while
/// it narrows at 15 and 30 s.
/// </summary>
public static class TugOfWarTuning
{
    /// <summary>Match length in seconds.</summary>
    public const float MATCH_SECONDS = 40f;
    /// <summary>Balance added by one tap.</summary>
    public const float TAP_AMOUNT = 4f;
    /// <summary>The balance at the start: the middle of the waiting band (centre 75, half-width 25).</summary>
    public const float BALANCE_AT_START = 75f;
    /// <summary>Win-check change per second, up inside the band and down outside.</summary>
    public const float WIN_CHECK_PER_SECOND = 3.3f;
    /// <summary>After an accepted continue the balance does not sink for this long, so the player can pick up the rhythm.</summary>
    public const float REVIVE_GRACE_SECONDS = 1.5f;
    /// <summary>Sinking speed (balance per second) by match time.</summary>
    public static readonly (float time, float perSecond)[] SINK_CURVE = [(0f, 14f), (10f, 15f), (25f, 20f), (40f, 24f)];
    public static readonly float[] ROUND1_CENTRES = [62f, 52f, 60f, 48f];
    public static readonly float[] ROUND2_CENTRES = [45f, 70f, 38f, 64f];
    /// <summary>Later rounds' scripts; no centre lies below 32, so the band never reaches an empty gauge (a player who stops tapping cannot sit in it).</summary>
    public static readonly float[][] LATER_ROUND_CANDIDATES =
    [
        [32f, 78f, 35f, 80f, 38f, 76f, 34f, 80f, 40f],
        [80f, 32f, 72f, 34f, 78f, 36f, 80f, 42f, 74f],
        [34f, 78f, 32f, 80f, 45f, 76f, 33f, 79f, 38f, 72f],
    ];

    /// <summary>A new balance asset with these values (one is loaded per run, see <see cref="TugOfWarAssets"/>).</summary>
    public static TugOfWarBalanceScriptableObject CreateBalance() => new()
    {
        name = "TugOfWarBalance",
        timeLimit = FloatVariable.Create("TugOfWarTimeLimit", MATCH_SECONDS),
        balanceReducePerSecondCurve = new AnimationCurve(SINK_CURVE.Select(k => new Keyframe(k.time, k.perSecond)).ToArray()),
        howMuchBalanceWillBeAddedPerKeyDown = TAP_AMOUNT,
        howMuchAddToWinCheckValuePerSecondWithInBoundary = WIN_CHECK_PER_SECOND,
        balanceInitialValue = BALANCE_AT_START,
        colorInBoundary = Orvane.Content.Palette.Sand,
        colorOutBoundary = Orvane.Content.Palette.Coral,
        round1_BalanceCenterMoveSO = new TugOfWarBalanceCenterMoveSO("Round1", ROUND1_CENTRES),
        round2_BalanceCenterMoveSO = new TugOfWarBalanceCenterMoveSO("Round2", ROUND2_CENTRES),
        randomBalanceCenterMovecandidates = LATER_ROUND_CANDIDATES.Select((c, i) => new TugOfWarBalanceCenterMoveSO($"Later{i + 1}", (float[])c.Clone())).ToArray(),
        balanceValue = FloatVariable.Create("TugOfWarBalanceValue", BALANCE_AT_START),
        winCheckValue = FloatVariable.Create("TugOfWarWinCheckValue", 50f),
    };
}
