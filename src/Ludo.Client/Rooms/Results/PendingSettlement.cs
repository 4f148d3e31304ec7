using System.Text.Json;
using Ludo.Client.Common.Backend;
using Ludo.Engine.Preferences;

namespace Ludo.Client.Rooms.Results;

/// <summary>
/// A settlement request not answered yet: its path and form fields, kept in the player's preferences so
/// that it is sent again after a restart.
/// </summary>
public sealed record PendingSettlement(string Path, IReadOnlyList<KeyValuePair<string, string>> Fields)
{
    public const string PreferenceKey = "pending_settlement";

    public BackendRequest ToRequest()
    {
        var request = BackendRequest.Post(Path);
        foreach (var field in Fields) request.Field(field.Key, field.Value);
        return request;
    }

    public void Store(IPreferences preferences)
    {
        preferences.SetString(PreferenceKey, JsonSerializer.Serialize(new Stored(Path, Fields.Select(f => new[] { f.Key, f.Value }).ToList())));
        preferences.Save();
    }

    public static void Forget(IPreferences preferences)
    {
        preferences.DeleteKey(PreferenceKey);
        preferences.Save();
    }

    /// <summary>The stored settlement, or null when there is none or it cannot be read (it is then dropped).</summary>
    public static PendingSettlement? Load(IPreferences preferences)
    {
        var text = preferences.GetString(PreferenceKey);
        if (text.Length == 0) return null;
        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(text);
            if (stored?.Path is { } path && path.StartsWith(BackendPaths.Prefix, StringComparison.Ordinal) && stored.Fields is { } fields
                && fields.All(f => f is { Length: 2 }))
            {
                return new PendingSettlement(path, fields.Select(f => KeyValuePair.Create(f[0], f[1])).ToList());
            }
        }
        catch (JsonException)
        {
        }
        Forget(preferences);
        return null;
    }

    private sealed record Stored(string? Path, List<string[]>? Fields);
}
