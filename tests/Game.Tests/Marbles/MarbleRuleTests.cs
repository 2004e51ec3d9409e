/*
 * Plays whole shots on the real scene and checks how the stage judges them. More of the player's
 * marbles than opponents in the pit wins, fewer loses, and an equal count goes on while marbles
 * remain, with a different message for a tie than for an empty pit. A test opens the scene, sets
 * the static answer to the continue offer, flicks, and steps the host until the shot is judged or
 * Marble_Shell.LastResult is set. Where a certain score is needed, marbles are put into the pit by
 * hand, some of them just after being flicked.
 */
using System.Numerics;
using Engine;
using KelvoGame.Marble.SceneObject;
using Orvane.Statics;
using Orvane.Template;

namespace Orvane.Tests.Marbles;

/// <summary>The judging after each shot, on the real scene, with shots swiped through the input pipeline.</summary>
public class MarbleRuleTests
{
    /// <summary>Off the line by this much a shot misses the dish and rolls to the side wall.</summary>
    private const float MISS = 0.3f;

    /// <summary>Answers the continue offer in place of its screen; the answers are handed back in order.</summary>
    private static List<bool> AnswerOffers(params bool[] answers)
    {
        // The length of this list picks the next answer, so an offer beyond the answers given
        // throws. With no arguments, the first offer already fails the test. The answer is
        // recorded before it is passed on, so the list is up to date when the game reacts.
        var asked = new List<bool>();
        ContinueQuestion.Answerer = onResult => { bool a = answers[asked.Count]; asked.Add(a); onResult(a); };
        return asked;
    }

    /// <summary>Moves the opponents that guard the approach out to the sides, so a straight shot meets only the hole.</summary>
    private static void ClearTheLine(Marble_Stage stage)
    {
        foreach (var m in stage.SpawnController!.AllMarbles)
        {
            var p = m.transform.position;
            // Leaves the player's marbles, those already more than 1.5 to the side and those
            // beyond the hole. The rest keep their height and depth: one at x = -0.8, z = -2 goes
            // to x = -3.5, and one at exactly x = 0 goes to the right.
            if (m.IsUserMarble || MathF.Abs(p.X) > 1.5f || p.Z > 0.5f) continue;
            m.transform.position = p with { X = p.X < 0f ? -3.5f : 3.5f };
        }
    }

    /// <summary>
    /// Skips hidden marbles and throws if no opponent is active, so call it while some are still on
    /// the field.
    /// </summary>
    private static Marble_Marble AnEnemy(Marble_Stage stage) => stage.SpawnController!.AllMarbles.First(m => !m.IsUserMarble && m.gameObject.activeSelf);

    [Fact]
    public void A_swipe_fires_the_power_its_speed_gives_and_a_first_shot_in_the_hole_wins()
    {
        using (var s = MarbleFieldTests.Open())
        {
            var offers = AnswerOffers();
            ClearTheLine(s.Game);
            s.Run.Flick(s.Game, MarbleTuning.AUTOPLAY_POWER);
            // The swipe is turned back into a power by the input code, so a small difference is
            // allowed.
            Assert.Equal(MarbleTuning.AUTOPLAY_POWER, s.Game.LastShot.power, 0.2f);
            Assert.Equal(new Vector3(0, 0, 1), s.Game.LastShot.dir);
            // LastResult stays null until the game is over, then holds true for a win and false
            // for a loss.
            s.Host.StepUntil(() => Marble_Shell.LastResult is not null, 20f, "result");
            Assert.True(Marble_Shell.LastResult);
            Assert.Equal(1, s.Game.Shots);
            Assert.Empty(offers);
        }
    }

    [Fact]
    public void A_miss_with_nothing_in_goes_on_without_the_tie_message_and_an_opponent_in_alone_loses()
    {
        using (var s = MarbleFieldTests.Open())
        {
            var ui = EngineObject.FindObjectOfType<KelvoGame.Marble.SceneUI.Marble_SceneUI>()!;
            var offers = AnswerOffers(false);
            s.Run.Flick(s.Game, 18f, MISS);
            s.Run.UntilJudged(s.Game, 1);
            Assert.Equal((0, 0), (s.Game.UserCount, s.Game.EnemyCount));
            // Of five marbles one is spent and one is next to fire, which leaves three behind it.
            Assert.Equal(3, s.Game.MarbleAmount);
            Assert.Equal(0f, ui.OopsLabel!.color.a);
            Assert.Empty(offers);

            // With one opponent in the pit, the next miss is judged 0 : 1. That loses at once
            // although marbles remain, which is why the cause below is MarblesBehind and not
            // OutOfMarbles.
            s.Run.DropInHole(AnEnemy(s.Game));
            s.Run.Flick(s.Game, 18f, MISS);
            s.Run.UntilJudged(s.Game, 2);
            s.Host.StepUntil(() => Marble_Shell.LastResult is not null, 10f, "result");
            Assert.Equal([false], offers);
            Assert.Equal(Continue.Cause.MarblesBehind, ContinueQuestion.LastCause);
            Assert.False(Marble_Shell.LastResult);
        }
    }

    [Theory]
    [InlineData(30f, 0f)]
    [InlineData(33f, 0.04f)]
    public void A_firm_shot_is_judged_only_once_it_has_rolled_past_the_hole(float power, float side)
    {
        using (var s = MarbleFieldTests.Open())
        {
            AnswerOffers(false);
            ClearTheLine(s.Game);
            s.Run.Flick(s.Game, power, side);
            // Held from before the judging, because MarbleToFire moves on to the next marble
            // afterwards.
            var fired = s.Game.MarbleToFire!;
            s.Run.UntilJudged(s.Game, 1);
            // Both shots cross the hole without staying in. A marble judged before the far rim
            // would show that the stage had decided while it could still have dropped.
            Assert.True(fired.transform.position.Z > MarbleTuning.PIT_RADIUS, $"judged with the marble at {fired.transform.position}");
            Assert.Equal(0, s.Game.UserCount);
        }
    }

    [Fact]
    public void A_tie_in_the_hole_shows_the_message_and_a_later_shot_that_adds_one_wins()
    {
        using (var s = MarbleFieldTests.Open())
        {
            var ui = EngineObject.FindObjectOfType<KelvoGame.Marble.SceneUI.Marble_SceneUI>()!;
            var offers = AnswerOffers();
            // three resting places in the pit, clear of each other
            s.Run.DropInHole(AnEnemy(s.Game), -0.21f, -0.12f);
            s.Run.Flick(s.Game, 18f, MISS);
            // The flick makes this a counted shot; the marble is then placed in the pit to fix its
            // result. The three spots lie about 0.24 from the centre and 0.42 from one another.
            s.Run.DropInHole(s.Game.MarbleToFire!, 0.21f, -0.12f);
            s.Run.UntilJudged(s.Game, 1);
            Assert.Equal((1, 1), (s.Game.UserCount, s.Game.EnemyCount));
            Assert.Equal(1f, ui.OopsLabel!.color.a);
            Assert.Null(Marble_Shell.LastResult);

            s.Run.Flick(s.Game, 18f, MISS);
            // This makes it 2 : 1, so the tie turns into a win without an offer.
            s.Run.DropInHole(s.Game.MarbleToFire!, 0f, 0.24f);
            s.Host.StepUntil(() => Marble_Shell.LastResult is not null, 20f, "result");
            Assert.True(Marble_Shell.LastResult);
            Assert.Empty(offers);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Five_misses_lose_and_the_continue_gives_two_shots_at_an_empty_hole(bool accept)
    {
        using (var s = MarbleFieldTests.Open())
        {
            var offers = AnswerOffers(accept);
            var enemy = AnEnemy(s.Game);
            for (int shot = 1; shot <= 5; shot++)
            {
                Assert.Null(Marble_Shell.LastResult);
                // Odd shots go left and even ones right, so none of the five enters the pit.
                s.Run.Flick(s.Game, 16f, shot % 2 == 0 ? MISS : -MISS);
                // The fifth judging leads to the offer instead of another turn, so it is awaited
                // below.
                if (shot < 5) s.Run.UntilJudged(s.Game, shot);
            }
            s.Host.StepUntil(() => offers.Count == 1, 20f, "the offer");
            // The pit is empty, so the loss comes from having no marbles left and not from being
            // behind.
            Assert.Equal(Continue.Cause.OutOfMarbles, ContinueQuestion.LastCause);
            if (!accept)
            {
                // the game is ending: nothing more to wait for or to do
                s.Host.Step(2);
                Assert.Equal("", EngineObject.FindObjectOfType<Marble_TurnView>()!.GetComponent<Engine.UI.Text>()!.text);
                s.Host.StepUntil(() => Marble_Shell.LastResult is not null, 10f, "result");
                Assert.False(Marble_Shell.LastResult);
                return;
            }
            // the hole is cleared and counted from zero, with two marbles more
            s.Host.StepUntil(() => s.Game.State == Marble_Stage.EState.ReadyToFire, 5f, "the revive");
            Assert.True(s.Game.IsRevived);
            // Of the two marbles gained, one is ready to fire and one is behind it.
            Assert.Equal(1, s.Game.MarbleAmount);
            Assert.Equal((0, 0), (s.Game.UserCount, s.Game.EnemyCount));
            Assert.All(s.Game.SpawnController!.AllMarbles.Where(m => m != s.Game.MarbleToFire),
                m => Assert.False(m.gameObject.activeSelf && m.transform.position.Length() <= MarbleTuning.CONTINUE_CLEAR_RADIUS));
            s.Run.Flick(s.Game, 16f, MISS);
            // The shot count runs on through the revive, so the first extra shot is number six.
            s.Run.UntilJudged(s.Game, 6);
            Assert.Equal(0, s.Game.MarbleAmount);
            s.Run.Flick(s.Game, 16f, -MISS);
            // The second extra miss ends the game directly. Another offer would find no answer
            // left in the list and throw.
            s.Host.StepUntil(() => Marble_Shell.LastResult is not null, 20f, "result");
            Assert.False(Marble_Shell.LastResult);
            Assert.Single(offers); // once per game
            Assert.Equal(7, s.Game.Shots);
            _ = enemy;
        }
    }

    /// <summary>Keeps a marble rolling to and fro on the far field: it never settles by itself.</summary>
    private sealed class KeepRolling : Behaviour
    {
        public const float Speed = 3.5f;
        /// <summary>
        /// Set when the component is added; until then FixedUpdate does nothing.
        /// </summary>
        public Rigidbody? Body;
        protected override void FixedUpdate()
        {
            if (Body is null) return;
            // Past x = 4 it is sent left, below x = 2 right, and in between it keeps its heading,
            // with a standstill counting as right. At x = 4.1 it gets -3.5 and holds that until it
            // is below 2. Setting the speed anew on each physics step stops friction from slowing
            // it.
            var p = Body.position;
            // fast enough to climb the mound, so it could still matter
            Body.velocity = new Vector3(p.X > 4f ? -Speed : p.X < 2f ? Speed : Body.velocity.X >= 0f ? Speed : -Speed, 0f, 0f);
        }
    }

    // a shot that crawls over the rim and drops in well after the old fixed wait, and one judged at
    // the time-out while a marble keeps rolling: both count the marble lying in the pit
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_marble_that_comes_to_rest_in_the_pit_after_a_slow_crawl_scores(bool another_never_stops)
    {
        using (var s = MarbleFieldTests.Open())
        {
            var offers = AnswerOffers();
            if (another_never_stops)
            {
                var enemy = AnEnemy(s.Game);
                var body = enemy.GetComponent<Rigidbody>()!;
                // Halfway between the turning points and well beyond the hole, so it stays out of
                // the fired marble's way.
                body.position = new Vector3(3f, 0.2f, 5f);
                enemy.gameObject.AddComponent<KeepRolling>(k => k.Body = body);
            }
            s.Run.Flick(s.Game, 18f, MISS);
            // Taken right after the flick, as the time-out below is measured from here.
            float flicked = Time.time;
            var fired = s.Game.MarbleToFire!;
            // on the rim, creeping towards the pit: slower than the shot ever is on the flat
            var rb = fired.GetComponent<Rigidbody>()!;
            rb.position = new Vector3(0f, MarbleTuning.DISH_RISE + MarbleTuning.MARBLE_RADIUS + 0.01f, -MarbleTuning.PIT_RADIUS - 0.02f);
            rb.velocity = new Vector3(0f, 0f, 0.3f);
            // Spin left from the flick would otherwise push the marble along and spoil the slow
            // crawl.
            rb.angularVelocity = Vector3.Zero;
            // Also stops when the stage is ready for another shot, which is the wrong outcome
            // here, so the checks below can report the score and state instead of a bare time-out.
            s.Host.StepUntil(() => Marble_Shell.LastResult is not null || s.Game.IsDecided || s.Game.State == Marble_Stage.EState.ReadyToFire, 15f, "the shot judged");
            Assert.True(fired.IsInHole, $"the marble lies at {fired.transform.position}");
            Assert.True(s.Game.IsDecided, $"judged {s.Game.UserCount} : {s.Game.EnemyCount}, state {s.Game.State}");
            // The crawl alone must be judged because everything came to rest. With the second
            // marble rolling, only the time-out can end the wait.
            Assert.Equal(another_never_stops, s.Game.LastJudgeTimedOut);
            if (another_never_stops) Assert.InRange(Time.time - flicked, Marble_Stage.SETTLE_TIMEOUT - 0.2f, Marble_Stage.SETTLE_TIMEOUT + 0.5f);
            s.Host.StepUntil(() => Marble_Shell.LastResult is not null, 10f, "result");
            Assert.True(Marble_Shell.LastResult);
            Assert.Empty(offers);
        }
    }

    [Fact]
    public void After_a_shot_the_screen_says_to_wait_then_that_nothing_went_in_and_which_shot_is_next()
    {
        using (var s = MarbleFieldTests.Open())
        {
            AnswerOffers();
            var ui = EngineObject.FindObjectOfType<KelvoGame.Marble.SceneUI.Marble_SceneUI>()!;
            var turn = EngineObject.FindObjectOfType<Marble_TurnView>()!.GetComponent<Engine.UI.Text>()!;
            s.Run.Flick(s.Game, 18f, MISS);
            s.Host.Step(2);
            Assert.Equal(Orvane.Core.Texts.Get(MarbleTexts.WAIT), turn.text);
            s.Run.UntilJudged(s.Game, 1);
            Assert.Equal(1f, ui.MissedLabel!.color.a);
            Assert.Equal(0f, ui.OopsLabel!.color.a);
            s.Host.StepUntil(() => s.Game.State == Marble_Stage.EState.ReadyToFire, 2f, "the next marble");
            // One more step after the state changes lets the turn text catch up.
            s.Host.Step();
            // One shot is spent, so the text names the second of the marbles in hand.
            Assert.Equal(Orvane.Core.Texts.Format(MarbleTexts.TURN, 2, MarbleTuning.MARBLES_IN_HAND), turn.text);
        }
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    public void A_final_loss_plays_the_guard_only_when_the_sequence_is_on(string sequence, bool guard)
    {
        using (var s = MarbleFieldTests.Open())
        {
            // Set after the scene is open but before the loss, when it has to take effect.
            DataBase.Get<RemoteConfig>(RemoteConfig.DEFAULT_SEQUENCE)!.value = sequence;
            // A negative time means the offer never came, which is checked before the wait is
            // relied on.
            float lost = -1f;
            ContinueQuestion.Answerer = onResult => { lost = Time.time; onResult(false); };
            var guardAnimator = GameObject.Find("Guard")!.GetComponent<Animator>()!;
            s.Run.DropInHole(AnEnemy(s.Game));
            s.Run.Flick(s.Game, 18f, MISS);
            bool aimed = false;
            // The pose is passing, so it is looked for on each step and remembered once seen. The
            // animator is tested first because it may be destroyed before the result arrives.
            s.Host.StepUntil(() => { aimed |= guardAnimator && guardAnimator.GetCurrentAnimatorStateInfo(0).IsName("Pistol"); return Marble_Shell.LastResult is not null; }, 20f, "result");
            // Runs from the declined offer to the result, so the time the shot took to settle is
            // left out.
            float wait = Time.time - lost;
            Assert.True(lost >= 0f, "the continue was offered");
            Assert.False(Marble_Shell.LastResult);
            // the finish camera's 1.5 s, then the guard's 4 s or nothing
            Assert.InRange(wait, guard ? 5.4f : 1.4f, guard ? 5.7f : 1.7f);
            Assert.Equal(guard, aimed);
        }
    }
}
