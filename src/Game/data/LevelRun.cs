using System.Globalization;
using System.Text.Json;

namespace Orvane.Core;

/// <summary>
/// One play of a mini-game as the player saw it end: cleared or not, skipped afterwards, the seconds
/// it took, the revives used and what was left. <see cref="LeftSeconds"/> and <see cref="LeftCount"/>
/// are negative where the game has no such figure.
/// </summary>
public sealed record LevelRun
{
    /// <summary>The campaign stage it was played at (0 for a practice run).</summary>
    public int Stage { get; init; }
    /// <summary>The game, 1–6.</summary>
    public int Level { get; init; }
    public bool Cleared { get; init; }
    /// <summary>Left by "No thanks": counted as skipped in the round.</summary>
    public bool Skipped { get; init; }
    /// <summary>Seconds of play, from the start of play to the outcome, not counting a continue offer on screen.</summary>
    public float Seconds { get; init; }
    public int Revives { get; init; }
    /// <summary>Seconds left on the game's clock, or −1.</summary>
    public float LeftSeconds { get; init; } = -1f;
    /// <summary>The game's count that was left (runners through, marbles, health), or −1.</summary>
    public int LeftCount { get; init; } = -1;

    internal void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("stage", Stage);
        w.WriteNumber("level", Level);
        w.WriteBoolean("cleared", Cleared);
        w.WriteBoolean("skipped", Skipped);
        w.WriteNumber("seconds", Round2(Seconds));
        w.WriteNumber("revives", Revives);
        w.WriteNumber("left_seconds", Round2(LeftSeconds));
        w.WriteNumber("left_count", LeftCount);
        w.WriteEndObject();
    }

    // hundredths are all a screen shows; shorter numbers keep the file small
    private static double Round2(float v) => Math.Round(v, 2);

    /// <summary>A run from its JSON object, or null when it is not one (a bad entry is dropped, never the record).</summary>
    internal static LevelRun? Read(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        try
        {
            var run = new LevelRun
            {
                Stage = Int(e, "stage", 0),
                Level = Int(e, "level", 0),
                Cleared = Bool(e, "cleared"),
                Skipped = Bool(e, "skipped"),
                Seconds = Float(e, "seconds", 0f),
                Revives = Int(e, "revives", 0),
                LeftSeconds = Float(e, "left_seconds", -1f),
                LeftCount = Int(e, "left_count", -1),
            };
            bool sane = run.Level is >= 1 and <= 6 && run.Stage >= 0 && float.IsFinite(run.Seconds) && run.Seconds >= 0f && run.Revives >= 0;
            return sane ? run : null;
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    private static int Int(JsonElement e, string name, int fallback) => e.TryGetProperty(name, out var v) ? v.GetInt32() : fallback;
    private static float Float(JsonElement e, string name, float fallback) => e.TryGetProperty(name, out var v) ? v.GetSingle() : fallback;
    private static bool Bool(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.GetBoolean();

    /// <summary>Minutes and seconds, "0:31"; an hour or more as "1:02:05".</summary>
    public static string Clock(float seconds)
    {
        int s = (int)MathF.Floor(Math.Max(0f, seconds));
        var t = TimeSpan.FromSeconds(s);
        return t.TotalHours >= 1
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", (int)t.TotalHours, t.Minutes, t.Seconds)
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", t.Minutes, t.Seconds);
    }
}
