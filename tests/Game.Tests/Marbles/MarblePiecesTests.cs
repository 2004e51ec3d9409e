/*
 * Runs the swipe-to-shot arithmetic, the touch handling, the screen labels and icons, the camera
 * mover and the opponents' spawning with as little of the game around them as each needs. The
 * arithmetic is called directly. The touch tests build a bare engine run and a controller that is
 * in no scene, so they have to update it by hand after each engine step. The camera test builds
 * its own objects, while the screen and spawning tests open the real scene through
 * MarbleFieldTests.Open and step its host.
 */
using System.Numerics;
using Engine;
using KelvoGame.Marble.SceneObject;
using KelvoGame.Marble.SceneUI;

namespace Orvane.Tests.Marbles;

/// <summary>The flick input, the screen, the camera mover and the spawning, each on its own.</summary>
public class MarblePiecesTests
{
    /// <summary>
    /// The expected powers fit 15 + 20 * (dy / 480 / seconds) / 5.5, capped at 35. A rise of 240 in
    /// 0.5 s is a rate of 1 and gives 18.64; 480 in 0.15 s is a rate of 6.67, past 5.5, and gives
    /// the cap. The lean is half of dx over dy, so 100 across and 200 up give 50 / 200 = 0.25.
    /// </summary>
    [Theory]
    //          dx     dy    seconds  power  dirX/dirZ
    [InlineData(100f,  200f, 0f,      35f,   0.25f)]   // no time at all: full power; screen right counts half
    [InlineData(0f,    480f, 0.15f,   35f,   0f)]      // half a screen in under 1/5.5 s: full power
    [InlineData(0f,    240f, 0.5f,    18.64f, 0f)]     // a quarter screen in half a second
    [InlineData(-60f,  300f, 1f,      17.27f, -0.1f)]
    public void The_shot_of_a_swipe(float dx, float dy, float seconds, float power, float lean)
    {
        var (dir, p) = Marble_InputController.Shot(new Vector2(dx, dy), seconds, 480f);
        Assert.Equal(power, p, 0.05f);
        Assert.Equal(lean, dir.X / dir.Z, 3);
        // The direction has unit length and no vertical part, so the strength of a shot is carried
        // by the power alone.
        Assert.Equal(1f, dir.Length(), 4);
        Assert.Equal(0f, dir.Y);
    }

    /// <summary>
    /// Collects what the controller's three callbacks report, so a test can check both what was
    /// heard and how often.
    /// </summary>
    private sealed class Heard
    {
        public readonly List<float> Shots = new();
        public int Begins, Wrong;
    }

    /// <summary>
    /// The caller disposes the run. Callbacks are wired before input is enabled, and the shot's
    /// direction is dropped because these tests look only at whether a shot came.
    /// </summary>
    private static (GameRun run, Marble_InputController input, Heard heard) Input()
    {
        var run = new GameRun();
        var heard = new Heard();
        var input = new Marble_InputController();
        input.Init((_, p) => heard.Shots.Add(p), () => heard.Begins++, () => heard.Wrong++);
        input.EnableInput = true;
        return (run, input, heard);
    }

    /// <summary>
    /// The engine steps first so that the touch just queued is current when the controller reads
    /// it.
    /// </summary>
    private static void Frame(GameRun run, Marble_InputController input) { run.Host.Step(); input.Update(); }

    [Fact]
    public void A_swipe_down_or_sideways_down_never_fires_and_says_so_once_each()
    {
        var (run, input, heard) = Input();
        using (run)
        {
            // The first swipe drops by 200 and the second moves 200 to the right with no rise at
            // all, so a rise of exactly zero is covered too.
            foreach (var to in new[] { new Vector2(300, 100), new Vector2(500, 300) })
            {
                run.Host.TouchDown(new Vector2(300, 300)); Frame(run, input);
                run.Host.TouchMove(to); Frame(run, input);
                run.Host.TouchUp(); Frame(run, input);
            }
            Assert.Empty(heard.Shots);
            Assert.Equal(2, heard.Wrong);
            Assert.Equal(2, heard.Begins);
        }
    }

    [Fact]
    public void A_second_press_is_ignored_a_release_without_a_press_does_nothing_and_disabled_input_hears_nothing()
    {
        var (run, input, heard) = Input();
        using (run)
        {
            run.Host.TouchDown(new Vector2(300, 300)); Frame(run, input);
            // Finger 3 lands while the first finger still holds the swipe, so the begin count must
            // stay at one.
            run.Host.TouchDown(new Vector2(200, 200), finger: 3); Frame(run, input);
            Assert.Equal(1, heard.Begins);
            run.Host.TouchMove(new Vector2(300, 500)); Frame(run, input);
            run.Host.TouchUp(); Frame(run, input);
            // The swipe ended with the first finger's release, so this late release finds no press
            // to finish and must not add a second shot.
            run.Host.TouchUp(finger: 3); Frame(run, input);
            Assert.Single(heard.Shots);
            Assert.Equal(0, heard.Wrong);

            input.EnableInput = false;
            // This upward swipe would fire if input were enabled; the counts below must stay as
            // they were.
            run.Host.Drag(new Vector2(300, 300), new Vector2(300, 600), 3);
            input.Update();
            Assert.Single(heard.Shots);
            Assert.Equal(1, heard.Begins);
        }
    }

    [Fact]
    public void The_icon_row_grows_but_never_shrinks_and_the_timer_shows_minutes_and_seconds()
    {
        using (var s = MarbleFieldTests.Open())
        {
            var ui = EngineObject.FindObjectOfType<Marble_SceneUI>()!;
            ui.Init(5, 60f, null);
            Assert.Equal(("01", "00"), (ui.TimerMinute!.text, ui.TimerSeconds!.text));
            ui.SetLeftMarbleCount(1);
            // One character per icon: '-' is hidden, 'O' is shown and filled, 'o' is shown but
            // empty.
            string Row() => string.Concat(ui.LeftMarbles.Select(v => !v.gameObject.activeSelf ? '-' : v.IsFilled ? 'O' : 'o'));
            Assert.Equal("Ooooo--", Row());
            // Six is more than the five icons set up by Init, so a sixth appears; it stays visible
            // when the count falls to zero.
            ui.SetLeftMarbleCount(6);
            Assert.Equal("OOOOOO-", Row());
            ui.SetLeftMarbleCount(0);
            Assert.Equal("oooooo-", Row());
            _ = s.Game;
        }
    }

    [Fact]
    public void The_wrong_direction_message_during_the_tie_message_leaves_the_tie_where_it_was()
    {
        using (var s = MarbleFieldTests.Open())
        {
            var ui = EngineObject.FindObjectOfType<Marble_SceneUI>()!;
            ui.ShowOops();
            s.Host.StepSeconds(0.5f);
            ui.ShowWrongDirection();
            // The tie message is now 1.6 s old and the other 1.1 s. Only the younger one may have
            // begun to fade, which shows that each label runs on its own clock.
            s.Host.StepSeconds(1.1f);
            Assert.Equal(1f, ui.OopsLabel!.color.a);
            Assert.True(ui.FlickForwardLabel!.color.a < 1f, "the flick-forward message fades on its own");
            s.Host.StepSeconds(0.3f);
            Assert.Equal(0f, ui.FlickForwardLabel.color.a);
        }
    }

    [Fact]
    public void The_camera_jumps_on_a_zero_move_and_is_half_way_through_a_linear_move()
    {
        using var run = new GameRun();
        var owner = new GameObject("Owner").AddComponent<Marble_CameraPropertyController>();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        Marble_CameraProperty Pose(Vector3 p) { var go = new GameObject("Pose"); go.transform.position = p; return go.AddComponent<Marble_CameraProperty>(); }
        var a = Pose(new Vector3(0, 0, 0));
        var b = Pose(new Vector3(10, 4, 0));
        var mover = new Marble_CameraController();
        mover.Init(owner, cam, a);
        Assert.Equal(Vector3.Zero, cam.transform.position);
        mover.MoveTo(b, 0f);
        // Even a move of zero seconds is checked only after a step.
        run.Host.Step();
        Assert.Equal(b.Position, cam.transform.position);
        mover.MoveTo(a, 2f);
        run.Host.StepSeconds(1f);
        // Half of a two-second move from x = 10 to x = 0 is x = 5; the tolerance leaves room for a
        // frame or so.
        Assert.Equal(5f, cam.transform.position.X, 0.2f);
        // a new move takes over from where the camera is
        mover.MoveTo(b, 0f);
        // The two-second move was only half done. The second step would expose it if it were still
        // pulling the camera away from b.
        run.Host.Step(2);
        Assert.Equal(b.Position, cam.transform.position);
    }

    [Fact]
    public void Opponents_lie_on_five_distinct_spawn_points_and_a_clear_hides_every_marble_near_the_hole()
    {
        using (var s = MarbleFieldTests.Open())
        {
            var enemies = s.Game.SpawnController!.AllMarbles.Where(m => !m.IsUserMarble).ToList();
            Assert.Equal(MarbleTuning.ENEMY_MARBLES, enemies.Count);
            var spots = MarbleSceneBuilder.SpawnLayouts[0];
            // Spawn points are flat, so their Y is compared with the marble's Z. A marble near no
            // point gives -1, and two on the same point give a repeated index.
            var placed = enemies.Select(e => spots.ToList().FindIndex(p => MathF.Abs(p.X - e.transform.position.X) < 0.1f && MathF.Abs(p.Y - e.transform.position.Z) < 0.1f)).ToList();
            Assert.DoesNotContain(-1, placed);
            Assert.Equal(placed.Count, placed.Distinct().Count());

            var user = s.Game.MarbleToFire!;
            s.Run.DropInHole(user);
            s.Game.SpawnController.RemoveMarblesAt(MarbleTuning.CONTINUE_CLEAR_RADIUS);
            Assert.False(user.gameObject.activeSelf);
            // Checks both directions: marbles within the radius are hidden, and those beyond it
            // are still active.
            Assert.All(s.Game.SpawnController.AllMarbles, m => Assert.Equal(m.transform.position.Length() > MarbleTuning.CONTINUE_CLEAR_RADIUS, m.gameObject.activeSelf));
        }
    }

    [Fact]
    public void A_players_marble_pushed_out_of_the_hole_reports_it_and_goes_quiet()
    {
        using (var s = MarbleFieldTests.Open())
        {
            var user = s.Game.MarbleToFire!;
            // This marble is never fired, so the test switches its physics on itself.
            user.EnablePhysic = true;
            s.Run.DropInHole(user);
            s.Host.StepSeconds(0.3f);
            Assert.Equal(1, s.Game.UserCount);
            Assert.True(user.EnableHaptic);
            var body = user.GetComponent<Rigidbody>()!;
            body.position = new Vector3(0, 0.5f, 3f);
            s.Host.StepSeconds(0.5f);
            Assert.Equal(0, s.Game.UserCount);
            Assert.False(user.EnableHaptic);
            // Counted after the marble has left the hole, so only a buzz from the roll that
            // follows could change it.
            int before = Haptics.PlayCount;
            body.velocity = new Vector3(0, 0, -3f);
            s.Host.StepSeconds(1f);
            Assert.Equal(before, Haptics.PlayCount);
        }
    }
}
