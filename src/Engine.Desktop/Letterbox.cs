using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// Where the portrait game frame sits inside a window of any shape: the largest 9:16 rectangle,
/// centred, with bars on the other sides. Window coordinates have the origin at the top left;
/// screen (game frame) coordinates are pixels with the origin at the bottom left.
/// </summary>
public readonly record struct Letterbox(int WindowWidth, int WindowHeight, int X, int Y, int Width, int Height)
{
    public const int AspectW = 9, AspectH = 16;

    /// <summary>The frame for a window of <paramref name="windowWidth"/> × <paramref name="windowHeight"/> pixels.</summary>
    public static Letterbox For(int windowWidth, int windowHeight)
    {
        int ww = Math.Max(1, windowWidth), wh = Math.Max(1, windowHeight);
        int w, h;
        if ((long)ww * AspectH > (long)wh * AspectW) { h = wh; w = (int)Math.Round(wh * AspectW / (double)AspectH); }
        else { w = ww; h = (int)Math.Round(ww * AspectH / (double)AspectW); }
        w = Math.Clamp(w, 1, ww); h = Math.Clamp(h, 1, wh);
        return new Letterbox(ww, wh, (ww - w) / 2, (wh - h) / 2, w, h);
    }

    /// <summary>A window point (top-left origin) in game-frame pixels (bottom-left origin); not clamped.</summary>
    public Vector2 WindowToScreen(Vector2 window) => new(window.X - X, Height - (window.Y - Y));

    /// <summary>A game-frame point (bottom-left origin) in window pixels (top-left origin).</summary>
    public Vector2 ScreenToWindow(Vector2 screen) => new(screen.X + X, Y + Height - screen.Y);

    /// <summary>Whether a window point falls inside the game frame (not on a bar).</summary>
    public bool ContainsWindowPoint(Vector2 window)
        => window.X >= X && window.X < X + Width && window.Y >= Y && window.Y < Y + Height;

    /// <summary>A screen point held inside the frame.</summary>
    public Vector2 ClampScreen(Vector2 screen) => new(Math.Clamp(screen.X, 0, Width - 1), Math.Clamp(screen.Y, 0, Height - 1));
}
