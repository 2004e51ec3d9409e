using System.Globalization;

namespace Orvane.Services;

/// <summary>One typed parameter of an analytics event: a string, an integer or a floating-point value.</summary>
public readonly struct AnalyticsParameter
{
    /// <summary>Parameter name.</summary>
    public string Name { get; }
    /// <summary>The value: a <see cref="string"/>, a <see cref="long"/> or a <see cref="double"/>.</summary>
    public object Value { get; }

    private AnalyticsParameter(string name, object value) { Name = name; Value = value; }

    public AnalyticsParameter(string name, string value) : this(name, (object)(value ?? "")) { }
    public AnalyticsParameter(string name, long value) : this(name, (object)value) { }
    public AnalyticsParameter(string name, double value) : this(name, (object)value) { }

    public override string ToString() => Name + "=" + Convert.ToString(Value, CultureInfo.InvariantCulture);
}

/// <summary>
/// The analytics service on the desktop: named events with typed parameters and user properties,
/// each recorded as one line of the event log (service "analytics").
/// </summary>
public static class AnalyticsService
{
    public const string ServiceName = "analytics";
    /// <summary>Event name under which a user property is recorded.</summary>
    public const string UserPropertyEvent = "set_user_property";

    /// <summary>Records an event without parameters.</summary>
    public static void LogEvent(string name) => EventLog.Write(ServiceName, name);

    /// <summary>Records an event with its parameters, in order.</summary>
    public static void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        var list = new List<KeyValuePair<string, object?>>(parameters.Count);
        foreach (var p in parameters) list.Add(new(p.Name, p.Value));
        EventLog.Write(ServiceName, name, list);
    }

    /// <summary>Records a user property (name and value).</summary>
    public static void SetUserProperty(string name, string value)
        => EventLog.Write(ServiceName, UserPropertyEvent, [new("name", name), new("value", value ?? "")]);
}
