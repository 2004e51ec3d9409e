using System.Globalization;

namespace Engine.UI;

/// <summary>A stretch of text drawn in one style. <paramref name="color"/> is set by a colour tag;
/// without one (<paramref name="hasColor"/> false) the run takes the label's colour.</summary>
public readonly record struct TextRun(string text, Color color, bool hasColor, bool bold, bool italic, float size)
{
    /// <summary>The run's colour, or <paramref name="labelColor"/> when no tag set one.</summary>
    public Color ColorOr(Color labelColor) => hasColor ? color : labelColor;
}

/// <summary>
/// Splits rich text into runs. Understood tags: &lt;color=#RRGGBB[AA]&gt; (also #RGB and colour
/// names, optionally quoted), &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt;, each closed by its /-tag and nesting.
/// A tag that is unknown, malformed, or has no partner is kept as plain text, so a stray "&lt;" or
/// an unclosed tag reads as typed.
/// </summary>
public static class RichText
{
    private enum Kind { Color, Bold, Italic, Size }

    private struct Tag
    {
        public int Start, End; // [Start, End) in the source, including the angle brackets
        public Kind Kind;
        public bool Closing;
        public Color Color;
        public float Size;
        public bool Matched;
    }

    [ThreadStatic] private static List<Tag>? _tags;
    [ThreadStatic] private static List<int>? _open;
    [ThreadStatic] private static System.Text.StringBuilder? _sb;
    [ThreadStatic] private static List<(Kind kind, Color color, float size)>? _stack;

    // scratch buffers, made again on first use
    [StaticReset]
    private static void ResetStatics() { _tags = null; _open = null; _sb = null; _stack = null; }

    /// <summary>Parses <paramref name="text"/> into <paramref name="runs"/> (cleared first), starting from the base style.</summary>
    public static void Parse(string? text, float baseSize, bool baseBold, bool baseItalic, List<TextRun> runs)
    {
        runs.Clear();
        if (string.IsNullOrEmpty(text)) return;
        var tags = _tags ??= new List<Tag>();
        var open = _open ??= new List<int>();
        tags.Clear(); open.Clear();

        // pass 1: find tags and pair them; a closing tag pairs with the nearest open one of its kind,
        // and opens left in between stay unpaired (plain text)
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '<') continue;
            int close = text.IndexOf('>', i + 1);
            if (close < 0) break;
            int nextOpen = text.IndexOf('<', i + 1);
            if (nextOpen >= 0 && nextOpen < close) continue;
            if (!TryReadTag(text.AsSpan(i + 1, close - i - 1), out var tag)) continue;
            tag.Start = i; tag.End = close + 1;
            if (!tag.Closing) { open.Add(tags.Count); tags.Add(tag); }
            else
            {
                int k = open.Count - 1;
                while (k >= 0 && tags[open[k]].Kind != tag.Kind) k--;
                if (k >= 0)
                {
                    var o = tags[open[k]]; o.Matched = true; tags[open[k]] = o;
                    open.RemoveRange(k, open.Count - k);
                    tag.Matched = true;
                    tags.Add(tag);
                }
            }
            i = close;
        }

        // pass 2: emit runs, applying paired tags as a style stack
        var sb = _sb ??= new System.Text.StringBuilder();
        sb.Clear();
        var stack = _stack ??= new List<(Kind kind, Color color, float size)>();
        stack.Clear();
        Color color = default; bool hasColor = false; float size = baseSize; bool bold = baseBold, italic = baseItalic;
        int pos = 0;
        foreach (var t in tags)
        {
            if (!t.Matched) continue;
            sb.Append(text, pos, t.Start - pos);
            pos = t.End;
            Flush();
            // paired tags nest properly (pass 1 left crossing ones unpaired), so a closing tag pops the top
            if (!t.Closing) stack.Add((t.Kind, t.Color, t.Size));
            else stack.RemoveAt(stack.Count - 1);
            color = default; hasColor = false; size = baseSize; bold = baseBold; italic = baseItalic;
            for (int k = 0; k < stack.Count; k++)
                switch (stack[k].kind)
                {
                    case Kind.Color: color = stack[k].color; hasColor = true; break;
                    case Kind.Size: size = stack[k].size; break;
                    case Kind.Bold: bold = true; break;
                    case Kind.Italic: italic = true; break;
                }
        }
        sb.Append(text, pos, text.Length - pos);
        Flush();

        void Flush()
        {
            if (sb.Length == 0) return;
            var s = sb.ToString();
            sb.Clear();
            if (runs.Count > 0 && runs[^1] is var last && last.hasColor == hasColor && last.color == color && last.bold == bold && last.italic == italic && last.size == size)
                runs[^1] = last with { text = last.text + s };
            else runs.Add(new TextRun(s, color, hasColor, bold, italic, size));
        }
    }

    /// <summary>The text without the tags that would be applied.</summary>
    public static string ToPlainText(string? text)
    {
        var runs = new List<TextRun>();
        Parse(text, 1, false, false, runs);
        return string.Concat(runs.Select(r => r.text));
    }

    private static bool TryReadTag(ReadOnlySpan<char> body, out Tag tag)
    {
        tag = default;
        body = body.Trim();
        if (body.IsEmpty) return false;
        if (body[0] == '/')
        {
            tag.Closing = true;
            var n = body[1..].Trim();
            if (n.Equals("color", StringComparison.OrdinalIgnoreCase)) tag.Kind = Kind.Color;
            else if (n.Equals("b", StringComparison.OrdinalIgnoreCase)) tag.Kind = Kind.Bold;
            else if (n.Equals("i", StringComparison.OrdinalIgnoreCase)) tag.Kind = Kind.Italic;
            else if (n.Equals("size", StringComparison.OrdinalIgnoreCase)) tag.Kind = Kind.Size;
            else return false;
            return true;
        }
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase)) { tag.Kind = Kind.Bold; return true; }
        if (body.Equals("i", StringComparison.OrdinalIgnoreCase)) { tag.Kind = Kind.Italic; return true; }
        int eq = body.IndexOf('=');
        if (eq < 0) return false;
        var key = body[..eq].Trim();
        var val = body[(eq + 1)..].Trim();
        if (val.Length >= 2 && (val[0] == '"' || val[0] == '\'') && val[^1] == val[0]) val = val[1..^1];
        if (key.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            if (!Color.TryParseHtml(val.ToString(), out var c)) return false;
            tag.Kind = Kind.Color; tag.Color = c; return true;
        }
        if (key.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            if (!float.TryParse(val, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s <= 0 || float.IsNaN(s) || float.IsInfinity(s)) return false;
            tag.Kind = Kind.Size; tag.Size = s; return true;
        }
        return false;
    }
}
