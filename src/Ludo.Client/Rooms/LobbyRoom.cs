namespace Ludo.Client.Rooms;

/// <summary>A joinable room of the lobby list; <see cref="Properties"/> are its lobby-visible ones.</summary>
public sealed record LobbyRoom(string Name, int PlayerCount, int MaxPlayers, IReadOnlyDictionary<string, object> Properties);
