/*
 * Checks single parts of the match: the ground watch, the fall and landing, the gauge layout and
 * the rope cut. Ground and Figure build a minimal physics scene for the first two, and Gauge
 * builds a canvas bound to a balance object that the test then writes to. Those tests set a value
 * or position first and then step frames, because the reactions under test are counted in frames.
 * The rope test instead loads the real match scene, pauses it at a chosen win check and calls the
 * ending directly.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Core;
using Orvane.Game._3._Tug_of_war.Scripts;
using Orvane.Game._3._Tug_of_war.Scripts.Rope;
using Orvane.Game._3._Tug_of_war.Scripts.UI;
using Pellor_Template.CustomEvent;
using R3;
using static Orvane.Game.Scripts.Pellor_Template.ScriptableObjects.GlobalGameState;

namespace Orvane.Tests.TugOfWar;

/// <summary>The figures' ground watch and landing probe, the gauge layout and the rope cut.</summary>
public class TugOfWarPiecesTests
{
    /// <summary>
    /// The scale gives the box its size, so its top lies at centre Y plus half of size Y: a centre
    /// of -0.5 with height 1 puts the surface at 0.
    /// </summary>
    private static GameObject Ground(string name, Vector3 centre, Vector3 size, string tag = "Untagged")
    {
        var g = new GameObject(name) { tag = tag };
        g.transform.position = centre;
        g.transform.localScale = size;
        g.AddComponent<BoxCollider>();
        return g;
    }

    // a bare figure: a kinematic body with the player script, no collider (so the probe's ray never meets itself)
    private static TugOfWarPlayer Figure(Vector3 at, bool user, GameEventVec3? blood = null)
    {
        // The figure gets a parent so that the landing test can see it being detached.
        var parent = new GameObject("Side").transform;
        var go = new GameObject(user ? "User" : "Figure");
        go.transform.SetParent(parent, false);
        go.transform.position = at;
        go.AddComponent<Rigidbody>().isKinematic = true;
        return go.AddComponent<TugOfWarPlayer>(p => { p.isUser = user; p.showBloodEffectEvent = blood; });
    }

    [Theory]
    //          frames off the ground, user, falls
    [InlineData(4, false, false)] // a flicker shorter than the debounce is ignored
    [InlineData(6, false, true)]
    [InlineData(6, true, false)]  // the user only reports it: the match decides
    public void A_figure_off_the_ground_counts_five_frames_after_the_ray_misses_and_only_others_fall_by_themselves(int framesOff, bool user, bool falls)
    {
        using var run = new GameRun();
        Ground("Ground", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        var p = Figure(new Vector3(0, 0.02f, 0), user);
        var changes = new List<(bool value, int step)>();
        // Stamps each reported change with its phase: 0 while settling, 1 to framesOff while off
        // the ground, -1 after that. The subscription captures the variable, so it records the
        // value current at the time of the change.
        int step = 0;
        // Subscribing delivers the current value at once, which gives the single (true, 0) entry;
        // the ten grounded frames must add no other.
        p.isOnGround.Subscribe(v => changes.Add((v, step)));
        run.Host.Step(10);
        Assert.True(p.isOnGround.Value);

        p.transform.position = new Vector3(0, 0.02f, 10f); // past the edge: the first step's ray misses
        for (step = 1; step <= framesOff; step++) run.Host.Step();
        step = -1; // back on the ground from here on
        // A figure expected to fall is left where it is, with no ground below, so it is still
        // falling at the final checks.
        if (!falls) p.transform.position = new Vector3(0, 0.02f, 0f);
        run.Host.Step(10);

        // With a debounce of 5, four frames off report nothing. Six frames report false at step 6:
        // the first miss at step 1 plus five more frames. The user then also reports true again
        // with stamp -1.
        bool reported = framesOff > TugOfWarPlayer.GROUND_DEBOUNCE_FRAMES;
        var expected = new List<(bool, int)> { (true, 0) };
        if (reported) expected.Add((false, 1 + TugOfWarPlayer.GROUND_DEBOUNCE_FRAMES));
        if (reported && !falls) expected.Add((true, -1));
        Assert.Equal(expected, changes);
        Assert.Equal(falls, p.isGroundChecking);
        // A fall hands the body to physics by clearing isKinematic; a figure that did not fall
        // stays kinematic.
        Assert.Equal(!falls, p._rigid!.isKinematic);
    }

    /// <summary>
    /// After three frames on the ground the call must leave the figure untouched. The landing test
    /// shows the other case, where isOnGround is set to false before Fall.
    /// </summary>
    [Fact]
    public void Fall_with_ground_below_does_nothing()
    {
        using var run = new GameRun();
        Ground("Ground", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        var p = Figure(new Vector3(0, 0.02f, 0), user: true);
        run.Host.Step(3);
        p.Fall();
        Assert.False(p.isGroundChecking);
        Assert.True(p._rigid!.isKinematic);
    }

    [Fact]
    public void A_falling_figure_passes_ground_not_tagged_hit_and_lands_on_the_first_tagged_hit()
    {
        using var run = new GameRun();
        var blood = new GameEventVec3 { name = "Blood" };
        var hits = new List<Vector3>();
        blood.RegisterCallback(hits.Add);
        // The ledge fills Y -3 to -2 and the floor's top is at -8. The figure has no collider, so
        // the ledge cannot stop it physically; only the probe could end the fall there.
        Ground("Ledge", new Vector3(0, -2.5f, 0), new Vector3(4, 1, 4));          // untagged
        Ground("Floor", new Vector3(0, -8.5f, 0), new Vector3(4, 1, 4), "hit");
        var p = Figure(new Vector3(0, 0.02f, 0), user: true, blood);
        int landed = 0;
        p.callBackWhenFallOnGround = () => landed++;
        run.Host.Step(3);

        p.isOnGround.Value = false; // as the debounced watch would, once off the edge
        p.Fall();
        // At -3.5 the figure is below the ledge's underside, so a landing on it would already have
        // shown.
        run.Host.StepUntil(() => p.transform.position.Y < -3.5f, 5, "past the ledge");
        Assert.True(p.isGroundChecking);
        Assert.Empty(hits);

        run.Host.StepUntil(() => !p.isGroundChecking, 5, "landing");
        Assert.Single(hits);
        // The floor's centre of -8.5 plus half its height of 1 gives the surface at -8: the event
        // carries the point on the ground.
        Assert.Equal(-8f, hits[0].Y, 2);
        // One callback and one event per landing: the probe must not report the same ground again.
        Assert.Equal(1, landed);
        Assert.True(p._rigid!.isKinematic);
        Assert.Null(p.transform.parent);
        Assert.True(run.Host.HasLog("Crash on the ground! <0, -8, 0>"));
    }

    /// <summary>
    /// Builds the gauge around the given balance object. Without markers the two bound images stay
    /// null, which the gauge has to tolerate.
    /// </summary>
    private static UIBalanceGuage Gauge(TugOfWarBalanceScriptableObject b, bool markers, float width = 800f)
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        RectTransform Rect(string name, Transform parent, Vector2 size)
        {
            var rt = new GameObject(name, typeof(RectTransform)).GetComponent<RectTransform>()!;
            rt.SetParent(parent, false);
            // Anchor and pivot sit at the parent's left edge, so anchoredPosition.X is the
            // distance from that edge and can be compared directly with a share of the slider's
            // width.
            rt.anchorMin = rt.anchorMax = new Vector2(0, 0.5f);
            rt.pivot = new Vector2(0, 0.5f);
            rt.sizeDelta = size;
            return rt;
        }
        var sliderRt = Rect("Slider", canvas.transform, new Vector2(width, 40));
        var fillRt = Rect("Fill", sliderRt, new Vector2(0, 40));
        fillRt.gameObject.AddComponent<Image>();
        var slider = sliderRt.gameObject.AddComponent<Slider>(s => s.fillRect = fillRt);
        var safe = Rect("Safe", sliderRt, new Vector2(0, 40)).gameObject.AddComponent<Image>();
        var alert = Rect("Alert", canvas.transform, new Vector2(300, 40)).gameObject.AddComponent<Text>();
        return canvas.AddComponent<UIBalanceGuage>(g =>
        {
            g.balanceSO = b; g.balanceSlider = slider; g.safeBoarderImg = safe; g.safeAlertAreaText = alert;
            if (markers)
            {
                g.aliveBoundMinImg = Rect("Min", sliderRt, new Vector2(8, 60)).gameObject.AddComponent<Image>();
                g.aliveBoundMaxImg = Rect("Max", sliderRt, new Vector2(8, 60)).gameObject.AddComponent<Image>();
            }
        });
    }

    [Theory]
    //          min  max   balance markers
    [InlineData(65f, 100f, 80f, true)]  // the safe image spans the right 35 %
    [InlineData(0f, 50f, 0f, true)]     // balance 0: empty fill, markers at 0 and the middle
    [InlineData(20f, 60f, 90f, false)]  // no marker images: the rest still follows
    public void Gauge_lays_the_band_out_along_the_slider_and_warns_only_after_five_frames_outside(float min, float max, float balance, bool markers)
    {
        using var run = new GameRun();
        const float w = 800f;
        var b = new TugOfWarBalanceScriptableObject();
        var g = Gauge(b, markers, w);
        run.Host.Step(2);
        b.aliveBoundMax.Value = max; // max first: the safe image's width reads the current max when min moves
        b.aliveBoundMin.Value = min;
        b.balanceValue.RuntimeValue.Value = balance;
        // Both bounds count as inside, so the second row's balance of 0 with a minimum of 0 gives
        // no warning.
        bool inside = balance >= min && balance <= max;
        // Set by hand, because the test has no running match to work it out from the balance.
        b.isBalanceInSafeBoundary.Value = inside;
        // Six frames, one more than the debounce, so the warning and colour have settled.
        run.Host.Step(6);
        Assert.Equal(!inside, g.safeAlertAreaText!.gameObject.activeSelf);
        Assert.Equal(inside ? b.colorInBoundary : b.colorOutBoundary, g.fillImage!.color);

        Assert.Equal(w, g.balanceSliderWidth);
        Assert.Equal(balance, g.balanceSlider!.value);
        Assert.Equal(balance / 100f, g.balanceSlider.normalizedValue, 4);
        var safe = g.safeBoarderImg!.rectTransform;
        // On an 800 wide slider the band 65 to 100 starts at 520 and is 280 wide; 20 to 60 starts
        // at 160 and is 320 wide.
        Assert.Equal(min / 100f * w, safe.anchoredPosition.X, 2);
        Assert.Equal((max - min) / 100f * w, safe.sizeDelta.X, 2);
        Assert.Equal(40f, safe.sizeDelta.Y);
        if (markers)
        {
            Assert.Equal(min / 100f * w, g.aliveBoundMinImg!.rectTransform.anchoredPosition.X, 2);
            Assert.Equal(max / 100f * w, g.aliveBoundMaxImg!.rectTransform.anchoredPosition.X, 2);
        }

        // the outside warning and the fill colour wait out the debounce
        b.isBalanceInSafeBoundary.Value = !inside;
        // Three frames are too few for the change to show; four more make seven and pass the
        // debounce. The third row starts outside, so it checks that the warning is also slow to
        // disappear.
        run.Host.Step(3);
        Assert.Equal(!inside, g.safeAlertAreaText.gameObject.activeSelf);
        run.Host.Step(4);
        Assert.Equal(inside, g.safeAlertAreaText.gameObject.activeSelf);
        Assert.Equal(inside ? b.colorOutBoundary : b.colorInBoundary, g.fillImage.color);
    }

    [Theory]
    [InlineData(50f, true)]  // the sides at rest: the cut falls in the rope's middle
    [InlineData(20f, false)] // the sides pulled toward the far platform: the cut is still under the knife
    public void The_ending_breaks_only_the_links_under_the_knife_and_leaves_both_ends(float winCheck, bool win)
    {
        using var run = new GameRun(new GameLaunchOptions { Headless = true, Seed = 5 });
        User.Stage = 3;
        SceneManager.LoadScene(TugOfWarScene.SCENE_NAME);
        run.Host.Step(2);
        var m = EngineObject.FindObjectOfType<TugOfWarGameManager>()!;
        m.gameState.ChangeToRunning();
        run.Host.Step();
        // Paused before the win check is written, so that the match does not move on from the
        // value under test; the next step lets the scene follow it.
        m.SetPause(true);
        m.balanceSO.winCheckValue.RuntimeValue.Value = winCheck;
        run.Host.Step();
        var rope = m.ropeGO!.GetComponent<Rope>()!;
        var chain = rope.Links();
        float knifeZ = m.selectedBG!.cutRopeKnife!.position.Z;
        // Tuples compare by distance first and then by index, so Min yields the link closest to
        // the knife, and the lower index on a tie.
        int nearest = chain.Select((l, i) => (d: MathF.Abs(l.transform.position.Z - knifeZ), i)).Min().i;
        // For a chain of 20 links this allows index 9 or 10.
        if (winCheck == 50f) Assert.InRange(nearest, chain.Count / 2 - 1, chain.Count / 2);

        m.TugOfWarGameFinish(win);
        run.Host.StepSeconds(2.3f);

        Assert.True(m.ropeGO.activeSelf);
        // The indices come out in chain order, which the neighbour check and the last-index lookup
        // below rely on.
        var broken = chain.Select((l, i) => (l, i)).Where(x => !x.l.gameObject.activeInHierarchy).Select(x => x.i).ToArray();
        Assert.Equal(Rope.CUT_LINKS, broken.Length);
        Assert.Contains(nearest, broken);
        Assert.Equal(broken[0] + 1, broken[1]);
        // If links 9 and 10 broke, this is link 11. It must stay under the rope but have lost its
        // joint, so the far half hangs loose instead of being tied to a broken link.
        int after = broken[^1] + 1;
        Assert.Same(rope.transform, chain[after].transform.parent);
        Assert.Null(chain[after].GetComponent<Joint>());
        Assert.True(chain[0].gameObject.activeInHierarchy);
        Assert.True(chain[^1].gameObject.activeInHierarchy);
        // A broken link leaves a separate object behind, found by the link's name plus a suffix.
        Assert.NotNull(GameObject.Find(chain[broken[0]].name + " (Shattered)"));

        run.Host.StepUntil(() => Result.PARAM.state != Result.State.None, 10, "result");
        Assert.Equal(win ? Result.State.Success : Result.State.Fail, Result.PARAM.state);
        // Win and loss both end in this state here; the outcome itself is carried by Result.PARAM.
        Assert.Equal(GameState.CheckingClearOrNot, m.gameState.CurrentState.Value);
    }
}
