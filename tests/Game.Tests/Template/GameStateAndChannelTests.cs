/*
 * Checks who is notified, in what order and how often, when the template's shared game state,
 * event channels and value assets change. The state and value tests drive bare objects, while the
 * channel and manager tests open a GameRun before they create any GameObject and step its host
 * where a result depends on a frame. Subscribers and callbacks write into lists or counters that
 * the test owns, so one comparison covers both the order and the number of calls.
 */
using System.Numerics;
using Engine;
using Orvane.Game.Scripts.Pellor_Template.ScriptableObjects;
using Pellor_Template;
using Pellor_Template.CustomEvent;
using Pellor_Template.ScriptableObjects;
using R3;
using static Orvane.Game.Scripts.Pellor_Template.ScriptableObjects.GlobalGameState;

namespace Orvane.Tests.Template;

public class GameStateAndChannelTests
{
    /// <summary>
    /// A subscriber receives the held value at once, so the list starts with WaitingToStart from a
    /// and then from b. Pairwise needs two values and stays silent until the first real change,
    /// when the held value becomes its Previous.
    /// </summary>
    [Fact]
    public void State_notifies_on_change_only_synchronously_in_subscription_order_and_pairs_from_the_held_value()
    {
        var s = new GlobalGameState();
        var seen = new List<string>();
        using var a = s.CurrentState.Subscribe(v => seen.Add("a:" + v));
        using var b = s.CurrentState.Subscribe(v => seen.Add("b:" + v));
        var pairs = new List<(GameState, GameState)>();
        using var p = s.CurrentState.Pairwise().Subscribe(x => pairs.Add((x.Previous, x.Current)));
        Assert.Equal(["a:WaitingToStart", "b:WaitingToStart"], seen);

        seen.Clear();
        s.ChangeToWaiting(); // already held: nobody hears it
        Assert.Empty(seen);
        Assert.Empty(pairs);

        s.ChangeToRunning();
        Assert.Equal(["a:Running", "b:Running"], seen); // before the assignment returned
        Assert.Equal([(GameState.WaitingToStart, GameState.Running)], pairs);

        // Two writes of the same state give one entry per subscriber, because the second write
        // changes nothing.
        seen.Clear();
        s.ChangeToGameFail();
        s.ChangeToGameFail();
        Assert.Equal(["a:GameFail", "b:GameFail"], seen);
    }

    /// <summary>
    /// The subscriber `chain` changes the state again while GameSuccess is still being announced.
    /// That second change has to wait until the first has reached everyone; passed on at once, it
    /// would give `late` CheckingClearOrNot before GameSuccess.
    /// </summary>
    [Fact]
    public void A_change_made_inside_a_notification_reaches_every_subscriber_after_the_first_in_order()
    {
        var s = new GlobalGameState();
        var before = new List<GameState>();
        var after = new List<GameState>();
        var pairs = new List<(GameState, GameState)>();
        using var early = s.CurrentState.Subscribe(before.Add);
        using var chain = s.CurrentState.Subscribe(v => { if (v == GameState.GameSuccess) s.ChangeToCheckClearOrNot(); });
        using var late = s.CurrentState.Subscribe(after.Add);
        using var paired = s.CurrentState.Pairwise().Subscribe(x => pairs.Add((x.Previous, x.Current)));
        IDisposable? joined = null;
        // `chain` subscribed before `join`, so the held value is already CheckingClearOrNot when
        // `joiner` comes in. It gets that value on subscribing, and the announcement still on its
        // way to the others must not reach it as a second entry.
        var joiner = new List<GameState>();
        // one that subscribes in the middle of the announcements starts from the held value and sees nothing older
        using var join = s.CurrentState.Subscribe(v => { if (v == GameState.GameSuccess && joined is null) joined = s.CurrentState.Subscribe(joiner.Add); });

        s.ChangeToGameSuccess();

        Assert.Equal(GameState.CheckingClearOrNot, s.CurrentState.Value);
        GameState[] expected = [GameState.WaitingToStart, GameState.GameSuccess, GameState.CheckingClearOrNot];
        Assert.Equal(expected, before);
        Assert.Equal(expected, after); // not ... CheckingClearOrNot, GameSuccess
        Assert.Equal([(GameState.WaitingToStart, GameState.GameSuccess), (GameState.GameSuccess, GameState.CheckingClearOrNot)], pairs);
        Assert.Equal([GameState.CheckingClearOrNot], joiner);
        joined!.Dispose();
    }

    private sealed class Probe : Behaviour
    {
        public List<string>? Log;
        public string Tag = "";
        public void Hit() => Log!.Add(Tag);
    }

    [Fact]
    public void Raising_runs_listeners_then_callbacks_in_registration_order_each_at_most_once()
    {
        using var run = new GameRun();
        var log = new List<string>();
        var ev = new GameEvent();
        ev.Raise(); // nothing registered: nothing happens

        // The test does not register the listener by hand: the component does so itself, with its
        // gameEvent supplied in the AddComponent setup.
        GameEventListener Listener(string tag)
        {
            var go = new GameObject(tag);
            var probe = go.AddComponent<Probe>(p => { p.Log = log; p.Tag = tag; });
            var l = go.AddComponent<GameEventListener>(x => x.gameEvent = ev);
            l.response.AddListener(probe.Hit);
            return l;
        }
        var c1 = new Probe { Log = log, Tag = "C1" };
        ev.RegisterCallback(c1.Hit); // callbacks registered before the listeners still run after them
        var l1 = Listener("L1");
        Listener("L2");
        ev.RegisterCallback(() => log.Add("C2"));
        ev.RegisterCallback(new Action(c1.Hit)); // a new delegate for the same method and object is the same callback
        // l1 is already on the channel through its component, so registering it again must not
        // make L1 run twice.
        ev.RegisterListener(l1);

        ev.Raise();
        Assert.Equal(["L1", "L2", "C1", "C2"], log);

        log.Clear();
        ev.UnregisterCallback(new Action(c1.Hit));
        ev.UnregisterCallback(() => { }); // not registered: harmless
        l1.enabled = false;               // a disabled listener is off the channel
        ev.Raise();
        Assert.Equal(["L2", "C2"], log);
        // Enabling puts l1 back on the channel, which then holds L1 and L2 again.
        l1.enabled = true;
        Assert.Equal(2, ev.listeners.Count);
    }

    [Fact]
    public void Payload_reaches_callbacks_but_not_listener_components()
    {
        using var run = new GameRun();
        var ev = new GameEventVec3();
        var order = new List<string>();
        var go = new GameObject("l");
        var l = go.AddComponent<GameEventListenerVec3>(x => x.gameEvent = ev);
        // The response takes no argument, so the component learns that the event was raised but
        // not with which vector.
        l.response.AddListener(() => order.Add("listener"));
        Vector3? got = null;
        ev.RegisterCallback(v => { got = v; order.Add("callback"); });
        ev.Raise(new Vector3(1, 2, 3));
        Assert.Equal(["listener", "callback"], order);
        Assert.Equal(new Vector3(1, 2, 3), got);

        // The listener leaves the channel when the destruction is carried out, and the step gives
        // it a frame to happen.
        EngineObject.Destroy(go);
        run.Host.Step();
        Assert.Empty(ev.listeners);
    }

    [Fact]
    public void Value_assets_start_from_and_return_to_their_authored_value()
    {
        var f = FloatVariable.Create("t", 30f);
        Assert.Equal(30f, f.RuntimeValue.Value);
        int calls = 0;
        using var sub = f.RuntimeValue.Subscribe(_ => calls++);
        Assert.Equal(1, calls);
        f.Init(); // already equal: nobody hears it
        Assert.Equal(1, calls);
        // The change to 12.5 is the second call and the return to 30 the third, after the one made
        // on subscribing.
        f.RuntimeValue.Value = 12.5f;
        f.Init();
        Assert.Equal(3, calls);
        Assert.Equal(30f, f.RuntimeValue.Value);

        var i = IntVariable.Create("n", 3);
        i.RuntimeValue.Value = 1;
        // The runtime value stands at 1 and must end at 7: OnAfterDeserialize takes over the new
        // InitialValue, not the 3 given at creation.
        i.InitialValue = 7;
        i.OnAfterDeserialize(); // edited in the editor
        Assert.Equal(7, i.RuntimeValue.Value);
    }

    private sealed class Manager : GameManagerBase
    {
        public int Inits;
        public override void Init() => Inits++;
    }

    [Fact]
    public void Manager_base_calls_init_at_scene_start_and_both_level_moves_go_back_to_waiting()
    {
        using var run = new GameRun();
        var state = new GlobalGameState();
        var m = new GameObject("m").AddComponent<Manager>(x => x.gameState = state);
        // The first frame runs Init, not the test, and a count of exactly 1 also rules out a
        // second call.
        run.Host.Step();
        Assert.Equal(1, m.Inits);
        // GotoNextLevel is tried from a won level and RetryLevel from a lost one, so both calls
        // have a real change to make.
        state.ChangeToGameSuccess();
        m.GotoNextLevel();
        Assert.Equal(GameState.WaitingToStart, state.CurrentState.Value);
        state.ChangeToGameFail();
        m.RetryLevel();
        Assert.Equal(GameState.WaitingToStart, state.CurrentState.Value);
    }
}
