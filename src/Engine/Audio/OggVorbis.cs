using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// What an Ogg Vorbis file holds, read from its pages without decoding any sound: the channel count
/// and rate from the identification header, the length from the last page's granule position. A
/// streamed clip needs no more; the audio backend decodes it bit by bit while it plays.
/// </summary>
public static class OggVorbis
{
    // a page is at most 27 header bytes, 255 lacing values and 255 × 255 body bytes
    private const int MaxPageSize = 27 + 255 + 255 * 255;
    private const int PageHeader = 27;

    /// <summary>Channels, rate and length of an Ogg Vorbis image; false with <paramref name="error"/> when it is not one.</summary>
    public static bool ReadInfo(ReadOnlySpan<byte> head, ReadOnlySpan<byte> tail, out int channels, out int rate, out long samples, out string? error)
    {
        channels = rate = 0;
        samples = 0;
        error = null;
        if (head.Length < PageHeader || !head[..4].SequenceEqual("OggS"u8)) { error = "not an Ogg file"; return false; }
        int segments = head[26];
        int body = PageHeader + segments;
        // the identification packet: type 1, "vorbis", version, channels, rate
        if (head.Length < body + 16 || head[body] != 1 || !head.Slice(body + 1, 6).SequenceEqual("vorbis"u8))
        { error = "no Vorbis identification header"; return false; }
        channels = head[body + 11];
        rate = BinaryPrimitives.ReadInt32LittleEndian(head[(body + 12)..]);
        if (channels < 1 || rate < 1) { error = $"bad channel count {channels} or rate {rate}"; return false; }
        samples = LastGranule(tail);
        if (samples <= 0) { error = "no audio page with a position (the file is cut short)"; return false; }
        return true;
    }

    /// <summary>Reads the two ends of a file and then <see cref="ReadInfo(ReadOnlySpan{byte}, ReadOnlySpan{byte}, out int, out int, out long, out string?)"/>; logs one line and gives null when it cannot.</summary>
    public static AudioClip? LoadStreamed(string file, string? name = null)
    {
        name ??= Path.GetFileNameWithoutExtension(file);
        byte[] head, tail;
        try
        {
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.RandomAccess);
            head = ReadAt(fs, 0, (int)Math.Min(fs.Length, 4096));
            long tailLength = Math.Min(fs.Length, MaxPageSize);
            tail = ReadAt(fs, fs.Length - tailLength, (int)tailLength);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"[AudioClip] could not read '{file}': {e.Message}");
            return null;
        }
        if (!ReadInfo(head, tail, out int channels, out int rate, out long samples, out var error))
        {
            Debug.LogError($"[AudioClip] '{file}' is not a readable sound: {error}");
            return null;
        }
        return AudioClip.CreateStreamed(name, Path.GetFullPath(file), channels, rate, (int)Math.Min(samples, int.MaxValue));
    }

    private static byte[] ReadAt(FileStream fs, long at, int count)
    {
        var buf = new byte[count];
        fs.Position = at;
        fs.ReadExactly(buf);
        return buf;
    }

    // the granule position of the last whole page that carries one (-1 marks a page where no packet ends)
    private static long LastGranule(ReadOnlySpan<byte> tail)
    {
        for (int i = tail.Length - PageHeader; i >= 0; i--)
        {
            if (tail[i] != (byte)'O' || !tail.Slice(i, 4).SequenceEqual("OggS"u8) || tail[i + 4] != 0) continue;
            int segments = tail[i + 26];
            if (i + PageHeader + segments > tail.Length) continue;
            int size = 0;
            for (int s = 0; s < segments; s++) size += tail[i + PageHeader + s];
            if (i + PageHeader + segments + size > tail.Length) continue; // a page cut short is no proof of length
            long granule = BinaryPrimitives.ReadInt64LittleEndian(tail[(i + 6)..]);
            if (granule > 0) return granule;
        }
        return 0;
    }
}
