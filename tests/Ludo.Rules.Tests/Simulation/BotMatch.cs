using Ludo.Rules.Bots;
using Ludo.Rules.Events;
using Ludo.Rules.Rules;
using Ludo.Rules.Setup;
using Ludo.Rules.State;

namespace Ludo.Rules.Tests.Simulation;

/// <summary>What may go wrong at a table, as chances per step.</summary>
internal sealed record Faults(double Lapse = 0, double Departure = 0, double Probe = 0)
{
    public static readonly Faults None = new();
}

/// <summary>One match played to its end through the model: every seat by the bot's choices, with faults and stray events mixed in.</summary>
internal sealed class BotMatch
{
    private const int MaxEvents = 50_000;

    private readonly Random _faults;
    private readonly IRandomSource _bot;
    private readonly int _botWinLogic;
    private double _elapsed;

    public BotMatch(MatchSetup setup, int seed, Faults? faults = null, int botWinLogic = 2)
    {
        State = MatchState.Start(setup);
        _faults = new Random(seed);
        _bot = new SeededRandom(seed ^ 0x5eed);
        _botWinLogic = botWinLogic;
        Faults = faults ?? Faults.None;
    }

    public MatchState State { get; private set; }
    public Faults Faults { get; }
    public List<(MatchEvent Event, Sender Sender)> Log { get; } = new();
    public int Refused { get; private set; }

    /// <summary>Called after every applied event with the state before and after.</summary>
    public Action<MatchState, MatchEvent, Applied>? AfterEvent { get; init; }

    private MatchSetup Setup => State.Setup;

    // The first human plays here as the master client; a table of bots has the room as master.
    private Sender Master => Setup.Seats.FirstOrDefault(s => !s.IsBot) is { } human ? Sender.Player(human.UserId, isMaster: true) : Sender.Room;

    public MatchState PlayToEnd()
    {
        Apply(new FirstTurn(Setup.Seats[_faults.Next(Setup.TableSize)].UserId), Master);
        while (!State.IsOver)
        {
            if (Log.Count > MaxEvents) throw new InvalidOperationException($"The match did not end within {MaxEvents} events.");
            Step();
        }
        return State;
    }

    private void Step()
    {
        // Roughly the client's pace: a roll or a move every second or two.
        _elapsed += 0.5 + _faults.NextDouble() * 2;
        if (!State.ClockEnded && _elapsed >= Setup.MatchSeconds)
        {
            Apply(new MatchClockEnded(_elapsed), Sender.Room);
            return;
        }
        if (_faults.NextDouble() < Faults.Probe) Probe();
        if (State.IsOver) return;
        if (_faults.NextDouble() < Faults.Departure)
        {
            var present = Enumerable.Range(0, Setup.TableSize).Where(i => State.Seats[i].Status != SeatStatus.Left).ToList();
            Apply(new SeatLeft(present[_faults.Next(present.Count)]), Sender.Room);
            return;
        }
        var turn = State.Turn;
        if (_faults.NextDouble() < Faults.Lapse)
        {
            Apply(new TurnLapsed(turn), _faults.Next(2) == 0 ? SenderFor(turn) : Master);
            return;
        }
        Apply(BotPlayer.NextAction(State, _bot, _botWinLogic), SenderFor(turn));
    }

    /// <summary>A stray event from anybody: it must be refused, or be legal and applied like any other.</summary>
    private void Probe()
    {
        var n = Setup.TableSize;
        MatchEvent e = _faults.Next(5) switch
        {
            0 => new DiceRolled(_faults.Next(-1, n + 1), _faults.Next(0, 8)),
            1 => new PawnMoved(_faults.Next(-1, n + 1), _faults.Next(-1, 5), _faults.Next(0, 8)),
            2 => new TurnLapsed(_faults.Next(-1, n + 1)),
            3 => new FirstTurn(Setup.Seats[_faults.Next(n)].UserId),
            _ => new MatchClockEnded(_faults.NextDouble() * Setup.MatchSeconds),
        };
        var sender = _faults.Next(3) switch
        {
            0 => Sender.Player(Setup.Seats[_faults.Next(n)].UserId),
            1 => Sender.Player("stranger"),
            _ => Master,
        };
        if (MatchRules.Validate(State, e, sender) is null) Apply(e, sender);
        else
        {
            Refused++;
            Assert.Throws<InvalidOperationException>(() => MatchRules.Apply(State, e, sender));
        }
    }

    private Sender SenderFor(int seat) => Setup.Seats[seat].IsBot ? Master : Sender.Player(Setup.Seats[seat].UserId);

    private void Apply(MatchEvent e, Sender sender)
    {
        var before = State;
        var applied = MatchRules.Apply(State, e, sender);
        State = applied.State;
        Log.Add((e, sender));
        AfterEvent?.Invoke(before, e, applied);
    }
}
