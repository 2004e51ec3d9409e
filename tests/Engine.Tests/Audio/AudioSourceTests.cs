/*
 * Drives AudioSource through a headless host and checks what comes out at two points: the active
 * voice list of AudioSystem and a recording backend that stands in for a sound device. A test
 * builds a source on a new GameObject, changes its settings, steps the host so that voices advance
 * and the backend gets fresh values, then compares. The backend and the listener settings are
 * static state, so a recorder is attached before each test body and detached afterwards.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;

namespace Engine.Tests.Audio;

public class AudioSourceTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when the
    /// recorder is attached to AudioSystem.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly Recorder _backend = new();

    public AudioSourceTests() => AudioSystem.Backend = _backend;

    public void Dispose()
    {
        // The host goes first, while the recorder is still attached. Clearing the static backend
        // then keeps later tests from reporting to this one's recorder.
        _host.Dispose();
        AudioSystem.Backend = null;
        GC.SuppressFinalize(this);
    }

    /// <summary>A backend that writes down what it is told.</summary>
    private sealed class Recorder : IAudioBackend
    {
        /// <summary>
        /// Starts and stops are kept in order here, while plain updates go to Last alone, so a test
        /// can compare the whole list without counting frames.
        /// </summary>
        public readonly List<string> Calls = new();
        /// <summary>
        /// Latest values by voice id. StopVoice removes the entry, so an empty dictionary means
        /// that every started voice was also stopped.
        /// </summary>
        public readonly Dictionary<int, (float volume, float pitch, bool paused)> Last = new();
        public void StartVoice(AudioVoice v) { Calls.Add("start " + v.Clip.name); Last[v.Id] = (v.Volume, v.Pitch, v.Paused); }
        public void UpdateVoice(AudioVoice v) { Last[v.Id] = (v.Volume, v.Pitch, v.Paused); }
        public void StopVoice(AudioVoice v) { Calls.Add("stop " + v.Clip.name); Last.Remove(v.Id); }
    }

    /// <summary>
    /// At 1000 samples per second in mono, 0.2 s gives 200 samples, so the clip's length equals the
    /// seconds asked for.
    /// </summary>
    private static AudioClip Tone(string name, float seconds) => AudioClip.Create(name, (int)(seconds * 1000), 1, 1000);

    /// <summary>
    /// The settings go through the initialiser because it runs before Awake. Set after
    /// AddComponent, playOnAwake = false would come too late, since the component's own default is
    /// true.
    /// </summary>
    private static AudioSource Source(AudioClip? clip, bool playOnAwake = false, bool loop = false)
        => new GameObject("speaker").AddComponent<AudioSource>(s => { s.clip = clip; s.playOnAwake = playOnAwake; s.loop = loop; });

    private static IReadOnlyList<AudioVoice> Voices => AudioSystem.ActiveVoices;

    [Fact]
    public void Play_on_awake_starts_when_enabled_with_a_clip_only()
    {
        var withClip = Source(Tone("a", 1f), playOnAwake: true);
        Assert.True(withClip.isPlaying);
        var without = new GameObject("b").AddComponent<AudioSource>();
        Assert.True(without.playOnAwake);
        Assert.False(without.isPlaying);
        var off = Source(Tone("c", 1f), playOnAwake: false);
        Assert.False(off.isPlaying);
        Assert.Equal(["start a"], _backend.Calls);
    }

    [Fact]
    public void One_shots_overlap_follow_the_source_volume_and_stop_with_it()
    {
        var src = Source(Tone("music", 5f), loop: true);
        src.volume = 0.5f;
        src.Play();
        src.PlayOneShot(Tone("gun", 0.2f), 0.5f);
        src.PlayOneShot(Tone("gun", 0.2f));
        _host.Step();
        Assert.Equal(3, Voices.Count);
        Assert.Equal(2, Voices.Count(v => v.OneShot));
        // Each one-shot's own scale times the source volume: 0.5 * 0.5 = 0.25 and 1 * 0.5 = 0.5.
        // Sorting makes the check independent of voice order.
        Assert.Equal([0.25f, 0.5f], Voices.Where(v => v.OneShot).Select(v => v.Volume).Order());
        src.pitch = 1.5f; // the channel's pitch applies to its sounding one-shots too
        _host.Step();
        Assert.All(Voices, v => Assert.Equal(1.5f, v.Pitch));
        // At pitch 1.5 a 0.2 s one-shot lasts about 0.13 s, so 0.3 s is enough to end both.
        _host.StepSeconds(0.3f);
        Assert.Single(Voices); // one-shots ended by themselves, the music goes on
        src.PlayOneShot(Tone("gun", 0.2f));
        src.Stop();
        Assert.Empty(Voices);
        Assert.False(src.isPlaying);
        Assert.Empty(_backend.Last);
    }

    [Theory]
    [InlineData(false, 1f, 0.6f, false)]
    [InlineData(true, 1f, 2f, true)]
    [InlineData(false, 2f, 0.3f, false)] // twice as fast: a 0.5 s clip lasts 0.25 s
    [InlineData(false, 0.5f, 0.75f, true)] // half as fast: still going after 0.75 s
    [InlineData(false, 0f, 5f, true)] // pitch 0 holds
    public void Loop_and_pitch_decide_when_a_clip_ends(bool loop, float pitch, float seconds, bool playing)
    {
        var src = Source(Tone("half", 0.5f), loop: loop);
        src.pitch = pitch;
        src.Play();
        _host.StepSeconds(seconds);
        Assert.Equal(playing, src.isPlaying);
        Assert.Equal(playing ? 1 : 0, Voices.Count);
        if (playing)
        {
            // A looping clip wraps at its length: 2 s in a 0.5 s clip is back at 0. Without loop
            // the position is elapsed time times pitch, as in 0.75 * 0.5 = 0.375, still short of
            // the end.
            float expected = loop ? Mathf.Repeat(seconds * pitch, 0.5f) : seconds * pitch;
            Assert.Equal(expected, src.time, 1);
        }
        else Assert.Equal(0f, src.time);
    }

    [Fact]
    public void Deactivating_or_disabling_stops_and_playing_a_disabled_source_warns()
    {
        var src = Source(Tone("loop", 1f), playOnAwake: true, loop: true);
        src.PlayOneShot(Tone("shot", 1f));
        src.gameObject.SetActive(false);
        Assert.Empty(Voices);
        // Play on an inactive source starts no voice and leaves a warning in the log.
        src.Play();
        Assert.Empty(Voices);
        Assert.Contains(_host.Logs, l => l.type == LogType.Warning && l.message.Contains("disabled audio source"));
        src.gameObject.SetActive(true); // plays on awake again
        Assert.Single(Voices);
        src.enabled = false;
        Assert.Empty(Voices);
        src.enabled = true;
        EngineObject.Destroy(src.gameObject);
        _host.Step();
        Assert.Empty(Voices);
        // One-shots stop before the main voice, and the shot does not come back on reactivation.
        // The three loop starts come from waking, from SetActive(true) and from enabled = true.
        Assert.Equal(["start loop", "start shot", "stop shot", "stop loop", "start loop", "stop loop", "start loop", "stop loop"], _backend.Calls);
    }

    [Fact]
    public void Time_scale_zero_does_not_stop_sound_but_pause_holds_it()
    {
        var src = Source(Tone("long", 10f));
        src.Play();
        Time.timeScale = 0f;
        _host.StepSeconds(1f);
        Assert.Equal(1f, src.time, 1);

        src.Pause();
        _host.StepSeconds(1f);
        Assert.False(src.isPlaying);
        // A paused voice stays in the active list and the backend is told about the pause, so
        // Voices[0] is still there to look up.
        Assert.True(_backend.Last[Voices[0].Id].paused);
        src.UnPause();
        // The source itself is running again here, so it is the listener's pause alone that holds
        // the position at 1 s.
        AudioListener.pause = true;
        _host.StepSeconds(1f);
        Assert.Equal(1f, src.time, 1);
        AudioListener.pause = false;
        _host.StepSeconds(1f);
        Assert.Equal(2f, src.time, 1);
    }

    [Fact]
    public void Backend_hears_mute_listener_volume_its_bus_and_distance()
    {
        var src = Source(Tone("hum", 10f), loop: true);
        src.Play();
        _host.Step();
        int id = Voices[0].Id;
        // The steps build on each other: each starts from the settings the one before it left, so
        // reordering them changes the expected volumes. The same voice id must survive all of
        // them.
        var cases = new (Action set, float volume)[]
        {
            (() => src.mute = true, 0f),
            (() => { src.mute = false; AudioListener.volume = 0.5f; }, 0.5f),
            // the effects bus holds every source unless told otherwise; the music bus leaves it alone
            (() => { AudioListener.volume = 1f; AudioListener.SetBusVolume(AudioBus.Effects, 0.25f); AudioListener.SetBusVolume(AudioBus.Music, 0f); }, 0.25f),
            (() => src.bus = AudioBus.Music, 0f),
            (() => { AudioListener.SetBusVolume(AudioBus.Music, 0.6f); AudioListener.SetBusVolume(AudioBus.Effects, 1f); }, 0.6f),
            (() => { src.bus = AudioBus.Effects; AudioListener.SetBusVolume(AudioBus.Music, 1f); }, 1f),
            (() =>
            {
                AudioListener.volume = 1f;
                new GameObject("ears").AddComponent<AudioListener>();
                src.spatialBlend = 1f;
                src.transform.position = new Vector3(0, 0, 10);
            }, 0.1f),
        };
        foreach (var (set, volume) in cases)
        {
            set();
            _host.Step();
            Assert.Equal(volume, _backend.Last[id].volume, 3);
        }
    }

    [Fact]
    public void Play_restarts_from_a_time_set_while_stopped_and_a_copy_plays_its_own_clip()
    {
        var src = Source(Tone("song", 4f));
        // A time set while stopped is where the next Play begins. Play on a source that is already
        // sounding goes back to 0 and replaces its voice instead of adding one.
        src.time = 2f;
        src.Play();
        _host.StepSeconds(0.5f);
        Assert.Equal(2.5f, src.time, 1);
        src.Play();
        Assert.Equal(0f, src.time);
        Assert.Single(Voices);

        // Set on the playing original so that the copy starts by itself when Instantiate wakes it.
        src.playOnAwake = true;
        var copy = EngineObject.Instantiate(src.gameObject).GetComponent<AudioSource>()!;
        Assert.Same(src.clip, copy.clip);
        Assert.True(copy.isPlaying);
        Assert.Equal(2, Voices.Count);
    }

    [Fact]
    public void Steady_frames_with_playing_voices_allocate_nothing()
    {
        var src = Source(Tone("bed", 1f), loop: true);
        src.Play();
        src.PlayOneShot(Tone("long", 60f));
        src.spatialBlend = 0.5f;
        new GameObject("ears").AddComponent<AudioListener>();
        Assert.Equal(0, _host.AllocatedBytesOver(300, warmup: 30));
        // Both voices must still be sounding, or the zero above would have been measured over idle
        // frames.
        Assert.Equal(2, Voices.Count);
    }
}
