using Ludo.Client.Common;
using Ludo.Client.Match.Seats;
using Ludo.Client.Rooms;
using Ludo.Engine.Logging;

namespace Ludo.Client.Match.Controller;

/// <summary>
/// The match events: the acting client sends an event to the room, and every client, the sender included, applies it
/// when the room sends it back, in the room's one order. What arrives is checked before it is applied: the right sender
/// for the seat, values in range; anything else is logged and ignored.
/// </summary>
public sealed partial class OfflineGameplay
{
    /// <summary>A seat rolled: send the dice event; it is applied when the room echoes it.</summary>
    public void OnDiceRotate(int value, OfflinePlayerController offlinePlayerController)
    {
        if (gameover || !HoldForEcho(offlinePlayerController)) return;
        CustomLogger.ShowLog("Sending Dice Value  " + value, this);
        Send((int)GameplayValues.DiceRotate, new EventData()
            .Set("DiceValue", value)
            .Set("PlayerIndex", orderedOfflinePlayerControllers.IndexOf(offlinePlayerController)));
    }

    /// <summary>A pawn was chosen: send the pawn-move event; it is applied when the room echoes it.</summary>
    public void OnPawnClicked(int pawnIndex, int moveValue, OfflinePlayerController offlinePlayerController)
    {
        if (gameover || !HoldForEcho(offlinePlayerController)) return;
        // The tap is taken: no pawn of the seat can be tapped again while the move is on its way.
        foreach (var pawn in offlinePlayerController.pawns) pawn.SetHighLight(false);
        Send((int)GameplayValues.PawnClick, new EventData()
            .Set("PlayerIndex", orderedOfflinePlayerControllers.IndexOf(offlinePlayerController))
            .Set("ClickedPawn", pawnIndex)
            .Set("MoveValue", moveValue));
    }

    /// <summary>A seat's countdown lapsed here: send the turn switch; it is applied when the room echoes it. Answers false when
    /// the seat does not hold the turn.</summary>
    public bool SendTurnSwitch(OfflinePlayerController seat)
    {
        var position = orderedOfflinePlayerControllers.FindIndex(s => s._userId == seat._userId);
        if (position < 0 || !ReferenceEquals(orderedOfflinePlayerControllers[position], _currentPlayerTurn) || gameover) return false;
        // Nothing more may be sent for the lapsed turn: it would reach the room after the switch.
        _awaitingEcho.Add(seat);
        seat.DisableDiceInteraction();
        foreach (var pawn in seat.pawns) pawn.SetHighLight(false);
        Send((int)GameplayValues.TurnSwitch, new EventData().Set("PlayerTurn", position));
        return true;
    }

    /// <summary>Seats with an action sent from here that the room has not echoed yet.</summary>
    private readonly HashSet<OfflinePlayerController> _awaitingEcho = new();

    /// <summary>Whether the seat's action is still on its way to the room.</summary>
    public bool IsAwaitingEcho(OfflinePlayerController seat) => _awaitingEcho.Contains(seat);

    /// <summary>One action of a seat at a time: a second press before the first came back is not sent.</summary>
    private bool HoldForEcho(OfflinePlayerController seat)
    {
        if (_awaitingEcho.Add(seat)) return true;
        CustomLogger.ShowLog("An action of " + seat.myPlayer + " is still on its way to the room", this);
        return false;
    }

    /// <summary>Only raises: the event is applied here, as everywhere, when the room sends it back.</summary>
    private void Send(int code, EventData payload)
    {
        if (Room.RaiseEvent(code, payload)) return;
        CustomLogger.ShowErrorLog($"The room did not take event {code} {payload}", this);
        _awaitingEcho.Clear();
    }

    /// <summary>An own event came back (applied or refused): its seat may act again.</summary>
    private void ReleaseEcho(int code, EventData payload)
    {
        var key = code switch
        {
            (int)GameplayValues.DiceRotate or (int)GameplayValues.PawnClick => "PlayerIndex",
            (int)GameplayValues.TurnSwitch => "PlayerTurn",
            _ => null,
        };
        if (key is null) return;
        if (payload.TryGetInt(key, out var index) && index >= 0 && index < orderedOfflinePlayerControllers.Count)
            _awaitingEcho.Remove(orderedOfflinePlayerControllers[index]);
        else _awaitingEcho.Clear();
    }

    /// <summary>Longest a received event waits for this client's board to catch up before it is judged as it stands.</summary>
    public const double MaxEventWaitSeconds = 5;

    /// <summary>Frames it waits at least, so that after a stalled frame (a long jump of the clock) the walks and rolls
    /// that jump finished have been seen before the event is judged.</summary>
    public const int MinEventWaitFrames = 30;

    private readonly Queue<(int Code, EventData Payload, RoomPlayer? Sender)> _inbox = new();

    /// <summary>When the event at the head of the inbox became its head: its wait counts from then, not from its arrival, so
    /// that a burst (a resume's replay) gives every event its own wait.</summary>
    private double _headSince;

    private long _headSinceFrame;

    /// <summary>No received event is waiting for this board to catch up.</summary>
    public bool IsCaughtUp => _inbox.Count == 0;

    /// <summary>
    /// Events, this client's own among them, are applied in the room's order, each once this client has caught up with what
    /// came before it: the sender may already be a move ahead while a pawn here still walks or a die still rolls.
    /// </summary>
    private void OnRoomEvent(int code, EventData payload, RoomPlayer? sender)
    {
        if (_inbox.Count == 0) MarkHead();
        _inbox.Enqueue((code, payload, sender));
        DrainInbox();
    }

    private void DrainInbox()
    {
        while (_inbox.TryPeek(out var next))
        {
            var waitedEnough = Time - _headSince >= MaxEventWaitSeconds && Host.FrameCount - _headSinceFrame >= MinEventWaitFrames;
            if (!gameover && !waitedEnough && !IsCaughtUpFor(next.Code, next.Payload, next.Sender)) return;
            _inbox.Dequeue();
            MarkHead();
            if (next.Code == DepartureInOrder) ApplyDeparture(next.Sender!.UserId);
            else OnEventCallback(next.Code, next.Payload, next.Sender);
        }
    }

    private void MarkHead()
    {
        _headSince = Time;
        _headSinceFrame = Host.FrameCount;
    }

    private bool IsCaughtUpFor(int code, EventData payload, RoomPlayer? sender)
    {
        // The clock end waits for the board to come to rest: whether the turn under way had ended by then decides who plays
        // the last turn. A departure waits likewise: a capture of the leaver's pawn by the walk under way came first.
        if (code == DepartureInOrder || (code is MatchClockEndedCode or SeatLeftCode && sender?.IsRoom == true)) return BoardAtRest;
        if (code is not ((int)GameplayValues.DiceRotate or (int)GameplayValues.PawnClick or (int)GameplayValues.TurnSwitch)) return true;
        // A malformed event waits for nothing: the checks refuse it.
        if (!TrySeat(payload, code == (int)GameplayValues.TurnSwitch ? "PlayerTurn" : "PlayerIndex", out var index)) return true;
        var seat = orderedOfflinePlayerControllers[index];
        // Nothing to wait for when the sender may not act for that seat anyway: it is refused at once.
        if (sender is null) return true;
        if (code == (int)GameplayValues.TurnSwitch ? sender.UserId != seat._userId && !IsMaster(sender) : !Controls(sender, seat)) return true;
        return code switch
        {
            // A roll or a move for a turn that has ended, or a move with no value to play, is judged at once: nothing it waits
            // for will come (an own roll can reach the room after the lapse that ended the turn).
            (int)GameplayValues.DiceRotate => ReferenceEquals(seat, _currentPlayerTurn) && (seat.IsTurnEnding || seat.IsReadyForRoll),
            (int)GameplayValues.PawnClick => seat.HeldValue == -1 || seat.IsReadyForPawnChoice,
            // A lapse waits for the holder's walk or roll to end: the room ordered it after that move, which may have earned
            // the extra roll it lapses (applied during the walk, the walk's end would hand the turn on a second time).
            _ => ReferenceEquals(seat, _currentPlayerTurn) && (seat.IsTurnEnding || seat.IsReadyForRoll || seat.IsReadyForPawnChoice),
        };
    }

    /// <summary>No walk, roll or no-move pause of the turn holder under way: what the room ordered so far is on this board.</summary>
    private bool BoardAtRest =>
        _currentPlayerTurn is not { } holder || holder.IsTurnEnding || holder.IsReadyForRoll || holder.IsReadyForPawnChoice;

    /// <summary>A member's departure, queued with the match events: the room ordered it after the events before it.</summary>
    private const int DepartureInOrder = -1;

    /// <summary>Applies one match event, from this client or another, in the room's order.</summary>
    public void OnEventCallback(int eventCode, EventData payload, RoomPlayer? sender)
    {
        if (sender?.IsLocal == true) ReleaseEcho(eventCode, payload);
        var rejection = Check(eventCode, payload, sender, out var apply);
        MatchLog.Add(new MatchLogEntry(eventCode, payload.Values, sender?.UserId ?? "", sender?.IsLocal ?? false, _timerIncrementValue,
            rejection is null && apply is not null, rejection, sender is not null && IsMaster(sender), sender?.IsRoom ?? false));
        if (rejection is not null)
        {
            CustomLogger.ShowErrorLog($"Ignored event {eventCode} {payload} from '{sender?.UserId}': {rejection}", this);
            return;
        }
        apply?.Invoke();
        EventHandled?.Invoke(MatchLog.Entries[^1]);
    }

    /// <summary>Raised after each match event has been handled (applied or refused).</summary>
    public event Action<MatchLogEntry>? EventHandled;

    /// <summary>Answers why the event must not be applied, or null with the action that applies it.</summary>
    private string? Check(int code, EventData payload, RoomPlayer? sender, out Action? apply)
    {
        apply = null;
        if (sender is null) return "no sender";
        switch (code)
        {
            case (int)GameplayValues.SetTurn:
            {
                if (!payload.TryGetString("turn", out var turn)) return "no turn";
                if (!IsMaster(sender)) return "only the master client gives the first turn";
                if (orderedOfflinePlayerControllers.All(s => s._userId != turn)) return "unknown seat";
                apply = () => EnablePlayerBasedOnIndex(turn);
                return null;
            }
            case (int)GameplayValues.DiceRotate:
            {
                if (!payload.TryGetInt("DiceValue", out var value) || value is < 1 or > 6) return "dice value out of range";
                if (!TrySeat(payload, "PlayerIndex", out var index)) return "seat out of range";
                var seat = orderedOfflinePlayerControllers[index];
                var current = _currentPlayerTurn;
                if (current is null || !ReferenceEquals(seat, current)) return "that seat does not hold the turn";
                if (!Controls(sender, seat)) return "sender does not play that seat";
                if (seat.IsTurnEnding) return "that seat's turn is over";
                apply = () => current.StartRoutine(current.I_OnDiceClicked(value));
                return null;
            }
            case (int)GameplayValues.PawnClick:
            {
                if (!TrySeat(payload, "PlayerIndex", out var index)) return "seat out of range";
                var seat = orderedOfflinePlayerControllers[index];
                if (!payload.TryGetInt("ClickedPawn", out var pawnIndex) || pawnIndex < 0 || pawnIndex >= seat.pawns.Count) return "pawn out of range";
                if (!payload.TryGetInt("MoveValue", out var move) || move is < 1 or > 6) return "move value out of range";
                if (!Controls(sender, seat)) return "sender does not play that seat";
                if (seat.HeldValue == -1) return "no value held for that seat";
                var pawn = seat.pawns[pawnIndex];
                apply = () => pawn.OnPawnClicked(move);
                return null;
            }
            case (int)GameplayValues.TurnSwitch:
            {
                if (!TrySeat(payload, "PlayerTurn", out var index)) return "seat out of range";
                var seat = orderedOfflinePlayerControllers[index];
                if (!sender.IsLocal && sender.UserId != seat._userId && !IsMaster(sender)) return "only the seat's client or the master switches its turn";
                apply = () =>
                {
                    // A turn that ended by itself meanwhile is not lapsed as well.
                    if (ReferenceEquals(seat, _currentPlayerTurn) && !seat.IsTurnEnding) seat.ResetAllAndCompleteTheMove();
                    else CustomLogger.ShowErrorLog("Some Wrong Index is Coming while Switching the Turn and the Index is " + index, this);
                };
                return null;
            }
            case MatchClockEndedCode:
            {
                // The room's clock ran out: the match ends here as it does when this client's own clock runs out.
                if (!sender.IsRoom) return "only the room ends the match clock";
                apply = OnRoomClockEnded;
                return null;
            }
            case SeatLeftCode:
            {
                if (!sender.IsRoom) return "only the room orders a departure";
                if (!TrySeat(payload, "PlayerIndex", out var index)) return "seat out of range";
                var userId = orderedOfflinePlayerControllers[index]._userId;
                apply = () => ApplyDeparture(userId);
                return null;
            }
            case Ludo.RoomProtocol.MatchDice.SeedRevealedCode:
            {
                if (!sender.IsRoom) return "only the room reveals its dice seed";
                if (!payload.TryGetString(Ludo.RoomProtocol.MatchDice.SeedKey, out var seed)) return "no seed";
                apply = () => OnDiceSeedRevealed(seed);
                return null;
            }
            case (int)MessageEvents.TextMessage:
            {
                if (!payload.TryGetString("MESSAGE", out var message)) return "no message";
                if (sender.IsLocal) return null;
                payload.TryGetString("PLAYERID", out var name);
                var seat = OfflinePlayerControllers.FirstOrDefault(s => s._userId == sender.UserId)
                           ?? OfflinePlayerControllers.FirstOrDefault(s => s.myPlayer == name);
                apply = () => seat?.playerInfoUIController.ShowReceivedMessage(message);
                return null;
            }
            default:
                // Codes of other screens (matchmaking) are not the match's business.
                return null;
        }
    }

    /// <summary>The seat number the payload names under <paramref name="key"/>, when it is a seat of this match.</summary>
    private bool TrySeat(EventData payload, string key, out int index) =>
        payload.TryGetInt(key, out index) && index >= 0 && index < orderedOfflinePlayerControllers.Count;

    /// <summary>The room's own end of the match clock (its referee).</summary>
    private const int MatchClockEndedCode = Ludo.Rules.Wire.MatchEventCodes.MatchClockEnded;

    /// <summary>The room's own order of a seat's departure (its referee), in the room's log with the match events.</summary>
    private const int SeatLeftCode = Ludo.Rules.Wire.MatchEventCodes.SeatLeft;

    /// <summary>The master's duties (first turn, bots, lapses) are the room's too: its referee acts when the master does not.</summary>
    private bool IsMaster(RoomPlayer sender) =>
        sender.IsRoom || (sender.IsLocal ? Room.IsMasterClient : Room.MasterClient is { } master && master.UserId == sender.UserId);

    /// <summary>Whether the sender may act for the seat: its own client for a human, the master for a bot.</summary>
    private bool Controls(RoomPlayer sender, OfflinePlayerController seat)
    {
        if (sender.IsLocal) return seat.IsControlledHere;
        return sender.IsRoom || (seat.isBot ? IsMaster(sender) : sender.UserId == seat._userId);
    }
}
