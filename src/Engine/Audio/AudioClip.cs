using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Decoded sound: interleaved float samples in [-1, 1] with their channel count and rate. Loaded by
/// resource path from WAV files ("sound/sfx/Gun" finds "sound/sfx/Gun.wav" under a resource folder)
/// or made in code. The data stays in memory so an audio backend can upload it. Ogg Vorbis files
/// ("sound/bgm/Lobby" finds "sound/bgm/Lobby.ogg") load streamed: the clip knows its file, channels,
/// rate and length and holds no samples; the backend decodes it while it plays.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private float[] _data;
    private readonly int _streamSamples;

    private AudioClip(string name, float[] data, int channels, int frequency, string? streamFile = null, int streamSamples = 0)
    {
        this.name = name;
        _data = data;
        this.channels = channels;
        this.frequency = frequency;
        this.streamFile = streamFile;
        _streamSamples = streamSamples;
    }

    public int channels { get; }
    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }
    /// <summary>Sample frames (one value per channel each).</summary>
    public int samples => streamFile is null ? _data.Length / channels : _streamSamples;
    /// <summary>The file a streamed clip plays from, or null for a clip held in memory.</summary>
    public string? streamFile { get; }
    /// <summary>Played from its file as it goes; its <see cref="data"/> is empty.</summary>
    public bool isStreamed => streamFile is not null;
    /// <summary>Seconds.</summary>
    public float length => samples / (float)frequency;

    /// <summary>The interleaved samples, for a backend to upload.</summary>
    public ReadOnlySpan<float> data => _data;

    /// <summary>Bumped when <see cref="SetData"/> changes the samples, so a backend uploads again.</summary>
    public int dataVersion { get; private set; }

    /// <summary>A clip over interleaved float samples (taken, not copied).</summary>
    public static AudioClip Create(string name, float[] interleaved, int channels, int frequency)
    {
        Validate(channels, frequency);
        ArgumentNullException.ThrowIfNull(interleaved);
        if (interleaved.Length % channels != 0) throw new ArgumentException("sample count must be a whole number of frames", nameof(interleaved));
        return new AudioClip(name, interleaved, channels, frequency);
    }

    /// <summary>A clip over interleaved signed 16-bit samples.</summary>
    public static AudioClip Create(string name, short[] pcm16, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(pcm16);
        var f = new float[pcm16.Length];
        for (int i = 0; i < f.Length; i++) f[i] = pcm16[i] / 32768f;
        return Create(name, f, channels, frequency);
    }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames, to fill with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        Validate(channels, frequency);
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        return new AudioClip(name, new float[lengthSamples * channels], channels, frequency);
    }

    /// <summary>A clip that plays from <paramref name="file"/> as it goes, of <paramref name="lengthSamples"/> frames.</summary>
    public static AudioClip CreateStreamed(string name, string file, int channels, int frequency, int lengthSamples)
    {
        Validate(channels, frequency);
        ArgumentException.ThrowIfNullOrEmpty(file);
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        return new AudioClip(name, [], channels, frequency, file, lengthSamples);
    }

    private static void Validate(int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
    }

    /// <summary>Copies samples starting at frame <paramref name="offsetSamples"/> into <paramref name="buffer"/>; false when out of range or streamed.</summary>
    public bool GetData(float[] buffer, int offsetSamples)
    {
        if (isStreamed) return false;
        int start = offsetSamples * channels;
        if (start < 0 || start > _data.Length) return false;
        int n = Math.Min(buffer.Length, _data.Length - start);
        Array.Copy(_data, start, buffer, 0, n);
        return true;
    }

    /// <summary>Overwrites samples starting at frame <paramref name="offsetSamples"/>; false when out of range or streamed.</summary>
    public bool SetData(float[] buffer, int offsetSamples)
    {
        if (isStreamed) return false;
        int start = offsetSamples * channels;
        if (start < 0 || start > _data.Length) return false;
        int n = Math.Min(buffer.Length, _data.Length - start);
        Array.Copy(buffer, 0, _data, start, n);
        dataVersion++;
        return true;
    }

    /// <summary>The samples as interleaved signed 16-bit values.</summary>
    public short[] ToPcm16()
    {
        var r = new short[_data.Length];
        for (int i = 0; i < r.Length; i++) r[i] = Wav.ToInt16(_data[i]);
        return r;
    }

    /// <summary>Resource loader: the WAV file at the path under the resource folders, else the Ogg Vorbis file (streamed); null when there is none, or after one error line when it is broken.</summary>
    internal static AudioClip? LoadResource(string path)
    {
        var file = Resources.FindFile(path, ".wav", ".ogg");
        if (file is null) return null; // a missing resource is the caller's to report, as with every resource kind
        return file.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) ? OggVorbis.LoadStreamed(file, path) : Wav.Load(file, path);
    }

#pragma warning disable CA2255 // the engine's own resource kinds are known before any game code runs
    [ModuleInitializer]
    internal static void RegisterLoader() => Resources.RegisterLoader<AudioClip>(LoadResource);
#pragma warning restore CA2255
}
