using System.Text;

namespace Engine;

/// <summary>Reads files that come from outside (settings, cached downloads) with a size limit, so that a huge one cannot fill memory.</summary>
public static class CappedFile
{
    /// <summary>
    /// The file's text (UTF-8, a byte-order mark dropped), or null when it holds more than
    /// <paramref name="maxBytes"/> bytes: no more than that and one more byte is ever read, so a file
    /// that grows while it is read, or a device without end, is refused too.
    /// </summary>
    public static string? ReadAllText(string path, int maxBytes)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (fs.CanSeek && fs.Length > maxBytes) return null;
        var buffer = new byte[Math.Min(maxBytes + 1, fs.CanSeek && fs.Length > 0 ? (int)fs.Length + 1 : 64 << 10)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes) return null;
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, maxBytes + 1L));
            }
            int n = fs.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
            if (total > maxBytes) return null;
        }
        var bytes = buffer.AsSpan(0, total);
        if (bytes.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(bytes);
    }
}
