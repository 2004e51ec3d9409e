using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// Makes a text safe for one log line: characters that would break the line or change how it reads
/// (control characters, line and paragraph separators, invisible format marks such as the
/// right-to-left overrides, halves of a broken surrogate pair) are written as \uXXXX, and a long text
/// is cut. Log lines carry values from outside (settings, server answers, saved preferences), so
/// none of them can forge a line, hide its meaning or fill a disk.
/// </summary>
public static class LogText
{
    /// <summary>Longest message a log line keeps, in characters: a screen of text, far above any message of our own.</summary>
    public const int MaxMessageChars = 2000;
    /// <summary>Longest call stack kept with a line, in characters: a few hundred frames.</summary>
    public const int MaxStackChars = 32 * 1024;

    /// <summary>Whether <paramref name="c"/> is written as an escape (a surrogate is judged with its neighbour by the callers).</summary>
    public static bool IsUnsafe(char c)
    {
        if (c < 0x80) return c < 0x20 || c == 0x7f;
        if (char.IsControl(c)) return true;
        var cat = CharUnicodeInfo.GetUnicodeCategory(c);
        return cat is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
    }

    /// <summary>
    /// <paramref name="text"/> with its unsafe characters escaped and, past <paramref name="max"/>
    /// characters, cut with a note of how many were left out. The text itself when nothing needs doing.
    /// </summary>
    public static string Clean(string text, int max = MaxMessageChars)
    {
        if (text.Length <= max && !HasUnsafe(text)) return text;
        var sb = new StringBuilder(Math.Min(text.Length, max) + 32);
        int used = Escape(text, max, sb);
        if (used < text.Length) sb.Append("… (").Append((text.Length - used).ToString(CultureInfo.InvariantCulture)).Append(" more characters)");
        return sb.ToString();
    }

    /// <summary>
    /// Escapes the text into <paramref name="sb"/> until <paramref name="max"/> characters are written;
    /// gives how many characters of <paramref name="text"/> were taken (a pair or an escape is never split).
    /// </summary>
    public static int Escape(string text, int max, StringBuilder sb)
    {
        int start = sb.Length;
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            bool unsafeChar = !pair && (char.IsSurrogate(c) || IsUnsafe(c));
            int width = pair ? 2 : unsafeChar ? 6 : 1;
            if (sb.Length - start + width > max) break;
            if (pair) sb.Append(c).Append(text[i + 1]);
            else if (unsafeChar) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
            i += pair ? 2 : 1;
        }
        return i;
    }

    private static bool HasUnsafe(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c) || IsUnsafe(c)) return true;
        }
        return false;
    }

    /// <summary>
    /// A multi-line text (a call stack) cut to about <paramref name="max"/> characters at a line's end,
    /// with a note of the lines left out. Its line breaks stay; its other unsafe characters are escaped.
    /// </summary>
    public static string CutLines(string text, int max = MaxStackChars)
    {
        bool fits = text.Length <= max;
        if (fits)
        {
            bool clean = true;
            foreach (char c in text)
                if (c != '\n' && (char.IsSurrogate(c) || IsUnsafe(c))) { clean = false; break; }
            if (clean) return text;
        }
        var sb = new StringBuilder(Math.Min(text.Length, max) + 32);
        int pos = 0;
        while (pos < text.Length)
        {
            int nl = text.IndexOf('\n', pos);
            int end = nl < 0 ? text.Length : nl;
            string line = text[pos..end];
            int before = sb.Length;
            int used = Escape(line, Math.Max(0, max - sb.Length), sb);
            if (used < line.Length) { sb.Length = before; break; }
            if (nl >= 0) sb.Append('\n');
            pos = end + 1;
        }
        if (pos < text.Length)
        {
            int left = 1;
            for (int k = pos; k < text.Length; k++) if (text[k] == '\n' && k + 1 < text.Length) left++;
            sb.Append("… (").Append(left.ToString(CultureInfo.InvariantCulture)).Append(" more lines)\n");
        }
        return sb.ToString();
    }

    /// <summary>
    /// The text without its rich-text colour tags ("&lt;color=#ff0000&gt;", "&lt;/color&gt;"): labels
    /// draw them as colour, a log file would show them as markup.
    /// </summary>
    public static string StripColorTags(string text)
    {
        int at = text.IndexOf('<');
        if (at < 0) return text;
        StringBuilder? sb = null;
        int copied = 0;
        while (at >= 0)
        {
            int len = ColorTagLength(text, at);
            if (len > 0)
            {
                sb ??= new StringBuilder(text.Length);
                sb.Append(text, copied, at - copied);
                copied = at + len;
                at = text.IndexOf('<', copied);
            }
            else at = text.IndexOf('<', at + 1);
        }
        if (sb is null) return text;
        sb.Append(text, copied, text.Length - copied);
        return sb.ToString();
    }

    /// <summary>Longest value of a colour tag: a name or #RRGGBBAA, in quotes or not.</summary>
    private const int MaxColorValue = 24;

    private static int ColorTagLength(string text, int at)
    {
        const string open = "<color=", close = "</color>";
        if (text.AsSpan(at).StartsWith(close, StringComparison.OrdinalIgnoreCase)) return close.Length;
        if (!text.AsSpan(at).StartsWith(open, StringComparison.OrdinalIgnoreCase)) return 0;
        int end = text.IndexOf('>', at + open.Length);
        if (end < 0 || end - (at + open.Length) > MaxColorValue) return 0;
        for (int k = at + open.Length; k < end; k++)
        {
            char c = text[k];
            if (!(char.IsAsciiLetterOrDigit(c) || c is '#' or '"' or '\'')) return 0;
        }
        return end - at + 1;
    }
}
