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

        public static SoundManager? singleton;
        private static AudioSource? _bgm;
        private static AudioSource? _fx;
        private static readonly Dictionary<string, AudioClip> _audioSet = new();
        /// <summary>The music started last by <see cref="PlayBGM(string)"/>.</summary>
        public static string? prvPlayID;

        /// <summary>The music channel, or null before <see cref="Init"/>.</summary>
        public static AudioSource? Bgm => singleton != null ? _bgm : null;
        /// <summary>The effects channel, or null before <see cref="Init"/>.</summary>
        public static AudioSource? Fx => singleton != null ? _fx : null;
        /// <summary>Number of clips loaded so far.</summary>
        public static int LoadedClipCount => _audioSet.Count;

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
            _bgm.playOnAwake = false;
            _fx.playOnAwake = false;
            _audioSet.Clear();
            go.AddComponent<AudioListener>();
            bgmGo.transform.SetParent(go.transform, false);
            fxGo.transform.SetParent(go.transform, false);
            DontDestroyOnLoad(go);
            _bgm.enabled = !IsMuteBGM;
            _fx.enabled = !IsMuteSFX;
        }

        /// <summary>Music muted; setting it switches the music channel and stores "IsMuteBGM".</summary>
        public static bool IsMuteBGM
        {
            get => PlayerPrefs.GetInt(MUTE_BGM_KEY, 0) == 1;
            set
            {
                if (Bgm is { } s) s.enabled = !value;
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

        /// <summary>Starts looping music <paramref name="id"/>; asking again for the music already started does not restart it.</summary>
        public static void PlayBGM(string id)
        {
            if (Bgm is not { } bgm || id == prvPlayID || !CheckClip(id, true)) return;
            prvPlayID = id;
            bgm.clip = _audioSet[id];
            bgm.loop = true;
            if (bgm.enabled) bgm.Play();
        }

        /// <summary>Unmutes the music channel and plays its current clip.</summary>
        public static void PlayBGM()
        {
            if (Bgm is not { } bgm) return;
            bgm.mute = false;
            if (bgm.enabled) bgm.Play();
        }

        public static void StopBGM()
        {
            prvPlayID = null;
            if (Bgm is not { } bgm) return;
            bgm.Stop();
            bgm.clip = null;
        }

        /// <summary>Mutes the music channel only (its switch and the preference stay).</summary>
        public static void SetMute()
        {
            if (Bgm is { } bgm) bgm.mute = true;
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
        public static void SetBgmVolume(float volume) { if (Bgm is { } bgm) bgm.volume = volume * BGM_MASTER; }
        public static void SetBgmPitch(float pitch) { if (Bgm is { } bgm) bgm.pitch = pitch; }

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
            _fx = null;
            _audioSet.Clear();
            prvPlayID = null;
        }
    }
}

public static partial class UserData
{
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
