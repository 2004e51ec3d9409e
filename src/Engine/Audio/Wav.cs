using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

namespace Engine;

/// <summary>
/// Reads and writes RIFF WAVE files: integer PCM of 8 or 16 bits (also 24 and 32) and 32-bit float,
/// any channel count. Reading tolerates unknown chunks and odd-size padding.
/// </summary>
public static class Wav
{
    private const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    /// <summary>Decodes a WAV image; null with <paramref name="error"/> set when it is not one we can read.</summary>
    // a sound may first be decoded mid-game: compiled optimised at the warm-up, its sample loop is
    // not recompiled in place on the main thread
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip? Decode(ReadOnlySpan<byte> bytes, string name, out string? error)
    {
        error = null;
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
        { error = "not a RIFF WAVE file"; return null; }
        int pos = 12;
        int format = -1, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        ReadOnlySpan<byte> pcm = default;
        bool haveData = false;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(pos + 4, 4));
            int body = pos + 8;
            long avail = bytes.Length - body;
            if (id.SequenceEqual("data"u8))
            {
                // streaming writers leave the size open
                if (size == 0xFFFFFFFF || size == 0 && avail > 0) size = (uint)avail;
                if (size > avail) { error = $"data chunk is cut short ({avail} of {size} bytes)"; return null; }
                pcm = bytes.Slice(body, (int)size);
                haveData = true;
            }
            else if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || size > avail) { error = "format chunk is too short"; return null; }
                var f = bytes.Slice(body, (int)size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == FormatExtensible && size >= 40) format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
            }
            if (size > avail) break;
            pos = body + (int)size + (int)(size & 1);
        }
        if (format < 0) { error = "no format chunk"; return null; }
        if (!haveData) { error = "no data chunk"; return null; }
        if (channels < 1 || rate < 1) { error = $"bad channel count {channels} or rate {rate}"; return null; }
        bool ok = format == FormatPcm && bits is 8 or 16 or 24 or 32 || format == FormatFloat && bits == 32;
        if (!ok) { error = $"unsupported encoding (format {format}, {bits} bits)"; return null; }
        int bytesPer = bits / 8;
        if (blockAlign != bytesPer * channels) { error = $"block size {blockAlign} does not match {channels} x {bits} bits"; return null; }
        int frames = pcm.Length / blockAlign;
        // held at the 16 bits a backend plays: a 16-bit file's samples are kept as they are
        var data = new short[frames * channels];
        if (bits == 16)
            for (int i = 0; i < data.Length; i++) data[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm[(i * 2)..]);
        else
            for (int i = 0; i < data.Length; i++)
            {
                var s = pcm.Slice(i * bytesPer, bytesPer);
                data[i] = AudioClip.ToPcm16((format, bits) switch
                {
                    (FormatFloat, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                    (_, 8) => (s[0] - 128) / 128f,
                    (_, 24) => ((s[0] | s[1] << 8 | (sbyte)s[2] << 16)) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                });
            }
        return AudioClip.Create(name, data, channels, rate);
    }

    /// <summary>Reads a WAV file; a missing or broken file gives one error line and null.</summary>
    public static AudioClip? Load(string file, string? name = null)
    {
        name ??= Path.GetFileNameWithoutExtension(file);
        byte[] bytes;
        // Only I/O and access errors become a log line; other exceptions reach the caller.
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"[AudioClip] could not read '{file}': {e.Message}");
            return null;
        }
        var clip = Decode(bytes, name, out var error);
        if (clip is null) Debug.LogError($"[AudioClip] '{file}' is not a readable sound: {error}");
        return clip;
    }

    /// <summary>Encodes interleaved float samples in [-1, 1] as integer PCM of 8 or 16 bits, or 32-bit float.</summary>
    public static byte[] Encode(ReadOnlySpan<float> interleaved, int channels, int frequency, int bitsPerSample = 16)
    {
        var b = Header(interleaved.Length, channels, frequency, bitsPerSample, out int n);
        var d = b.AsSpan(44);
        for (int i = 0; i < n; i++)
        {
            float v = interleaved[i];
            switch (bitsPerSample)
            {
                case 8: d[i] = (byte)(Math.Clamp((int)MathF.Round(v * 127f), -128, 127) + 128); break;
                case 16: BinaryPrimitives.WriteInt16LittleEndian(d[(i * 2)..], AudioClip.ToPcm16(v)); break;
                default: BinaryPrimitives.WriteSingleLittleEndian(d[(i * 4)..], v); break;
            }
        }
        return b;
    }

    /// <summary>Encodes interleaved signed 16-bit samples as integer PCM of 8 or 16 bits, or 32-bit float.</summary>
    public static byte[] Encode(ReadOnlySpan<short> interleaved, int channels, int frequency, int bitsPerSample = 16)
    {
        var b = Header(interleaved.Length, channels, frequency, bitsPerSample, out int n);
        var d = b.AsSpan(44);
        for (int i = 0; i < n; i++)
        {
            short v = interleaved[i];
            switch (bitsPerSample)
            {
                case 8: d[i] = (byte)(Math.Clamp((int)MathF.Round(v / AudioClip.Pcm16Scale * 127f), -128, 127) + 128); break;
                case 16: BinaryPrimitives.WriteInt16LittleEndian(d[(i * 2)..], v); break;
                default: BinaryPrimitives.WriteSingleLittleEndian(d[(i * 4)..], v / AudioClip.Pcm16Scale); break;
            }
        }
        return b;
    }

    // the file with its header written and its data left zero; n is the number of sample values it holds
    private static byte[] Header(int values, int channels, int frequency, int bitsPerSample, out int n)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        if (bitsPerSample is not (8 or 16 or 32)) throw new ArgumentOutOfRangeException(nameof(bitsPerSample), "8, 16 or 32 (float)");
        int bytesPer = bitsPerSample / 8;
        int dataLen = values / channels * channels * bytesPer;
        var b = new byte[44 + dataLen + (dataLen & 1)];
        var s = b.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", s);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(b.Length - 8));
        Encoding.ASCII.GetBytes("WAVEfmt ", s[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], bitsPerSample == 32 ? FormatFloat : FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], frequency * channels * bytesPer);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * bytesPer));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], (ushort)bitsPerSample);
        Encoding.ASCII.GetBytes("data", s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)dataLen);
        n = dataLen / bytesPer;
        return b;
    }

    public static byte[] Encode(AudioClip clip, int bitsPerSample = 16) => Encode(clip.pcm, clip.channels, clip.frequency, bitsPerSample);

    /// <summary>Writes a clip as a WAV file (via a temporary file, so a reader never sees half of it).</summary>
    public static void Save(string file, AudioClip clip, int bitsPerSample = 16)
    {
        var tmp = file + ".tmp";
        // Encode runs before the write, so a refused bit depth throws with no file touched.
        File.WriteAllBytes(tmp, Encode(clip, bitsPerSample));
        File.Move(tmp, file, true);
    }
}
