namespace Ludo.RoomServer.Grains;

/// <summary>
/// The last finished match of one room, in memory: kept for an hour after it was last asked for, then let go (the
/// players download it from the result screen; a restart of the cluster loses it).
/// </summary>
[CollectionAgeLimit(Minutes = 60)]
internal sealed class MatchArchiveGrain : Grain, IMatchArchiveGrain
{
    private string? _log;
    private string[] _players = [];

    public Task Keep(string log, string[] players)
    {
        _log = log;
        _players = players;
        return Task.CompletedTask;
    }

    public Task<string?> Get(string userId) => Task.FromResult(_log is not null && _players.Contains(userId, StringComparer.Ordinal) ? _log : null);
}
