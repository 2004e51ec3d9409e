using System.Text;

namespace Engine;

/// <summary>Log files that keep one previous file and no more, so that they cannot fill a disk.</summary>
public static class LogFiles
{
    /// <summary>Moves <paramref name="path"/> to <paramref name="previous"/>, replacing the file there.</summary>
    public static void MoveAside(string path, string previous)
    {
        if (File.Exists(path)) File.Move(path, previous, overwrite: true);
    }

    /// <summary>
    /// Appends <paramref name="text"/> to <paramref name="path"/>, first moving the file to
    /// <paramref name="previous"/> when the text would take it past <paramref name="maxBytes"/>.
    /// </summary>
    public static void Append(string path, string previous, string text, long maxBytes)
    {
        var bytes = new UTF8Encoding(false).GetBytes(text);
        var info = new FileInfo(path);
        if (info.Exists && info.Length > 0 && info.Length + bytes.Length > maxBytes) MoveAside(path, previous);
        using var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        fs.Write(bytes);
    }
}
