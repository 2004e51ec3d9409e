/*
 * Follows a single scene load through its held frames by stepping the host once and reading
 * Runtime.Held after it. In the first class, Probe notes its lifecycle calls with their frame
 * numbers in the static Calls and RenderHook notes the draws, so the kind of frame, the order of
 * calls and the drawn scene can be compared frame by frame. The second class also turns on the
 * collection after a switch and checks that it gets a held frame of its own. Both classes create a
 * host per test and dispose of it afterwards.
 */
using Engine;
using Engine.Hosting;

namespace Engine.Tests.Core;

/// <summary>A single scene load spread over held frames: the old picture stays up while the new scene is built, woken, started and drawn unshown.</summary>
public class SpreadSwitchTests : IDisposable
{
    private readonly HeadlessHost _host = new(spreadSceneLoads: true);
    private static readonly List<string> Calls = new();

    /// <summary>
    /// xUnit makes a new instance of the class for each test, but the static list lives on, so it
    /// is emptied here.
    /// </summary>
    public SpreadSwitchTests() => Calls.Clear();

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    private sealed class Probe : Behaviour
    {
        public string Label = "";
        /// <summary>
        /// When set, Start asks for this scene, so the scene is left again before its first update.
        /// </summary>
        public string? LoadAtStart;
        protected override void Awake() => Note("Awake");
        protected override void OnEnable() => Note("OnEnable");
        protected override void Start()
        {
            Note("Start");
            if (LoadAtStart is { } next) SceneManager.LoadScene(next);
        }
        /// <summary>
        /// Only scenes other than "Old" note their times, to three decimals: a frame of 1/60 second
        /// reads 0.017.
        /// </summary>
        protected override void Update() => Note(Label == "Old" ? "Update" : $"Update dt={Time.deltaTime:0.000} sinceLoad={Time.timeSinceLevelLoad:0.000}");
        protected override void OnDestroy() => Note("OnDestroy");
        private void Note(string what) => Calls.Add($"{Time.frameCount} {Label}.{what}");
    }

    /// <summary>
    /// Label and LoadAtStart are set after AddComponent returns. That works because a spread load
    /// wakes its objects in a later frame than the one that builds them; a probe woken at once
    /// would note its Awake without a label.
    /// </summary>
    private static void Register(string name, int index, string? loadAtStart = null)
        => SceneManager.Register(name, index, _ =>
        {
            var p = new GameObject(name).AddComponent<Probe>();
            p.Label = name;
            p.LoadAtStart = loadAtStart;
        });

    /// <summary>Steps one frame and returns what the frame was.</summary>
    private HeldFrame StepOne()
    {
        _host.Step();
        return _host.Runtime.Held;
    }

    [Fact]
    public void The_switch_keeps_the_lifecycle_order_draws_unshown_and_lets_no_game_time_pass_before_the_first_shown_frame()
    {
        Register("Old", 0);
        Register("New", 1);
        var draws = new List<(int frame, HeldFrame held, string scene)>();
        // Notes draws whether or not they are shown. The frames that load, wake and start do not
        // draw, so they leave no entry.
        _host.Runtime.RenderHook = () => draws.Add((Time.frameCount, _host.Runtime.Held, SceneManager.GetActiveScene().name));
        SceneManager.LoadScene("Old");
        // The first load is spread as well. Eight steps carry it through its held frames and into
        // play, and the lists are cleared afterwards so that only the switch to "New" is compared.
        for (int i = 0; i < 8; i++) StepOne();
        Assert.Equal(HeldFrame.None, _host.Runtime.Held);
        Calls.Clear();
        draws.Clear();

        var op = SceneManager.LoadSceneAsync("New")!;
        // The number of the frame the first step below will run, from which the expected frame
        // numbers are counted.
        int asked = Time.frameCount + 1;
        double timeAtAsk = 0;
        var frames = new List<HeldFrame>();
        // What op.isDone must be in the seven steps: false in the first one and in Loads, true
        // from Wakes to InterfaceDraw, and true again in the closing None, which i > 0 tells apart
        // from the opening one.
        for (int i = 0; i < 7; i++)
        {
            frames.Add(StepOne());
            // Taken after the first step, because that frame is still played and moves the clock.
            if (i == 0) timeAtAsk = Time.timeAsDouble;
            // the load reports done once its objects are awake; the clock stands while the frames are held
            Assert.Equal(frames[^1] is not (HeldFrame.None or HeldFrame.Loads) || i > 0 && frames[^1] == HeldFrame.None, op.isDone);
            if (frames[^1] != HeldFrame.None) Assert.Equal(timeAtAsk, Time.timeAsDouble);
        }

        // Time.frameCount keeps counting while the clock stands. So "New" wakes in frame asked + 2
        // and updates first in asked + 6, yet its dt is one frame of 0.017 and not the sum of the
        // held ones.
        Assert.Equal([HeldFrame.None, HeldFrame.Loads, HeldFrame.Wakes, HeldFrame.Starts, HeldFrame.SceneDraw, HeldFrame.InterfaceDraw, HeldFrame.None], frames);
        // the last shown frame of the old scene updates, the new scene's first update is its first shown frame, one frame of game time after its load
        Assert.Equal(
        [
            $"{asked} Old.Update",
            $"{asked + 1} Old.OnDestroy",
            $"{asked + 2} New.Awake",
            $"{asked + 2} New.OnEnable",
            $"{asked + 3} New.Start",
            $"{asked + 6} New.Update dt=0.017 sinceLoad=0.017",
        ], Calls);
        // drawn unshown in the two draw frames, then shown
        Assert.Equal(
        [
            (asked, HeldFrame.None, "Old"),
            (asked + 4, HeldFrame.SceneDraw, "New"),
            (asked + 5, HeldFrame.InterfaceDraw, "New"),
            (asked + 6, HeldFrame.None, "New"),
        ], draws);
    }

    [Fact]
    public void A_scene_whose_Start_moves_straight_on_is_never_updated_or_drawn_and_the_next_one_holds_in_turn()
    {
        Register("Hop", 0, loadAtStart: "New");
        Register("New", 1);
        var drawn = new List<string>();
        _host.Runtime.RenderHook = () => drawn.Add(SceneManager.GetActiveScene().name);
        SceneManager.LoadScene("Hop");

        var frames = new List<HeldFrame>();
        for (int i = 0; i < 10; i++) frames.Add(StepOne());

        Assert.Equal(
        [
            HeldFrame.None, HeldFrame.Loads, HeldFrame.Wakes, HeldFrame.Starts, // Hop's Start asks for New, applied at once
            HeldFrame.Wakes, HeldFrame.Starts, HeldFrame.SceneDraw, HeldFrame.InterfaceDraw, HeldFrame.None, HeldFrame.None,
        ], frames);
        // "Hop" was woken and started, so it gets its OnDestroy, but the switch in its Start came
        // before the frames that would have drawn and updated it.
        Assert.DoesNotContain(Calls, c => c.Contains("Hop.Update", StringComparison.Ordinal));
        Assert.Contains(Calls, c => c.Contains("Hop.OnDestroy", StringComparison.Ordinal));
        // One update for each of the two None frames that close the list.
        Assert.Equal(2, Calls.Count(c => c.Contains("New.Update", StringComparison.Ordinal)));
        Assert.DoesNotContain("Hop", drawn);
        Assert.Equal("New", SceneManager.GetActiveScene().name);
    }
}

/// <summary>The whole-heap collection a window run makes behind each switch: in a held frame of its own, never during play.</summary>
public class SwitchCollectionTests : IDisposable
{
    private readonly HeadlessHost _host = new(spreadSceneLoads: true, collectAfterSwitch: true);

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    private sealed class Player : Behaviour
    {
        /// <summary>
        /// Shared by the players of both scenes and never reset; only the change across one step is
        /// used.
        /// </summary>
        public static int Updates;
        protected override void Update() => Updates++;
    }

    [Fact]
    public void The_heap_is_collected_once_per_switch_after_the_unshown_draws_and_never_in_a_played_frame()
    {
        SceneManager.Register("A", 0, _ => new GameObject("a").AddComponent<Player>());
        SceneManager.Register("B", 1, _ => new GameObject("b").AddComponent<Player>());
        var rt = _host.Runtime;
        var seen = new List<(HeldFrame held, int collections, bool played, bool gen2)>();
        // Compares counters before and after one step. GC.CollectionCount covers the whole
        // process, so the runtime may add a full collection of its own at any time; that is why
        // gen2 is demanded in collecting frames but not forbidden in others.
        void Step()
        {
            int updates = Player.Updates, gen2 = GC.CollectionCount(2);
            _host.Step();
            seen.Add((rt.Held, rt.SwitchCollections, Player.Updates != updates, GC.CollectionCount(2) > gen2));
        }

        SceneManager.LoadScene("A");
        for (int i = 0; i < 120; i++) Step(); // two seconds of play
        // Entries 0 to 119 are recorded by now. Entry 120 is the last frame in which "A" is shown,
        // so the held frames of this switch begin at entry 121.
        SceneManager.LoadScene("B");
        for (int i = 0; i < 10; i++) Step();

        // each switch: the held frames, then one that collects, then play
        Assert.Equal(
            [HeldFrame.None, HeldFrame.Loads, HeldFrame.Wakes, HeldFrame.Starts, HeldFrame.SceneDraw, HeldFrame.InterfaceDraw, HeldFrame.Collects, HeldFrame.None],
            seen.Take(8).Select(s => s.held));
        Assert.Equal([HeldFrame.Loads, HeldFrame.Wakes, HeldFrame.Starts, HeldFrame.SceneDraw, HeldFrame.InterfaceDraw, HeldFrame.Collects, HeldFrame.None],
            seen.Skip(121).Take(7).Select(s => s.held));
        // One for the load of "A" and one for the load of "B".
        Assert.Equal(2, rt.SwitchCollections);
        // SwitchCollections is a running total, so a rise over the entry before marks the frame
        // that collected; the loop starts at 1 to have such an entry.
        for (int i = 1; i < seen.Count; i++)
        {
            bool collected = seen[i].collections > seen[i - 1].collections;
            // Works both ways: a Collects frame must raise the total, and no other kind of frame
            // may.
            Assert.Equal(seen[i].held == HeldFrame.Collects, collected);
            if (collected) Assert.True(seen[i].gen2, "a full collection ran");
            if (seen[i].played) Assert.False(collected, $"frame {i} was played and collected");
        }
        // Without a played frame the check inside the loop would never have been put to use.
        Assert.Contains(seen, s => s.played);
    }
}
