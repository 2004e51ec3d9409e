using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Decoded sound: interleaved signed 16-bit samples with their channel count and rate. Loaded by
/// resource path from WAV files ("sound/sfx/Gun" finds "sound/sfx/Gun.wav" under a resource folder)
/// or made in code. The samples stay in memory so an audio backend can upload them; they are held
/// at the 16 bits a backend plays, half the memory of float samples (a clip made from floats is
/// rounded to that once). Ogg Vorbis files ("sound/bgm/Lobby" finds "sound/bgm/Lobby.ogg") load
/// streamed: the clip knows its file, channels, rate and length and holds no samples; the backend
/// decodes it while it plays.
/// </summary>
public sealed class AudioClip : EngineObject
{
    /// <summary>Full scale of a 16-bit sample: a float sample is this many steps per unit.</summary>
    public const float Pcm16Scale = 32768f;

    private readonly short[] _pcm;
    private readonly int _streamSamples;

    private AudioClip(string name, short[] pcm, int channels, int frequency, string? streamFile = null, int streamSamples = 0)
    {
        this.name = name;
        _pcm = pcm;
        this.channels = channels;
        this.frequency = frequency;
        this.streamFile = streamFile;
        _streamSamples = streamSamples;
    }

    public int channels { get; }
    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }
    /// <summary>Sample frames (one value per channel each).</summary>
    public int samples => streamFile is null ? _pcm.Length / channels : _streamSamples;
    /// <summary>The file a streamed clip plays from, or null for a clip held in memory.</summary>
    public string? streamFile { get; }
    /// <summary>Played from its file as it goes; its <see cref="pcm"/> is empty.</summary>
    public bool isStreamed => streamFile is not null;
    /// <summary>Seconds.</summary>
    public float length => samples / (float)frequency;

    /// <summary>The interleaved signed 16-bit samples, for a backend to upload as they are.</summary>
    public ReadOnlySpan<short> pcm => _pcm;

    /// <summary>Bumped when <see cref="SetData"/> changes the samples, so a backend uploads again.</summary>
    public int dataVersion { get; private set; }

    /// <summary>A clip over interleaved float samples in [-1, 1] (rounded to 16 bits; values outside are clipped).</summary>
    public static AudioClip Create(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        Validate(name, interleaved.Length, channels, frequency);
        var pcm = new short[interleaved.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = ToPcm16(interleaved[i]);
        return new AudioClip(name, pcm, channels, frequency);
    }

    /// <summary>A clip over interleaved signed 16-bit samples (taken, not copied).</summary>
    public static AudioClip Create(string name, short[] pcm16, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(pcm16);
        Validate(name, pcm16.Length, channels, frequency);
        return new AudioClip(name, pcm16, channels, frequency);
    }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames, to fill with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        Validate(name, 0, channels, frequency);
        return new AudioClip(name, new short[lengthSamples * channels], channels, frequency);
    }

    /// <summary>A clip that plays from <paramref name="file"/> as it goes, of <paramref name="lengthSamples"/> frames.</summary>
    public static AudioClip CreateStreamed(string name, string file, int channels, int frequency, int lengthSamples)
    {
        Validate(name, 0, channels, frequency);
        ArgumentException.ThrowIfNullOrEmpty(file);
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        return new AudioClip(name, [], channels, frequency, file, lengthSamples);
    }

    private static void Validate(string name, int values, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        if (values % channels != 0) throw new ArgumentException($"the samples of '{name}' are not a whole number of frames", nameof(values));
    }

    /// <summary>A float sample in [-1, 1] as the nearest 16-bit value (outside that range clipped).</summary>
    public static short ToPcm16(float v) => (short)Math.Clamp((int)MathF.Round(v * Pcm16Scale), short.MinValue, short.MaxValue);

    /// <summary>Copies samples (as floats in [-1, 1]) starting at frame <paramref name="offsetSamples"/> into <paramref name="buffer"/>; false when out of range or streamed.</summary>
    public bool GetData(float[] buffer, int offsetSamples)
    {
        if (isStreamed) return false;
        int start = offsetSamples * channels;
        if (start < 0 || start > _pcm.Length) return false;
        int n = Math.Min(buffer.Length, _pcm.Length - start);
        for (int i = 0; i < n; i++) buffer[i] = _pcm[start + i] / Pcm16Scale;
        return true;
    }

    /// <summary>Overwrites samples (floats in [-1, 1], rounded to 16 bits) starting at frame <paramref name="offsetSamples"/>; false when out of range or streamed.</summary>
    public bool SetData(float[] buffer, int offsetSamples)
    {
        if (isStreamed) return false;
        int start = offsetSamples * channels;
        if (start < 0 || start > _pcm.Length) return false;
        int n = Math.Min(buffer.Length, _pcm.Length - start);
        for (int i = 0; i < n; i++) _pcm[start + i] = ToPcm16(buffer[i]);
        dataVersion++;
        return true;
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
