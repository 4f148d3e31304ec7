using Ludo.Client.Common;

namespace Ludo.Client.Rooms;

/// <summary>A room event as it was received: its code, payload and sender.</summary>
public sealed record ReceivedEvent(int Code, EventData Payload, RoomPlayer? Sender);

/// <summary>A room service that keeps the match events a game screen still loading would otherwise miss.</summary>
public interface IMatchEventSource
{
    /// <summary>The match events received since this client entered its room, in the room's order; from this call on they
    /// only go to <see cref="IRoomService.EventReceived"/>, until the next room.</summary>
    IReadOnlyList<ReceivedEvent> TakeMatchEvents();
}

/// <summary>
/// Keeps a room's match events from the moment the client enters the room until the match controller takes them: the
/// room's order does not wait for a screen, so a turn given while this client's game screen loads must still reach it.
/// </summary>
public sealed class MatchEventHold
{
    private readonly List<ReceivedEvent> _held = new();
    private bool _holding;

    public static bool IsMatchEvent(int code) => code is (int)MessageEvents.TextMessage
        or (int)GameplayValues.SetTurn or (int)GameplayValues.PawnClick or (int)GameplayValues.DiceRotate or (int)GameplayValues.TurnSwitch;

    /// <summary>A room was entered: hold its match events.</summary>
    public void Open()
    {
        _held.Clear();
        _holding = true;
    }

    /// <summary>Out of the room: nothing is held.</summary>
    public void Close()
    {
        _held.Clear();
        _holding = false;
    }

    public void Keep(int code, EventData payload, RoomPlayer? sender)
    {
        if (_holding && IsMatchEvent(code)) _held.Add(new ReceivedEvent(code, payload, sender));
    }

    public IReadOnlyList<ReceivedEvent> Take()
    {
        var taken = _held.ToArray();
        Close();
        return taken;
    }
}
