using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ludo.Client.Common.Backend;

/// <summary>
/// Reads backend answers the way every screen does: each value as text, numbers parsed from that
/// text by the caller.
/// </summary>
public static class BackendJson
{
    /// <summary>
    /// The member's value as text, or null when the member is missing: a string as it is, a number as
    /// the backend wrote it, booleans as "true"/"false", JSON null as "null", objects and arrays as JSON.
    /// </summary>
    public static string? Text(this JsonObject? json, string member) =>
        json is not null && json.TryGetPropertyValue(member, out var value) ? AsText(value) : null;

    /// <summary>One value as text, by the rules of <see cref="Text(JsonObject?, string)"/>.</summary>
    public static string AsText(this JsonNode? value)
    {
        if (value is null) return "null";
        return value.GetValueKind() switch
        {
            JsonValueKind.String => value.GetValue<string>(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => value.ToJsonString(),
        };
    }

    /// <summary>The body as one JSON object, or null when it is anything else.</summary>
    public static JsonObject? ParseObject(string body)
    {
        if (string.IsNullOrWhiteSpace(body)) return null;
        try
        {
            return JsonNode.Parse(body) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
