using Ludo.RoomProtocol;
using Ludo.Rules.Records;

namespace Ludo.RoomServer.Referee;

/// <summary>The room's numbered log as the referee's path writes to it; the room grain is one host of it.</summary>
internal interface IRoomLogWriter
{
    /// <summary>Appends an event with the next number and delivers it to every connected member; answers its number.</summary>
    ValueTask<long> AppendEvent(int code, IReadOnlyDictionary<string, WireValue> data, int senderActor, string senderUserId, long senderSequence);

    /// <summary>Sets a property only the room sets, as a numbered change every member sees in order.</summary>
    ValueTask SetRoomOwnProperty(string key, WireValue value);

    /// <summary>Match events entered the log: the host keeps the referee's clock running and reports a result once.</summary>
    void AfterMatchEvents();

    /// <summary>The match is over and its seed is in the log: its whole record, for its players.</summary>
    ValueTask KeepRecord(MatchRecord record);
}

/// <summary>A member's event as it reached the room.</summary>
internal sealed record MemberEvent(int Code, IReadOnlyDictionary<string, WireValue> Data, int Actor, string UserId, bool IsMaster, long SenderSequence);

/// <summary>
/// The one path from the referee into the room's log: the events the room owed first, the dice commitment when a match
/// starts, the member's event with the room's own dice value in place of the client's, the match's record, and the seed's
/// reveal once the match is over. A room without a referee appends what it is given.
/// </summary>
internal sealed class RefereedRoomLog(RoomReferee? referee, IRoomLogWriter writer, Func<DateTimeOffset> now, string room, ILogger log)
{
    public RoomReferee? Referee => referee;

    /// <summary>Answers the event's number in the log, or the referee's refusal (nothing of the event appended).</summary>
    public async ValueTask<(long Sequence, string? Refusal)> Raise(MemberEvent e, IReadOnlyDictionary<string, WireValue> properties, IEnumerable<string> members)
    {
        var judgement = referee?.Judge(e.Code, e.Data, e.UserId, e.IsMaster, properties, members, now());
        if (judgement is not null)
        {
            await RaiseFromRoom(judgement.Before);
            if (judgement.Refusal is { } refusal)
            {
                log.LogInformation("Room {Room}: refused event {Code} from {UserId}: {Refusal}", room, e.Code, e.UserId, refusal);
                return (0, refusal);
            }
            // The commitment is in every member's properties before the first turn is.
            if (judgement.Commitment is { } commitment) await writer.SetRoomOwnProperty(MatchDice.CommitmentProperty, WireValue.Of(commitment));
        }
        var data = judgement?.Replaced ?? e.Data;
        var sequence = await writer.AppendEvent(e.Code, data, e.Actor, e.UserId, e.SenderSequence);
        if (judgement?.Admitted == true) referee!.Record(sequence, e.Code, data, e.UserId, e.IsMaster, isRoom: false, now());
        writer.AfterMatchEvents();
        await RevealWhenOver();
        return (sequence, null);
    }

    /// <summary>Appends the events the referee raises in the room's name.</summary>
    public async ValueTask RaiseFromRoom(IReadOnlyList<RoomRaised> raised)
    {
        foreach (var e in raised)
        {
            var sequence = await writer.AppendEvent(e.Code, e.Data, RoomSender.ActorNumber, RoomSender.UserId, 0);
            referee?.Record(sequence, e.Code, e.Data, RoomSender.UserId, isMaster: true, isRoom: true, now());
            log.LogInformation("Room {Room}: the referee raised {Event}", room, e.Event);
        }
        if (raised.Count == 0) return;
        writer.AfterMatchEvents();
        await RevealWhenOver();
    }

    /// <summary>What the referee owes by now, on the room's clock.</summary>
    public ValueTask RaiseDue() => referee is null ? ValueTask.CompletedTask : RaiseFromRoom(referee.Due(now()));

    /// <summary>A member left: the departure of its seat, when it had one in a running match.</summary>
    public ValueTask Departed(string userId) =>
        referee?.Departed(userId, now()) is { } departure ? RaiseFromRoom([departure]) : ValueTask.CompletedTask;

    /// <summary>Once the match is over: the seed goes into the log, and the whole record to its players.</summary>
    private async ValueTask RevealWhenOver()
    {
        if (referee?.TakeReveal() is not { } reveal) return;
        await writer.AppendEvent(reveal.Code, reveal.Data, RoomSender.ActorNumber, RoomSender.UserId, 0);
        if (referee.Record() is { } record) await writer.KeepRecord(record);
        log.LogInformation("Room {Room}: the match is over; its dice seed is revealed", room);
    }
}
