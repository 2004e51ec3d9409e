using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine;

/// <summary>
/// Captures the last drawn frame. The window backend installs <see cref="Backend"/>; headless runs
/// have none and capture nothing. Pixels are RGBA, top row first.
/// </summary>
public static class ScreenCapture
{
    /// <summary>Returns the frame as (width, height, RGBA bytes), or null when nothing was drawn.</summary>
    public static Func<(int width, int height, byte[] rgba)?>? Backend
    {
        get => Runtime.Current.Backends.Capture;
        set => Runtime.Current.Backends.Capture = value;
    }

    public static (int width, int height, byte[] rgba)? Capture() => Backend?.Invoke();

    /// <summary>The frame as a PNG file's bytes, or null without a backend.</summary>
    public static byte[]? CaptureAsPng()
    {
        var f = Capture();
        return f is { } v ? Png.Encode(v.width, v.height, v.rgba) : null;
    }

    /// <summary>Writes the frame to a PNG file; false (with one log line) when there is none or the write fails.</summary>
    public static bool CaptureScreenshot(string path)
    {
        var png = CaptureAsPng();
        if (png is null) { Debug.LogWarning("[ScreenCapture] no frame to capture"); return false; }
        try { AtomicFile.WriteAllBytes(path, png); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[ScreenCapture] could not write {path}: {e.Message}");
            return false;
        }
    }
}

/// <summary>A small PNG encoder (8-bit RGBA, no interlace).</summary>
public static class Png
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("pixel buffer too small");
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        Chunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, true))
            {
                int stride = width * 4;
                for (int y = 0; y < height; y++)
                {
                    z.WriteByte(0);
                    z.Write(rgba.Slice(y * stride, stride));
                }
            }
            Chunk(ms, "IDAT", raw.ToArray());
        }
        Chunk(ms, "IEND", ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        Span<byte> t = stackalloc byte[4];
        for (int i = 0; i < 4; i++) t[i] = (byte)type[i];
        s.Write(t);
        s.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFFu, t), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static uint Crc(uint c, ReadOnlySpan<byte> d)
    {
        foreach (var b in d) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
