using System.Collections.Concurrent;

namespace Ludo.RoomServer.Connections;

/// <summary>The connections of this node by connection id, and which of them receive the lobby's list.</summary>
internal sealed class ConnectionRegistry
{
    private readonly ConcurrentDictionary<string, ClientSession> _sessions = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, ClientSession> _inLobby = new(StringComparer.Ordinal);

    public int Count => _sessions.Count;

    // Enumerated rather than read through Values, which takes every lock of the table and copies it: the sweep reads all
    // connections every second and the lobby's changes all its watchers, beside calls that add and remove connections.
    public IEnumerable<ClientSession> All => _sessions.Select(entry => entry.Value);

    /// <summary>Kept apart so a lobby change costs as many sends as there are lobby connections, not connections.</summary>
    public IEnumerable<ClientSession> InLobby => _inLobby.Select(entry => entry.Value);

    public void Add(ClientSession session) => _sessions[session.ConnectionId] = session;

    public ClientSession? Find(string connectionId) => _sessions.GetValueOrDefault(connectionId);

    public ClientSession? Remove(string connectionId)
    {
        _inLobby.TryRemove(connectionId, out _);
        return _sessions.TryRemove(connectionId, out var session) ? session : null;
    }

    public void EnterLobby(ClientSession session)
    {
        if (_sessions.ContainsKey(session.ConnectionId)) _inLobby[session.ConnectionId] = session;
    }

    public void LeaveLobby(string connectionId) => _inLobby.TryRemove(connectionId, out _);
}
