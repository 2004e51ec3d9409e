namespace Game.App;

/// <summary>The game's icon (drawn by tools/make_icon.py), shipped inside the executable.</summary>
internal static class GameIcon
{
    /// <summary>The PNG's bytes, or null when the build carries none.</summary>
    public static byte[]? Png()
    {
        using var stream = typeof(GameIcon).Assembly.GetManifestResourceStream("icon.png");
        if (stream is null) return null;
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
