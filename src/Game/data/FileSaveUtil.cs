using System.Text;
using Engine;

namespace Orvane.Core;

/// <summary>Text helpers of the save file: Base64 of the UTF-16 little-endian bytes.</summary>
public static class ExtensionMethod
{
    /// <summary>The standard Base64 text of the UTF-16LE bytes of <paramref name="txt"/>.</summary>
    public static string EncodeToBase64(this string txt) => Convert.ToBase64String(Encoding.Unicode.GetBytes(txt));

    /// <summary>The inverse of <see cref="EncodeToBase64"/>; throws <see cref="FormatException"/> for text that is not Base64.</summary>
    public static string DecodeFromBase64(this string base64) => Encoding.Unicode.GetString(Convert.FromBase64String(base64));
}

/// <summary>Reads and writes small text files in the persistent data folder, optionally Base64-encoded.</summary>
public static class FileSaveUtil
{
    internal enum ReadStatus { Missing, Read, Unreadable }

    private static readonly HashSet<string> _failing = new(StringComparer.Ordinal);

    [StaticReset]
    internal static void ResetStatics() => _failing.Clear();

    /// <summary>The path of <paramref name="fileName"/> in the persistent data folder.</summary>
    public static string PathOf(string fileName, bool useEncodeFileName)
        => Application.persistentDataPath + "/" + (useEncodeFileName ? fileName.EncodeToBase64() : fileName);

    /// <summary>Writes <paramref name="data"/> (Base64-encoded when asked) atomically, replacing the file. Gives false when it could not.</summary>
    public static bool Save(string? fileName, string? data, bool useEncodeFileName, bool useEncodeData)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            Debug.LogError("[Orvane.Core.FileSaveUtil.Save] 파일명이 비어있습니다.");
            return false;
        }
        if (string.IsNullOrEmpty(data))
        {
            Debug.LogWarning("[Orvane.Core.FileSaveUtil.Save] 저장할 정보가 비어있습니다.");
            data = "";
        }
        var path = PathOf(fileName, useEncodeFileName);
        var text = useEncodeData ? data.EncodeToBase64() : data;
        try
        {
            AtomicFile.WriteAllText(path, text);
            _failing.Remove(fileName);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // said once until a write of that file succeeds again: a full disk must not fill the log with one line per save
            if (_failing.Add(fileName)) Debug.LogError($"[Orvane.Core.FileSaveUtil.Save] could not write {fileName}: {e.Message}; progress is kept for this run and saved when writing works again");
            return false;
        }
    }

    /// <summary>The file's text (decoded when asked); the empty text when it is missing or cannot be read or decoded.</summary>
    public static string Load(string? fileName, bool useEncodeFileName, bool useEncodeData)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            Debug.LogError("[Orvane.Core.FileSaveUtil.Load] 파일명이 비어있습니다.");
            return "";
        }
        var status = TryLoad(fileName, useEncodeFileName, useEncodeData, out var text, out var why);
        if (status == ReadStatus.Unreadable) Debug.LogError($"[Orvane.Core.FileSaveUtil.Load] could not read {fileName}: {why}");
        return text;
    }

    /// <summary>Reads without logging, telling a missing file from one that cannot be read or decoded.</summary>
    internal static ReadStatus TryLoad(string fileName, bool useEncodeFileName, bool useEncodeData, out string text, out string why)
    {
        text = "";
        why = "";
        var path = PathOf(fileName, useEncodeFileName);
        if (!File.Exists(path)) return ReadStatus.Missing;
        try
        {
            FileFaults.Check(FileFaults.Operation.Read, path);
            var raw = File.ReadAllText(path, Encoding.UTF8);
            text = useEncodeData ? raw.Trim().DecodeFromBase64() : raw;
            return ReadStatus.Read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            why = e is FormatException ? "not Base64 text" : e.Message;
            return ReadStatus.Unreadable;
        }
    }
}
