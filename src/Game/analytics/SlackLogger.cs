using System.Text.Json.Nodes;

namespace Orvane.Core;

// Minimal stand-in: the error reporter lands with the error-reporting work, which replaces this file.
/// <summary>Posts each new error of a development build to the team channel (for now it only keeps the device extras).</summary>
public sealed class SlackLogger
{
    /// <summary>Extra attachments, in the order added.</summary>
    internal readonly List<JsonObject> additionalDataList = new();

    /// <summary>Adds an extra attachment sent with every report.</summary>
    public void SetupAdditionalData(string title, string text)
        => additionalDataList.Add(new JsonObject { ["color"] = "5040ff", ["title"] = title, ["text"] = text });

    /// <summary>Reports one error. No-op until the error-reporting work lands.</summary>
    public void SendToRemote(string condition, string stackTrace) { }
}
