using System.Collections;
using Engine;

namespace Orvane.Core
{

    /// <summary>
    /// Sounds played by id from code: one music and one effects channel on a persistent object, clips
    /// loaded from "sound/bgm/" or "sound/sfx/" on first use and kept by id, and the two mute switches
    /// kept in the preference store.
    /// </summary>
    public sealed class SoundManager : Behaviour
    {
        public const float BGM_MASTER = 0.8f;
        private const string MUTE_BGM_KEY = "IsMuteBGM";
        private const string MUTE_SFX_KEY = "IsMuteSFX";
        private const string ROOT = "sound/";

        /// <summary>Seconds over which one scene's track gives way to the next.</summary>
        public const float CROSSFADE_SECONDS = 1.2f;
        /// <summary>The music's level under an advert or a popup: about 10 dB down, still there but out of the way.</summary>
        public const float DUCK_LEVEL = 0.3f;
        /// <summary>Seconds the music takes to dip under an advert or popup, and to come back.</summary>
        public const float DUCK_SECONDS = 0.3f;
        /// <summary>How much faster (and so higher) a track runs at full tension: about a semitone.</summary>
        public const float TENSION_PITCH_RISE = 0.06f;

        public static SoundManager? singleton;
        private static AudioSource? _bgm;
        // the track giving way to _bgm during a cross-fade; the two sources swap at each change
        private static AudioSource? _bgmOut;
        private static AudioSource? _fx;
        private static readonly Dictionary<string, AudioClip> _audioSet = new();
        /// <summary>The music started last by <see cref="PlayBGM(string)"/>.</summary>
        public static string? prvPlayID;

        private static float _bgmVolume = BGM_MASTER, _bgmPitch = 1f;
        private static float _fadeIn = 1f, _fadeOut, _fadeOutVolume;
        private static float _duck = 1f, _tension;
        private static bool _held;
        private static bool _popupOpen;
        private static int _sceneCount = -1;
        // the track to go back to once a sting has played
        private static string? _afterSting;

        /// <summary>The music channel, or null before <see cref="Init"/>.</summary>
        public static AudioSource? Bgm => singleton != null ? _bgm : null;
        /// <summary>The effects channel, or null before <see cref="Init"/>.</summary>
        public static AudioSource? Fx => singleton != null ? _fx : null;
        /// <summary>Number of clips loaded so far.</summary>
        public static int LoadedClipCount => _audioSet.Count;
        /// <summary>The music is held because the game is paused (or the window lost focus).</summary>
        public static bool IsMusicHeld => singleton != null && _held;
        /// <summary>The music's level now under adverts and popups, 1 when nothing covers the game.</summary>
        public static float DuckLevel => _duck;

        /// <summary>Creates the manager and its two channels once per run.</summary>
        public static void Init()
        {
            if (singleton != null) return;
            var go = new GameObject("SoundManager");
            singleton = go.AddComponent<SoundManager>();
            var bgmGo = new GameObject("BGM");
            var fxGo = new GameObject("SFX");
            _bgm = bgmGo.AddComponent<AudioSource>();
            _fx = fxGo.AddComponent<AudioSource>();
            // a second music source on the same object, for the track that fades out under the next
            _bgmOut = bgmGo.AddComponent<AudioSource>();
            // music comes back by itself when the channel is switched on again
            _bgm.playOnAwake = _bgmOut.playOnAwake = true;
            _bgm.bus = _bgmOut.bus = AudioBus.Music;
            _fx.playOnAwake = false;
            _audioSet.Clear();
            go.AddComponent<AudioListener>();
            bgmGo.transform.SetParent(go.transform, false);
            fxGo.transform.SetParent(go.transform, false);
            DontDestroyOnLoad(go);
            _bgm.enabled = _bgmOut.enabled = !IsMuteBGM;
            _fx.enabled = !IsMuteSFX;
            ApplyVolumes();
        }

        /// <summary>Music muted; setting it switches the music channel and stores "IsMuteBGM".</summary>
        public static bool IsMuteBGM
        {
            get => PlayerPrefs.GetInt(MUTE_BGM_KEY, 0) == 1;
            set
            {
                if (Bgm is { } s)
                {
                    // a fade under way ends with the switch: only the current track comes back
                    if (value) EndFadeOut();
                    s.enabled = _bgmOut!.enabled = !value;
                }
                PlayerPrefs.SetInt(MUTE_BGM_KEY, value ? 1 : 0);
            }
        }

        /// <summary>Effects muted; setting it switches the effects channel and stores "IsMuteSFX".</summary>
        public static bool IsMuteSFX
        {
            get => PlayerPrefs.GetInt(MUTE_SFX_KEY, 0) == 1;
            set
            {
                if (Fx is { } s) s.enabled = !value;
                PlayerPrefs.SetInt(MUTE_SFX_KEY, value ? 1 : 0);
            }
        }

        /// <summary>
        /// Starts looping music <paramref name="id"/>, cross-fading from the track playing before;
        /// asking again for the music already started does not restart it.
        /// </summary>
        public static void PlayBGM(string id)
        {
            if (Bgm is null || id == prvPlayID || !CheckClip(id, true)) return;
            prvPlayID = id;
            _afterSting = null;
            StartTrack(id, loop: true);
        }

        /// <summary>
        /// Plays <paramref name="id"/> once on the music channel in place of the track (a cleared level,
        /// a failure), then starts <paramref name="then"/> when given.
        /// </summary>
        public static void PlaySting(string id, string? then = null)
        {
            if (Bgm is null || !CheckClip(id, true)) return;
            prvPlayID = id;
            _afterSting = then;
            StartTrack(id, loop: false);
        }

        /// <summary>Unmutes the music channel and plays its current clip.</summary>
        public static void PlayBGM()
        {
            if (Bgm is not { } bgm) return;
            bgm.mute = _bgmOut!.mute = false;
            if (bgm.enabled) bgm.Play();
            if (_held) bgm.Pause();
        }

        public static void StopBGM()
        {
            prvPlayID = null;
            _afterSting = null;
            if (Bgm is not { } bgm) return;
            bgm.Stop();
            bgm.clip = null;
            EndFadeOut();
        }

        /// <summary>Mutes the music channel only (its switch and the preference stay).</summary>
        public static void SetMute()
        {
            if (Bgm is { } bgm) bgm.mute = _bgmOut!.mute = true;
        }

        /// <summary>
        /// How near the end a game is, 0 (calm) to 1 (the last moment): the track runs a little faster
        /// and higher as it rises. A new track starts calm.
        /// </summary>
        public static void SetTension(float amount)
        {
            _tension = Mathf.Clamp01(amount);
            if (Bgm is { } bgm) bgm.pitch = _bgmPitch * (1f + TENSION_PITCH_RISE * _tension);
        }

        /// <summary>The music and effects volumes of the options (0 to 1) handed to the two mixes.</summary>
        public static void ApplyVolumes()
        {
            AudioListener.SetBusVolume(AudioBus.Music, UserData.MusicVolume * _duck);
            AudioListener.SetBusVolume(AudioBus.Effects, UserData.EffectsVolume);
        }

        private static void StartTrack(string id, bool loop, bool fadeIn = false)
        {
            var clip = _audioSet[id];
            bool sounding = _bgm!.clip is not null && (_bgm.isPlaying || _held);
            EndFadeOut();
            if (sounding)
            {
                (_bgm, _bgmOut) = (_bgmOut!, _bgm);
                _fadeOut = _fadeIn;
                _fadeOutVolume = _bgmOut.volume / MathF.Max(_fadeIn, 1e-4f);
                _fadeIn = 0f;
            }
            else _fadeIn = fadeIn ? 0f : 1f;
            _tension = 0f;
            _bgm.clip = clip;
            _bgm.loop = loop;
            _bgm.volume = _bgmVolume * _fadeIn;
            _bgm.pitch = _bgmPitch;
            if (_bgm.enabled)
            {
                _bgm.Play();
                if (_held) _bgm.Pause();
            }
            Debug.Log("music: " + id);
        }

        private static void EndFadeOut()
        {
            _fadeOut = 0f;
            if (_bgmOut is null) return;
            _bgmOut.Stop();
            _bgmOut.clip = null;
        }

        protected override void Update()
        {
            if (_bgm is null || _bgmOut is null) return;
            float dt = Time.unscaledDeltaTime;
            Fade(dt);
            Duck(dt);
            Hold();
            if (_afterSting is { } next && !_bgm.loop && !_held && !_bgm.isPlaying && _bgm.enabled)
            {
                // the track after a sting rises out of the silence it left
                _afterSting = null;
                if (next != prvPlayID && CheckClip(next, true))
                {
                    prvPlayID = next;
                    StartTrack(next, loop: true, fadeIn: true);
                }
            }
        }

        private static void Fade(float dt)
        {
            if (_fadeIn < 1f)
            {
                _fadeIn = Mathf.MoveTowards(_fadeIn, 1f, dt / CROSSFADE_SECONDS);
                _bgm!.volume = _bgmVolume * _fadeIn;
            }
            if (_fadeOut > 0f)
            {
                _fadeOut = Mathf.MoveTowards(_fadeOut, 0f, dt / CROSSFADE_SECONDS);
                if (_fadeOut <= 0f) EndFadeOut();
                else _bgmOut!.volume = _fadeOutVolume * _fadeOut;
            }
        }

        // an advert or a popup over the game: the music steps back; popups are scenes of their own,
        // so they are counted again only when the number of scenes changes
        private static void Duck(float dt)
        {
            int scenes = SceneManager.sceneCount;
            if (scenes != _sceneCount)
            {
                _sceneCount = scenes;
                _popupOpen = FindObjectsOfType<Orvane.UI.IPopup>().Count > 0;
            }
            bool covered = _popupOpen || Orvane.Services.HouseAds.Showing != Orvane.Services.HouseAdKind.None;
            float target = covered ? DUCK_LEVEL : 1f;
            if (_duck == target) return;
            _duck = Mathf.MoveTowards(_duck, target, dt * (1f - DUCK_LEVEL) / DUCK_SECONDS);
            ApplyVolumes();
        }

        // the game paused (its clock stopped) or the window in the background: the music waits where it is.
        // A popup that stopped the clock (the options over a game) only ducks it, so the player hears
        // the volumes being set.
        private static void Hold()
        {
            bool held = Time.timeScale == 0f && !_popupOpen || !Application.isFocused;
            if (held == _held) return;
            _held = held;
            foreach (var s in new[] { _bgm!, _bgmOut! })
            {
                if (held) s.Pause();
                else s.UnPause();
            }
        }

        /// <summary>Plays effect <paramref name="id"/> once, after <paramref name="delay"/> seconds or now at pitch <paramref name="speed"/>.</summary>
        public static void PlaySFX(string id, float delay, float speed)
        {
            if (Fx is not { } fx || !fx.enabled || !CheckClip(id, false)) return;
            var clip = _audioSet[id];
            if (delay > 0f)
            {
                if (singleton.IsAlive()) singleton.StartCoroutine(Co_PlayLater(clip, delay)); // alive whenever Fx is
                return;
            }
            fx.volume = 1f;
            fx.pitch = speed;
            if (fx.isPlaying) fx.PlayOneShot(clip);
            else
            {
                fx.clip = clip;
                fx.Play();
            }
        }

        private static IEnumerator Co_PlayLater(AudioClip clip, float delay)
        {
            yield return new WaitForSeconds(delay);
            if (Fx is { enabled: true } fx) fx.PlayOneShot(clip);
        }

        public static void StopFX()
        {
            if (Fx is { enabled: true } fx) fx.Stop();
        }

        /// <summary>Loads and keeps a clip without playing it.</summary>
        public static void PreLoad(string id, bool isBgm) => CheckClip(id, isBgm);

        public static void SetSfxVolume(float volume) { if (Fx is { } fx) fx.volume = volume; }
        public static void SetSfxPitch(float pitch) { if (Fx is { } fx) fx.pitch = pitch; }
        public static void SetBgmVolume(float volume)
        {
            if (Bgm is not { } bgm) return;
            _bgmVolume = Mathf.Clamp01(volume * BGM_MASTER);
            bgm.volume = _bgmVolume * _fadeIn;
        }

        public static void SetBgmPitch(float pitch)
        {
            if (Bgm is not { } bgm) return;
            _bgmPitch = pitch;
            bgm.pitch = pitch * (1f + TENSION_PITCH_RISE * _tension);
        }

        // loads on demand; an id already held is used whichever folder it came from
        private static bool CheckClip(string? id, bool bgm)
        {
            if (string.IsNullOrEmpty(id)) return false;
            if (_audioSet.ContainsKey(id)) return true;
            string path = ROOT + (bgm ? "bgm/" : "sfx/") + id;
            var clip = Resources.Load<AudioClip>(path);
            if (clip is null)
            {
                Debug.LogWarning("No Sound : " + path);
                return false;
            }
            _audioSet[id] = clip;
            return true;
        }

        protected override void OnDestroy()
        {
            if (ReferenceEquals(singleton, this)) singleton = null;
        }

        [StaticReset]
        internal static void ResetStatics()
        {
            singleton = null;
            _bgm = null;
            _bgmOut = null;
            _fx = null;
            _audioSet.Clear();
            prvPlayID = null;
            _bgmVolume = BGM_MASTER;
            _bgmPitch = 1f;
            _fadeIn = 1f;
            _fadeOut = _fadeOutVolume = _tension = 0f;
            _duck = 1f;
            _held = _popupOpen = false;
            _sceneCount = -1;
            _afterSting = null;
        }
    }
}

public static partial class UserData
{
    private const string MUSIC_VOLUME_KEY = "MusicVolume";
    private const string EFFECTS_VOLUME_KEY = "EffectsVolume";

    /// <summary>Music volume of the options, 0 to 1; stored as "MusicVolume" (default 1). The sound switch stays the master over it.</summary>
    public static float MusicVolume
    {
        get => Mathf.Clamp01(PlayerPrefs.GetFloat(MUSIC_VOLUME_KEY, 1f));
        set
        {
            PlayerPrefs.SetFloat(MUSIC_VOLUME_KEY, Mathf.Clamp01(value));
            Orvane.Core.SoundManager.ApplyVolumes();
        }
    }

    /// <summary>Effects volume of the options, 0 to 1; stored as "EffectsVolume" (default 1).</summary>
    public static float EffectsVolume
    {
        get => Mathf.Clamp01(PlayerPrefs.GetFloat(EFFECTS_VOLUME_KEY, 1f));
        set
        {
            PlayerPrefs.SetFloat(EFFECTS_VOLUME_KEY, Mathf.Clamp01(value));
            Orvane.Core.SoundManager.ApplyVolumes();
        }
    }

    /// <summary>Sound on: reads the music mute; setting it switches both music and effects.</summary>
    public static bool SoundOn
    {
        get => !Orvane.Core.SoundManager.IsMuteBGM;
        set
        {
            Orvane.Core.SoundManager.IsMuteBGM = !value;
            Orvane.Core.SoundManager.IsMuteSFX = !value;
        }
    }
}
