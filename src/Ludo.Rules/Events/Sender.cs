namespace Ludo.Rules.Events;

/// <summary>
/// Who raised an event: a room member (by user id, and whether it was the room's master client when
/// it sent), or the room itself (the referee: departures, the room's clock, lapses it decides).
/// </summary>
public sealed record Sender(string UserId, bool IsMaster, bool IsRoom = false)
{
    public static readonly Sender Room = new("", IsMaster: true, IsRoom: true);

    public static Sender Player(string userId, bool isMaster = false) => new(userId, isMaster);
}
