using System.Numerics;

namespace Engine.UI;

/// <summary>How a texture is sampled between texels.</summary>
public enum FilterMode { Point, Bilinear, Trilinear }

/// <summary>What a texture shows outside 0..1.</summary>
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>
/// An RGBA image made in code (icons, flags, gauges). Pixel (0, 0) is the lower-left corner, as in
/// screen space; <see cref="RawData"/> holds the rows bottom row first, four bytes per texel.
/// Edits become visible to the drawer on <see cref="Apply"/>, which bumps <see cref="version"/> so a
/// backend knows to upload again. A drawn texture (<see cref="Draw"/>) whose texels all share one
/// colour and differ only in alpha (the white icons the UI tints) is kept as that colour and an
/// alpha plane, a quarter of the memory; a backend copies it out in full for each upload
/// (<see cref="CopyRawData"/>), and the first edit or <see cref="RawData"/> read unpacks it for good.
/// </summary>
public sealed class Texture2D : EngineObject
{
    // the texels in full; null while they are packed (_alpha) or a recipe is still making them (see Draw)
    private byte[]? _stored;
    // packed: one alpha per texel, all of the colour _r, _g, _b
    private byte[]? _alpha;
    private byte _r, _g, _b;
    private Task<Made>? _drawing;

    /// <summary>What a recipe made, packed on its worker thread when it can be.</summary>
    private readonly record struct Made(byte[]? Full, byte[]? Alpha, byte R, byte G, byte B);

    public Texture2D(int width, int height)
        : this(width, height, blank: true) { }

    private Texture2D(int width, int height, bool blank)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(width <= 0 ? nameof(width) : nameof(height), "a texture needs at least one texel");
        this.width = width;
        this.height = height;
        if (blank) _stored = new byte[width * height * 4];
        name = "Texture2D";
    }

    /// <summary>
    /// A texture whose texels <paramref name="recipe"/> makes (RGBA bytes, bottom row first, width ×
    /// height × 4 of them). The recipe runs at once on a worker thread, so making the texture costs
    /// the caller nothing; the first read of the texels (a draw, a pixel read or an edit) waits for
    /// it. The recipe must touch no engine object: it runs off the main thread.
    /// </summary>
    public static Texture2D Draw(int width, int height, Func<byte[]> recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        return new Texture2D(width, height, blank: false) { _drawing = Task.Run(() => Pack(recipe())) };
    }

    /// <summary>One colour and an alpha plane when every texel has the same colour, else the texels as they are.</summary>
    private static Made Pack(byte[]? rgba)
    {
        if (rgba is null || rgba.Length == 0 || rgba.Length % 4 != 0) return new Made(rgba, null, 0, 0, 0);
        byte r = rgba[0], g = rgba[1], b = rgba[2];
        for (int i = 4; i < rgba.Length; i += 4)
            if (rgba[i] != r || rgba[i + 1] != g || rgba[i + 2] != b) return new Made(rgba, null, 0, 0, 0);
        var alpha = new byte[rgba.Length / 4];
        for (int i = 0; i < alpha.Length; i++) alpha[i] = rgba[4 * i + 3];
        return new Made(null, alpha, r, g, b);
    }

    // a running recipe is waited for; one that failed, or made the wrong size, leaves the texture clear
    private void Settle()
    {
        if (_drawing is null) return;
        Made made = default;
        try { made = _drawing.GetAwaiter().GetResult(); }
        catch (Exception e) { Debug.LogException(e); }
        _drawing = null;
        int texels = width * height;
        if (made.Alpha is { } a && a.Length == texels) { _alpha = a; _r = made.R; _g = made.G; _b = made.B; return; }
        if (made.Full is { } f && f.Length == texels * 4) { _stored = f; return; }
        Debug.LogError($"[Texture2D] the recipe of '{name}' made {made.Full?.Length ?? (made.Alpha?.Length * 4) ?? 0} bytes, not {texels * 4}; left clear");
        _stored = new byte[texels * 4];
    }

    // the texels in full, for an edit or a raw read: a packed texture is unpacked for good
    private byte[] Texels
    {
        get
        {
            if (_stored is { } d) return d;
            Settle();
            if (_stored is null)
            {
                var full = new byte[width * height * 4];
                CopyRawData(full);
                (_stored, _alpha) = (full, null);
            }
            return _stored;
        }
    }

    /// <summary>Whether the texels are held as one colour and an alpha plane (see the class notes).</summary>
    public bool isPacked
    {
        get
        {
            Settle();
            return _alpha is not null;
        }
    }

    /// <summary>
    /// Copies the texels out as RGBA bytes, bottom row first (or top row first, as some backends
    /// upload them), into <paramref name="destination"/> of width × height × 4 bytes. A packed
    /// texture stays packed.
    /// </summary>
    public void CopyRawData(Span<byte> destination, bool topRowFirst = false)
    {
        Settle();
        int row = width * 4;
        if (destination.Length < row * height) throw new ArgumentException($"{row * height} bytes needed, {destination.Length} given", nameof(destination));
        for (int y = 0; y < height; y++)
        {
            var to = destination.Slice((topRowFirst ? height - 1 - y : y) * row, row);
            if (_stored is { } full) { full.AsSpan(y * row, row).CopyTo(to); continue; }
            var alpha = _alpha.AsSpan(y * width, width);
            for (int x = 0, i = 0; x < alpha.Length; x++, i += 4) { to[i] = _r; to[i + 1] = _g; to[i + 2] = _b; to[i + 3] = alpha[x]; }
        }
    }

    public int width { get; private set; }
    public int height { get; private set; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;
    /// <summary>Increases on every <see cref="Apply"/> and resize; a backend re-uploads when it differs from what it holds.</summary>
    public int version { get; private set; }
    public Vector2 texelSize => new(1f / width, 1f / height);

    /// <summary>The texels as RGBA bytes, bottom row first.</summary>
    public ReadOnlySpan<byte> RawData => Texels;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 4;
        var d = Texels;
        d[i] = ToByte(c.r); d[i + 1] = ToByte(c.g); d[i + 2] = ToByte(c.b); d[i + 3] = ToByte(c.a);
    }

    /// <summary>The texel at (x, y); coordinates outside are clamped (or wrapped with <see cref="TextureWrapMode.Repeat"/>).</summary>
    public Color GetPixel(int x, int y)
    {
        x = Wrap(x, width); y = Wrap(y, height);
        Settle();
        if (_alpha is { } a) return Color.FromBytes(_r, _g, _b, a[y * width + x]);
        int i = (y * width + x) * 4;
        var d = _stored!;
        return Color.FromBytes(d[i], d[i + 1], d[i + 2], d[i + 3]);
    }

    /// <summary>Bilinear sample at normalised coordinates.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = u * width - 0.5f, fy = v * height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        var a = Color.LerpUnclamped(GetPixel(x0, y0), GetPixel(x0 + 1, y0), tx);
        var b = Color.LerpUnclamped(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), tx);
        return Color.LerpUnclamped(a, b, ty);
    }

    private int Wrap(int v, int n) => wrapMode == TextureWrapMode.Repeat ? ((v % n) + n) % n : Math.Clamp(v, 0, n - 1);

    /// <summary>Sets every texel from an array of width × height colours, bottom row first.</summary>
    public void SetPixels(Color[] colors)
    {
        if (colors is null || colors.Length != width * height)
        {
            Debug.LogError($"[Texture2D.SetPixels] expected {width * height} colours, got {colors?.Length ?? 0}");
            return;
        }
        var d = Texels;
        for (int i = 0; i < colors.Length; i++)
        {
            var c = colors[i];
            d[4 * i] = ToByte(c.r); d[4 * i + 1] = ToByte(c.g); d[4 * i + 2] = ToByte(c.b); d[4 * i + 3] = ToByte(c.a);
        }
    }

    public Color[] GetPixels()
    {
        var r = new Color[width * height];
        for (int i = 0; i < r.Length; i++) r[i] = GetPixel(i % width, i / width);
        return r;
    }

    /// <summary>Copies RGBA bytes (bottom row first) in.</summary>
    public void SetRawData(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != width * height * 4) { Debug.LogError($"[Texture2D.SetRawData] expected {width * height * 4} bytes, got {rgba.Length}"); return; }
        rgba.CopyTo(Texels);
    }

    /// <summary>Fills the whole texture with one colour.</summary>
    public void Fill(Color c)
    {
        byte r = ToByte(c.r), g = ToByte(c.g), b = ToByte(c.b), a = ToByte(c.a);
        var d = Texels;
        for (int i = 0; i < d.Length; i += 4) { d[i] = r; d[i + 1] = g; d[i + 2] = b; d[i + 3] = a; }
    }

    /// <summary>Makes the edits visible to the drawer.</summary>
    public void Apply() => version++;

    /// <summary>Changes the size; the contents are cleared.</summary>
    public void Reinitialize(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0) { Debug.LogError("[Texture2D.Reinitialize] size must be positive"); return; }
        width = newWidth; height = newHeight;
        _drawing = null;
        _alpha = null;
        _stored = new byte[width * height * 4];
        version++;
    }

    /// <summary>The texture as a PNG file's bytes.</summary>
    public byte[] EncodeToPNG()
    {
        // the encoder wants the top row first
        var flipped = new byte[width * height * 4];
        CopyRawData(flipped, topRowFirst: true);
        return Png.Encode(width, height, flipped);
    }

    private static byte ToByte(float f) => (byte)MathF.Round(Mathf.Clamp01(f) * 255f);
}

/// <summary>
/// A region of a texture drawn by images: its rectangle in texels, a pivot (fraction of the
/// rectangle), texels per world unit, and 9-slice borders (left, bottom, right, top in texels).
/// </summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        this.texture = texture; this.rect = rect; this.pivot = pivot; this.pixelsPerUnit = pixelsPerUnit; this.border = border;
        name = texture.name;
    }

    public Texture2D texture { get; }
    /// <summary>The region in texels (origin bottom left).</summary>
    public Rect rect { get; }
    public Rect textureRect => rect;
    /// <summary>Pivot as a fraction of the rectangle.</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    /// <summary>9-slice borders in texels: left, bottom, right, top.</summary>
    public Vector4 border { get; }
    public bool hasBorder => border != Vector4.Zero;
    /// <summary>The region in normalised texture coordinates (origin bottom left).</summary>
    public Rect uvRect => new(rect.x / texture.width, rect.y / texture.height, rect.width / texture.width, rect.height / texture.height);

    /// <summary>Makes a sprite over a region of a texture. A region outside the texture or a non-positive density is refused (null, one log line).</summary>
    public static Sprite? Create(Texture2D? texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        if (texture is null) { Debug.LogError("[Sprite.Create] no texture"); return null; }
        if (rect.width <= 0 || rect.height <= 0 || rect.x < 0 || rect.y < 0 || rect.xMax > texture.width + 1e-3f || rect.yMax > texture.height + 1e-3f)
        {
            Debug.LogError($"[Sprite.Create] {rect} lies outside the {texture.width}x{texture.height} texture");
            return null;
        }
        if (pixelsPerUnit <= 0) { Debug.LogError("[Sprite.Create] pixelsPerUnit must be positive"); return null; }
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > rect.width || border.Y + border.W > rect.height)
        {
            Debug.LogWarning($"[Sprite.Create] borders {border} do not fit {rect}; drawing without borders");
            border = Vector4.Zero;
        }
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border);
    }

    /// <summary>A sprite over the whole texture with its pivot in the middle.</summary>
    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f, Vector4 border = default)
        => Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), pixelsPerUnit, border)!;
}
