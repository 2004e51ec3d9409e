using System.Numerics;

namespace Engine.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Weight and slant of text.</summary>
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>Whether long lines wrap at the rectangle's width.</summary>
public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>Whether lines beyond the rectangle's height are dropped.</summary>
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>Measures text in the font the drawer uses. Sizes are in the same units as the font size.</summary>
public interface ITextMeasurer
{
    /// <summary>The advance width of <paramref name="text"/> at <paramref name="fontSize"/>.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);
    /// <summary>The distance between baselines at <paramref name="fontSize"/> with line spacing 1.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Measures without a font: Latin about half an em wide, wide (CJK, Hangul) characters a full em.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        float w = 0;
        foreach (var ch in text) w += IsWide(ch) ? 1f : ch == ' ' ? 0.3f : 0.55f;
        return w * fontSize * (bold ? 1.05f : 1f);
    }
    public float LineHeight(float fontSize) => fontSize * 1.15f;
    internal static bool IsWide(char c) => c >= 0x1100 && (c <= 0x115F || c >= 0x2E80 && c <= 0xA4CF || c >= 0xAC00 && c <= 0xD7A3 || c >= 0xF900 && c <= 0xFAFF || c >= 0xFF00 && c <= 0xFF60);
}

/// <summary>One placed piece of a laid-out text: part of a run on one line.</summary>
public readonly record struct TextPiece(int run, int start, int length, float x, float width);

/// <summary>One laid-out line: its pieces, its width, the baseline-to-baseline height and the y of its top below the text's top.</summary>
public readonly record struct TextLine(int firstPiece, int pieceCount, float width, float height, float top);

/// <summary>
/// A text label. With <see cref="richText"/> the colour, bold, italic and size tags become
/// <see cref="runs"/>; <see cref="GetLayout"/> breaks them into lines for the rectangle (word
/// wrap, explicit newlines, CJK breaks anywhere) and the drawer places each line by
/// <see cref="alignment"/>. Measurement goes through <see cref="measurer"/>, which the window
/// backend replaces with its font's metrics. An outline comes from <see cref="outlineWidth"/> or an
/// <see cref="Outline"/> component.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    /// <summary>Font metrics for layout; the window backend installs its own.</summary>
    /// <summary>The current run's text measurer: the window's font once it is open, else an approximation.</summary>
    public static ITextMeasurer measurer
    {
        get => Runtime.Current.Backends.TextMeasurer ?? ApproximateTextMeasurer.Instance;
        set => Runtime.Current.Backends.TextMeasurer = value;
    }

    [SerializeField] private string _text = "";
    [SerializeField] private int _fontSize = 14;
    [SerializeField] private FontStyle _fontStyle = FontStyle.Normal;
    [SerializeField] private TextAnchor _alignment = TextAnchor.UpperLeft;
    [SerializeField] private bool _richText = true;
    [SerializeField] private float _lineSpacing = 1f;
    [SerializeField] private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    [SerializeField] private Color _outlineColor = Color.Black;
    [SerializeField] private float _outlineWidth;
    [SerializeField] private bool _resizeTextForBestFit;
    [SerializeField] private int _resizeTextMinSize = 10;
    [SerializeField] private int _resizeTextMaxSize = 40;

    private readonly List<TextRun> _runs = new();
    private readonly List<TextPiece> _pieces = new();
    private readonly List<TextLine> _lines = new();
    private bool _runsDirty = true;
    private int _layoutKey;
    private float _layoutWidth = float.NaN, _layoutHeight = float.NaN;
    private ITextMeasurer? _layoutMeasurer;
    private float _layoutFontSize;

    public string text { get => _text; set { value ??= ""; if (_text == value) return; _text = value; Changed(); } }
    public int fontSize { get => _fontSize; set { if (_fontSize == value) return; _fontSize = Math.Max(0, value); Changed(); } }
    public FontStyle fontStyle { get => _fontStyle; set { if (_fontStyle == value) return; _fontStyle = value; Changed(); } }
    public TextAnchor alignment { get => _alignment; set => _alignment = value; }
    public bool richText { get => _richText; set { if (_richText == value) return; _richText = value; Changed(); } }
    public float lineSpacing { get => _lineSpacing; set { if (_lineSpacing == value) return; _lineSpacing = value; Changed(); } }
    public HorizontalWrapMode horizontalOverflow { get => _horizontalOverflow; set { _horizontalOverflow = value; Changed(); } }
    public VerticalWrapMode verticalOverflow { get => _verticalOverflow; set { _verticalOverflow = value; Changed(); } }
    public Color outlineColor { get => _outlineColor; set => _outlineColor = value; }
    /// <summary>Outline thickness in canvas units; 0 for none.</summary>
    public float outlineWidth { get => _outlineWidth; set => _outlineWidth = MathF.Max(0, value); }
    /// <summary>Shrinks (or grows) the font between the min and max sizes so the text fits its rectangle.</summary>
    public bool resizeTextForBestFit { get => _resizeTextForBestFit; set { _resizeTextForBestFit = value; Changed(); } }
    public int resizeTextMinSize { get => _resizeTextMinSize; set { _resizeTextMinSize = value; Changed(); } }
    public int resizeTextMaxSize { get => _resizeTextMaxSize; set { _resizeTextMaxSize = value; Changed(); } }

    /// <summary>The font size the text is drawn at (the best-fit size when that is on).</summary>
    public float drawFontSize { get { EnsureLayout(); return _layoutFontSize; } }

    private void Changed()
    {
        _runsDirty = true;
        _layoutKey++;
        SetLayoutDirty();
    }

    /// <summary>The styled runs of the text; a run without a colour tag takes the label's colour (<see cref="TextRun.ColorOr"/>).</summary>
    public IReadOnlyList<TextRun> runs { get { EnsureRuns(); return _runs; } }

    private void EnsureRuns()
    {
        if (!_runsDirty) return;
        _runsDirty = false;
        bool bold = _fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool italic = _fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        if (_richText) RichText.Parse(_text, _fontSize, bold, italic, _runs);
        else
        {
            _runs.Clear();
            if (_text.Length > 0) _runs.Add(new TextRun(_text, default, false, bold, italic, _fontSize));
        }
        _layoutKey++;
    }

    /// <summary>The text broken into lines for the current rectangle. Cached until the text, style, size or measurer change.</summary>
    public void GetLayout(out IReadOnlyList<TextLine> lines, out IReadOnlyList<TextPiece> pieces)
    {
        EnsureLayout();
        lines = _lines; pieces = _pieces;
    }

    /// <summary>The height of all laid-out lines in canvas units.</summary>
    public float textHeight { get { EnsureLayout(); return _lines.Count == 0 ? 0 : _lines[^1].top + _lines[^1].height; } }

    private int _builtKey = -1;
    private void EnsureLayout()
    {
        EnsureRuns();
        var r = rectTransform.rect;
        if (_builtKey == _layoutKey && _layoutWidth == r.width && _layoutHeight == r.height && ReferenceEquals(_layoutMeasurer, measurer)) return;
        _builtKey = _layoutKey; _layoutWidth = r.width; _layoutHeight = r.height; _layoutMeasurer = measurer;
        float maxWidth = _horizontalOverflow == HorizontalWrapMode.Wrap ? r.width : float.PositiveInfinity;
        if (!_resizeTextForBestFit)
        {
            _layoutFontSize = _fontSize;
            Build(maxWidth, 1f, _lines, _pieces);
            return;
        }
        // largest size whose lines fit both ways, searched by halving
        int lo = Math.Max(1, _resizeTextMinSize), hi = Math.Max(lo, _resizeTextMaxSize);
        int best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            float k = _fontSize > 0 ? mid / (float)_fontSize : 1f;
            Build(maxWidth, k, _lines, _pieces);
            if (Fits(r)) { best = mid; lo = mid + 1; } else hi = mid - 1;
        }
        _layoutFontSize = best;
        Build(maxWidth, _fontSize > 0 ? best / (float)_fontSize : 1f, _lines, _pieces);
    }

    private bool Fits(Rect r)
    {
        float h = _lines.Count == 0 ? 0 : _lines[^1].top + _lines[^1].height;
        if (h > r.height + 0.01f) return false;
        foreach (var l in _lines) if (l.width > r.width + 0.01f) return false;
        return true;
    }

    /// <summary>The size a run is drawn at (scaled by best fit).</summary>
    public float RunSize(in TextRun run) { EnsureLayout(); return _fontSize > 0 ? run.size * _layoutFontSize / _fontSize : run.size; }

    // Breaks runs into lines; sizes scaled by k. Words break at spaces; wide characters may break anywhere.
    private void Build(float maxWidth, float k, List<TextLine> lines, List<TextPiece> pieces)
    {
        lines.Clear(); pieces.Clear();
        var m = measurer;
        float x = 0, lineHeight = 0, top = 0;
        int lineStart = 0;
        for (int ri = 0; ri < _runs.Count; ri++)
        {
            var run = _runs[ri];
            float size = run.size * k;
            var s = run.text.AsSpan();
            int i = 0;
            lineHeight = MathF.Max(lineHeight, m.LineHeight(size) * _lineSpacing);
            while (i < s.Length)
            {
                if (s[i] == '\n')
                {
                    EndLine(ref x, ref lineHeight, ref top, ref lineStart, size);
                    i++;
                    lineHeight = m.LineHeight(size) * _lineSpacing;
                    continue;
                }
                // the next unbreakable piece: a word with its trailing spaces, or one wide character
                int j = i;
                if (ApproximateTextMeasurer.IsWide(s[j])) j++;
                else
                {
                    while (j < s.Length && s[j] != ' ' && s[j] != '\n' && !ApproximateTextMeasurer.IsWide(s[j])) j++;
                }
                int wordEnd = j;
                while (j < s.Length && s[j] == ' ') j++;
                float wordW = m.MeasureWidth(s[i..wordEnd], size, run.bold);
                float fullW = m.MeasureWidth(s[i..j], size, run.bold);
                if (x > 0 && x + wordW > maxWidth + 0.01f)
                {
                    EndLine(ref x, ref lineHeight, ref top, ref lineStart, size);
                    lineHeight = m.LineHeight(size) * _lineSpacing;
                }
                // a single word wider than the line is split by characters
                if (x == 0 && wordW > maxWidth + 0.01f && wordEnd - i > 1)
                {
                    int cut = i + 1;
                    while (cut < wordEnd && m.MeasureWidth(s[i..(cut + 1)], size, run.bold) <= maxWidth) cut++;
                    float cw = m.MeasureWidth(s[i..cut], size, run.bold);
                    AddPiece(pieces, ri, i, cut - i, x, cw);
                    x += cw;
                    i = cut;
                    continue;
                }
                AddPiece(pieces, ri, i, j - i, x, fullW);
                x += fullW;
                i = j;
            }
        }
        if (pieces.Count > lineStart || lines.Count == 0 && _runs.Count > 0)
            EndLine(ref x, ref lineHeight, ref top, ref lineStart, 0);
        // truncation drops whole lines that would overflow the rectangle
        if (_verticalOverflow == VerticalWrapMode.Truncate && !_resizeTextForBestFit)
        {
            float h = rectTransform.rect.height;
            int keep = lines.Count;
            while (keep > 1 && lines[keep - 1].top + lines[keep - 1].height > h + 0.01f) keep--;
            if (keep < lines.Count)
            {
                int lastPiece = lines[keep - 1].firstPiece + lines[keep - 1].pieceCount;
                pieces.RemoveRange(lastPiece, pieces.Count - lastPiece);
                lines.RemoveRange(keep, lines.Count - keep);
            }
        }

        void EndLine(ref float lx, ref float lh, ref float ltop, ref int lstart, float _)
        {
            // trailing spaces do not count towards the width used for alignment
            float w = lx;
            if (pieces.Count > lstart)
            {
                var last = pieces[^1];
                var t = _runs[last.run].text.AsSpan(last.start, last.length);
                int trimmed = t.TrimEnd(' ').Length;
                if (trimmed < t.Length) w = last.x + m.MeasureWidth(t[..trimmed], _runs[last.run].size * k, _runs[last.run].bold);
            }
            lines.Add(new TextLine(lstart, pieces.Count - lstart, w, lh, ltop));
            ltop += lh;
            lstart = pieces.Count;
            lx = 0;
            lh = 0;
        }
    }

    private static void AddPiece(List<TextPiece> pieces, int run, int start, int length, float x, float width)
    {
        // merge with the previous piece of the same run on the same line
        if (pieces.Count > 0 && pieces[^1] is var p && p.run == run && p.start + p.length == start && MathF.Abs(p.x + p.width - x) < 1e-3f)
            pieces[^1] = p with { length = p.length + length, width = p.width + width };
        else pieces.Add(new TextPiece(run, start, length, x, width));
    }

    /// <summary>Horizontal alignment 0 (left), 0.5 or 1 (right).</summary>
    public float alignmentX => (int)_alignment % 3 * 0.5f;
    /// <summary>Vertical alignment 0 (top), 0.5 or 1 (bottom).</summary>
    public float alignmentY => (int)_alignment / 3 * 0.5f;

    /// <summary>
    /// Where a laid-out line starts, in local canvas units: x of its left end and y of its top
    /// (y up, as in the rectangle). The drawer adds the pieces' x offsets.
    /// </summary>
    public Vector2 GetLineOrigin(in TextLine line)
    {
        var r = rectTransform.rect;
        float total = textHeight;
        float x = r.x + (r.width - line.width) * alignmentX;
        float y = r.yMax - (r.height - total) * alignmentY - line.top;
        return new Vector2(x, y);
    }

    // ---- layout element ----

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public float minWidth => 0;
    public float minHeight => 0;

    /// <summary>The width of the longest line without wrapping.</summary>
    public float preferredWidth
    {
        get
        {
            EnsureRuns();
            var m = measurer;
            float best = 0, x = 0;
            foreach (var run in _runs)
            {
                var s = run.text.AsSpan();
                int start = 0;
                for (int i = 0; i <= s.Length; i++)
                {
                    if (i < s.Length && s[i] != '\n') continue;
                    x += m.MeasureWidth(s[start..i], run.size, run.bold);
                    if (i < s.Length) { best = MathF.Max(best, x); x = 0; }
                    start = i + 1;
                }
            }
            return MathF.Ceiling(MathF.Max(best, x) - 1e-3f);
        }
    }

    /// <summary>The height of the text wrapped at the current width.</summary>
    public float preferredHeight
    {
        get
        {
            EnsureRuns();
            var lines = new List<TextLine>(); var pieces = new List<TextPiece>();
            var saved = _verticalOverflow;
            _verticalOverflow = VerticalWrapMode.Overflow;
            try { Build(_horizontalOverflow == HorizontalWrapMode.Wrap ? rectTransform.rect.width : float.PositiveInfinity, 1f, lines, pieces); }
            finally { _verticalOverflow = saved; }
            return lines.Count == 0 ? 0 : MathF.Ceiling(lines[^1].top + lines[^1].height - 1e-3f);
        }
    }

    public float flexibleWidth => -1;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;
}
