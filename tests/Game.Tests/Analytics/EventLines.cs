/*
 * Reads the event log back into records that keep file order and each line's parameter order, so
 * tests can assert sequence as well as values.
 */
using System.Text.Json;
using Orvane.Services;

namespace Orvane.Tests;

/// <summary>One line of the event log, read back.</summary>
public sealed record EventLine(string Service, string Event, IReadOnlyList<(string name, JsonElement value)> Params)
{
    /// <summary>
    /// Strings come back unquoted and other kinds as raw JSON text, so a number 0.25 reads "0.25".
    /// An absent name throws; use Has to test for one.
    /// </summary>
    public string P(string name) => Params.First(p => p.name == name).value is var v && v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText();
    public bool Has(string name) => Params.Any(p => p.name == name);
    public IEnumerable<string> Names => Params.Select(p => p.name);

    /// <summary>Flushes the event log and reads every line of it.</summary>
    public static List<EventLine> Read(string dataPath)
    {
        EventLog.Flush();
        var path = Path.Combine(dataPath, EventLog.FileName);
        // A run that logged nothing gives an empty list, not an error.
        if (!File.Exists(path)) return new();
        var list = new List<EventLine>();
        foreach (var line in File.ReadAllLines(path))
        {
            var doc = JsonDocument.Parse(line).RootElement.Clone();
            var ps = doc.GetProperty("params").EnumerateObject().Select(p => (p.Name, p.Value)).ToList();
            list.Add(new(doc.GetProperty("service").GetString()!, doc.GetProperty("event").GetString()!, ps));
        }
        return list;
    }
}
