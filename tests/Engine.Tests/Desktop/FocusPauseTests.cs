using System.Collections;
using System.Numerics;
using Engine.Desktop;
using Engine.Hosting;
using Engine.Tweening;

namespace Engine.Tests.Desktop;

/// <summary>Play held while the window is away, through the host's focus notification.</summary>
public class FocusPauseTests
{
    private sealed class Ticker : Behaviour
    {
        public int Updates, Fixed, RoutineSteps, RealWaits, Taps, Keys;
        public float Tweened;
        protected override void Start()
        {
            StartCoroutine(Count());
            StartCoroutine(RealWait());
            Tween.To(() => Tweened, v => Tweened = v, 100f, 10f).SetEase(Ease.Linear);
        }
        protected override void Update()
        {
            Updates++;
            foreach (var t in Input.touches) if (t.phase is TouchPhase.Began or TouchPhase.Ended) Taps++;
            if (Input.GetKey(KeyCode.Space) || Input.GetKeyUp(KeyCode.Space)) Keys++;
        }
        protected override void FixedUpdate() => Fixed++;
        private IEnumerator Count() { while (true) { RoutineSteps++; yield return null; } }
        private IEnumerator RealWait() { while (true) { yield return new WaitForSecondsRealtime(0.5f); RealWaits++; } }
    }

    private sealed record Snapshot(int Updates, int Fixed, int Routine, int RealWaits, float Tweened, double Time, double Real, Vector3 Body, float Voice);

    private static Snapshot Take(Ticker t, Rigidbody body) => new(t.Updates, t.Fixed, t.RoutineSteps, t.RealWaits, t.Tweened,
        Time.timeAsDouble, Time.realtimeSinceStartupAsDouble, body.transform.position, AudioSystem.ActiveVoices.Single().Time);

    [Fact]
    public void Focus_loss_holds_clocks_physics_routines_tweens_and_sound_until_a_press_after_focus_returns_and_that_press_reaches_nothing()
    {
        using var host = new HeadlessHost();
        var ticker = new GameObject("ticker").AddComponent<Ticker>();
        var body = new GameObject("body").AddComponent<Rigidbody>();
        var music = new GameObject("music").AddComponent<AudioSource>(s => { s.clip = AudioClip.Create("tune", 60_000, 1, 1000); s.loop = true; s.ignoreListenerPause = true; });
        music.Play();
        bool? seenHeld = null;
        host.Runtime.PlayHeldChanged += h => seenHeld = h;
        host.Step(30);

        FocusTracker.Notify(host.Runtime, paused: true);
        Assert.True(host.Runtime.PlayHeld);
        Assert.True(seenHeld);
        var before = Take(ticker, body);
        host.Step(120);
        Assert.Equal(before, Take(ticker, body));
        Assert.True(AudioSystem.ActiveVoices.Single().Paused, "the music holds too, whatever its source says about the listener's pause");

        FocusTracker.Notify(host.Runtime, paused: false);  // the window is back: still held until the player acts
        host.Step(30);
        Assert.Equal(before, Take(ticker, body));
        Assert.True(host.Runtime.PlayHeld);

        host.TouchDown(new Vector2(200, 300));
        host.KeyDown(KeyCode.Space);
        host.Step();                                        // the press wakes the game
        Assert.False(host.Runtime.PlayHeld);
        Assert.False(seenHeld);
        host.Step(10);
        host.TouchUp();
        host.KeyUp(KeyCode.Space);
        host.Step(10);
        Assert.Equal(0, ticker.Taps);                       // neither as a touch nor as its end
        Assert.Equal(0, ticker.Keys);
        Assert.False(AudioSystem.ActiveVoices.Single().Paused);
        var after = Take(ticker, body);
        Assert.True(after.Updates > before.Updates && after.Fixed > before.Fixed && after.Routine > before.Routine);
        Assert.True(after.Tweened > before.Tweened && after.Time > before.Time && after.Body.Y < before.Body.Y);
        // the held time is not played through at once: the voice moves on by about the frames since the press
        Assert.InRange(after.Voice - before.Voice, 0.1f, 0.5f);

        host.TouchDown(new Vector2(200, 300));             // the next press is the game's again
        host.Step();
        Assert.Equal(1, ticker.Taps);
    }

    [Fact]
    public void A_quick_tap_that_wakes_the_game_leaves_the_pointer_free_for_the_next_one()
    {
        using var host = new HeadlessHost();
        var ticker = new GameObject("ticker").AddComponent<Ticker>();
        host.Step();
        FocusTracker.Notify(host.Runtime, paused: true);
        FocusTracker.Notify(host.Runtime, paused: false);
        host.Runtime.Input.SetMouseButton(0, true);          // down and up within one frame
        host.Runtime.Input.SetMouseButton(0, false);
        host.Step();
        Assert.False(host.Runtime.PlayHeld);
        host.Step(3);
        Assert.Equal(0, ticker.Taps);
        host.Runtime.Input.SetMouseButton(0, true);
        host.Step();
        Assert.Equal(1, ticker.Taps);
    }
}
