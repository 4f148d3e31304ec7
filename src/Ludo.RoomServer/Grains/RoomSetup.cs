/*
 * Keeps a room's settings from creation on. Apply merges a change request into the property
 * dictionary and the open and visible flags, then reports the result as a PropertyChange;
 * LobbyProperties picks the listed subset from the same dictionary. The player limit, privacy and
 * lobby keys stay as created.
 */
using Ludo.RoomProtocol;

namespace Ludo.RoomServer.Grains;

/// <summary>A room's options and custom properties.</summary>
internal sealed class RoomSetup(CreateRoomRequest request)
{
    public int MaxPlayers { get; } = request.MaxPlayers;
    public bool IsOpen { get; private set; } = request.IsOpen;
    public bool IsVisible { get; private set; } = request.IsVisible;
    public bool IsPrivate { get; } = request.IsPrivate;
    public Dictionary<string, WireValue> Properties { get; } = new(request.Properties ?? WireTable.Empty, StringComparer.Ordinal);
    public IReadOnlyList<string> LobbyKeys { get; } = (request.LobbyKeys ?? []).Distinct(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Zero means no limit; with a limit of 4 the room is full from the fourth member on.
    /// </summary>
    public bool IsFull(int members) => MaxPlayers > 0 && members >= MaxPlayers;

    public Dictionary<string, WireValue> LobbyProperties()
    {
        var visible = new Dictionary<string, WireValue>(StringComparer.Ordinal);
        foreach (var key in LobbyKeys)
        {
            if (Properties.TryGetValue(key, out var value)) visible[key] = value;
        }
        return visible;
    }

    public PropertyChange Apply(SetRoomPropertiesRequest request)
    {
        var changed = new Dictionary<string, WireValue>(request.Properties ?? WireTable.Empty, StringComparer.Ordinal);
        foreach (var (key, value) in changed) Properties[key] = value;
        // Runs after the sets, so a key both set and removed ends up gone yet is reported in both
        // lists. ToArray performs the removals here, once; absent keys drop out.
        var removed = (request.RemoveKeys ?? []).Where(Properties.Remove).ToArray();
        // Has to compare before the assignments below overwrite the old flags; a null flag means
        // unchanged.
        var flagsChanged = (request.IsOpen is { } open && open != IsOpen) || (request.IsVisible is { } visible && visible != IsVisible);
        IsOpen = request.IsOpen ?? IsOpen;
        IsVisible = request.IsVisible ?? IsVisible;
        var touchesListing = flagsChanged || changed.Keys.Concat(removed).Any(key => LobbyKeys.Contains(key));
        return new PropertyChange(changed, removed, touchesListing);
    }
}

internal sealed record PropertyChange(IReadOnlyDictionary<string, WireValue> Changed, IReadOnlyList<string> Removed, bool TouchesListing);
