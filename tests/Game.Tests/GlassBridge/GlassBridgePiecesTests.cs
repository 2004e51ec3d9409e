/*
 * Opens the real bridge scene and calls the panels, pairs and figure directly, without starting
 * the game or tapping. Effects run on the host's clock, so a test steps an exact time and then
 * reads the material colour, the active flags or the log. The last two theories call static text
 * and colour helpers and need no scene.
 */
using System.Numerics;
using Engine;
using Orvane.Game._5._Glass_bridge.Scripts;
using Orvane.Game._5._Glass_bridge.Scripts.UI;
using static Orvane.Tests.GlassBridge.GlassBridgeKit;

namespace Orvane.Tests.GlassBridge;

/// <summary>The panels, the pairs, the figure and the guide's text helpers, on the real scene.</summary>
public class GlassBridgePiecesTests
{
    private static Color ColorOf(GlassBlock b) => b.meshRenderer!.material.color;

    /// <summary>
    /// Compares channel by channel to three decimals, so the small float error of a tween does not
    /// fail a test.
    /// </summary>
    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.r, actual.r, 3);
        Assert.Equal(expected.g, actual.g, 3);
        Assert.Equal(expected.b, actual.b, 3);
        Assert.Equal(expected.a, actual.a, 3);
    }

    /// <summary>
    /// Each row holds the r, g, b, a passed in, then the r, g, b, a expected at the peak. The first
    /// two rows differ only in alpha, which decides whether black is replaced.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float, float> BlinkColours => new()
    {
        // given                  shown at the peak
        { 0, 0, 0, 0,             0, 1, 0, 1 },     // transparent black stands for green
        { 0, 0, 0, 1,             0, 0, 0, 1 },     // opaque black is used as it is
        { 0.2f, 0.5f, 1, 0.9f,    0.2f, 0.5f, 1, 0.9f },
    };

    [Theory]
    [MemberData(nameof(BlinkColours))]
    public void Blink_and_flash_reach_their_colour_and_come_back_to_the_base(float r, float g, float b, float a, float er, float eg, float eb, float ea)
    {
        using var s = Open();
        var panel = Pair(s.Game, 0).leftGlass;
        var baseColor = panel.initialMaterialColor;
        var given = new Color(r, g, b, a);
        var peak = new Color(er, eg, eb, ea);

        panel.TurnOnBlink(given);
        // One turnOnDuration is half a cycle: the peak comes after one, the base after two and the
        // peak again after three.
        s.Host.StepSeconds(panel.turnOnDuration);
        AssertColor(peak, ColorOf(panel));
        s.Host.StepSeconds(panel.turnOnDuration);
        AssertColor(baseColor, ColorOf(panel));
        s.Host.StepSeconds(panel.turnOnDuration); // it loops
        AssertColor(peak, ColorOf(panel));

        // Called while the loop is at its peak, so it also has to end the loop; a null sequence
        // and an inactive one both count as ended.
        panel.BlinkOneTime(0.4f, given);
        Assert.False(panel.blinkLoopSeq is { } l && l.IsActive());
        s.Host.StepSeconds(0.4f);
        AssertColor(peak, ColorOf(panel));
        // The extra 0.05 s steps past the end of the way back, so the sequence must be finished
        // and not merely close to the base.
        s.Host.StepSeconds(0.5f + 0.05f); // 0.5 s back, once
        AssertColor(baseColor, ColorOf(panel));
        Assert.False(panel.blinkOneTimeSeq is { } o && o.IsActive());
    }

    [Fact]
    public void A_new_effect_cuts_the_running_one_and_starts_from_the_base_colour()
    {
        using var s = Open();
        var pair = Pair(s.Game, 0);
        var left = pair.leftGlass;
        var baseColor = left.initialMaterialColor;

        // The default colour is transparent black, which is shown as green. At 0.3 s of a 1 s rise
        // the panel is part of the way there when the loop cuts in.
        left.BlinkOneTime(1f, default);
        s.Host.StepSeconds(0.3f);
        left.TurnOnBlink(Color.Blue);
        // No frame is stepped before this check, so the reset has to happen inside the TurnOnBlink
        // call itself.
        AssertColor(baseColor, ColorOf(left)); // the flash is cut and the loop starts from the base
        Assert.False(left.blinkOneTimeSeq is { } o && o.IsActive());
        Assert.True(left.blinkLoopSeq!.IsActive());

        pair.SetNextBlock(Color.Blue);
        s.Host.StepSeconds(0.1f);
        pair.SetNormalBlock(); // mid-tween: back to the exact base at once
        AssertColor(baseColor, ColorOf(left));
        AssertColor(pair.rightGlass.initialMaterialColor, ColorOf(pair.rightGlass));
        // A tween left running would tint the panel again within these frames.
        s.Host.Step(5);
        AssertColor(baseColor, ColorOf(left));
    }

    /// <summary>
    /// The two cases expect opposite flags, so a pair left just as the scene opened it cannot
    /// satisfy both.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetSolidBlock_makes_exactly_one_panel_solid(bool left)
    {
        using var s = Open();
        var pair = Pair(s.Game, 1);
        pair.SetSolidBlock(left);
        Assert.Equal(left, pair.leftGlass.isSolidBlock);
        Assert.Equal(!left, pair.rightGlass.isSolidBlock);
        Assert.Same(left ? pair.leftGlass : pair.rightGlass, pair.GetSolidBlockInPair());
    }

    [Fact]
    public void Shattered_panels_come_back_whole_with_their_flags()
    {
        using var s = Open();
        var pair = Pair(s.Game, 0);
        // Makes the right panel solid before the shattering, so the last check shows that
        // InitBlocks restores the panels without changing which one holds.
        pair.SetSolidBlock(false);
        pair.ExplodeAllBlocks();
        Assert.False(pair.leftGlass.gameObject.activeSelf);
        Assert.False(pair.rightGlass.gameObject.activeSelf);
        Assert.NotEmpty(EngineObject.FindObjectsOfType<ShatterDebris>());
        pair.InitBlocks();
        Assert.True(pair.leftGlass.gameObject.activeSelf && pair.rightGlass.gameObject.activeSelf);
        Assert.True(pair.rightGlass.isSolidBlock);
    }

    [Fact]
    public void A_fall_without_a_callback_lands_limp_raises_the_blood_event_and_plays_no_haptic()
    {
        using var s = Open();
        var fig = s.Game.player;
        Vector3? blood = null;
        GlassBridgeAssets.ShowBlood.RegisterCallback(p => blood = p);
        int haptics = 0;
        Haptics.Played += _ => haptics++;
        fig.transform.position = new Vector3(-PANEL_X_LEFT, 0.06f, 0f);
        fig.ShowFallAnim(null);
        // The body must be released to physics by the call itself, otherwise nothing would pull
        // the figure down.
        Assert.False(fig.rigid!.isKinematic);
        // isGroundChecking stays set during the fall and clears when the ground is found, which
        // makes it the signal for landing.
        s.Host.StepUntil(() => !fig.isGroundChecking, 5f, "the ground");
        Assert.True(s.Host.HasLog("Crash on the ground!"));
        Assert.NotNull(blood);
        Assert.Equal(-GlassBridgeScene.GROUND_DEPTH, blood!.Value.Y, 1);
        // stopped by the probe on the ground, not inside it
        Assert.InRange(fig.transform.position.Y, -GlassBridgeScene.GROUND_DEPTH, -GlassBridgeScene.GROUND_DEPTH + 0.5f);
        Assert.True(fig.ragdollController!.isRagDoll);
        // Frozen again after the crash, although the fall began with a body that was not
        // kinematic.
        Assert.True(fig.rigid.isKinematic);
        Assert.Equal(0, haptics);
    }

    /// <summary>
    /// A positive offset; the fall test negates it for its x coordinate.
    /// </summary>
    private const float PANEL_X_LEFT = GlassBridgeScene.PANEL_X;

    /// <summary>
    /// Covers hex and named colours, a line break inside a tag and two tags side by side. The 0.3
    /// alpha passed in does not show up: the tag written is the six-digit #00FF00.
    /// </summary>
    [Theory]
    [InlineData("no tags here", "no tags here")]
    [InlineData("<color=#FF0000>a</color> b <color=white>c</color>", "<color=#00FF00>a</color> b <color=#00FF00>c</color>")]
    [InlineData("<color=#FF0000>x\n</color><color=#FF0000>y</color>", "<color=#00FF00>x\n</color><color=#00FF00>y</color>")]
    public void ChangeColorTag_rewrites_every_opening_tag_and_leaves_the_rest(string text, string expected)
        => Assert.Equal(expected, UIRunningGlassBridge.ChangeColorTag(text, new Color(0f, 1f, 0f, 0.3f)));

    /// <summary>
    /// The value is cut, not rounded: 0.5 × 255 = 127.5 gives 127 and 0.999 × 255 = 254.745 gives
    /// 254. Inputs below 0 or above 1 end at 0 and 255 instead of wrapping round.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0)]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 127)]
    [InlineData(0.999f, 254)]
    [InlineData(1f, 255)]
    [InlineData(3f, 255)]
    public void ToByte_clamps_and_truncates(float f, byte expected) => Assert.Equal(expected, UIRunningGlassBridge.ToByte(f));
}
