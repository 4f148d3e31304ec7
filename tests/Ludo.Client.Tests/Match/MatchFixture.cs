using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Client.Match.Board;
using Ludo.Client.Match.Pawns;
using Ludo.Engine.Hosting;
using Ludo.Engine.Logging;
using Ludo.Engine.Preferences;
using Ludo.Engine.Timing;
using Ludo.Engine.Views;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Client.Tests.Match;

/// <summary>
/// A built board on a headless host driven by a manual clock, with recording seats and match.
/// Moves run in a few milliseconds of real time; the game's log lines are captured.
/// </summary>
internal sealed class MatchFixture : IDisposable
{
    public const double FrameStep = 1.0 / 60;

    // Long enough for any single move and the returns it causes; a move still running after it is a fault.
    private const double SettleLimitSeconds = 30;

    private readonly Dictionary<int, RecordingSeat> _seats = new();

    public MatchFixture(bool startOutOfTheBoard, BoardLayout? layout = null)
    {
        CustomLogger.Configure(new ProviderFactory(Log));
        Host = new EngineHost(Clock, new InMemoryPreferences());
        // An exception swallowed by the frame loop would otherwise only show up as a wrong position later.
        Host.Error += e => throw new InvalidOperationException("A frame failed.", e);
        Layout = layout ?? BoardLayout.LoadDefault();
        Settings = new MatchBoardSettings { StartOutOfTheBoard = startOutOfTheBoard };
        Match = new RecordingMatch(Settings);
        Board = BoardBuilder.Build(Host.ScreenLayer.AddChild(new View("Match")), Layout, Settings, Match);
    }

    public ManualClock Clock { get; } = new();
    public EngineHost Host { get; }
    public BoardLayout Layout { get; }
    public MatchBoardSettings Settings { get; }
    public RecordingMatch Match { get; }
    public BuiltBoard Board { get; }
    public MemoryLoggerProvider Log { get; } = new();

    public IEnumerable<string> ErrorLines => Log.Messages(LogLevel.Error);

    public PawnController Pawn(int seat, int pawn = 0) => Board.PawnsBySeat[seat][pawn];

    public CellManager Cell(int id) => Board.Cells[id];

    /// <summary>The recording seat that owns board seat <paramref name="seat"/>, named "Player" and the seat.</summary>
    public RecordingSeat Seat(int seat)
    {
        if (!_seats.TryGetValue(seat, out var recording))
            _seats[seat] = recording = new RecordingSeat($"Player{seat}");
        return recording;
    }

    /// <summary>Binds a pawn to its seat; on a start-on-board screen it then stands on its entry cell.</summary>
    public PawnController Bind(int seat, int pawn = 0)
    {
        var controller = Pawn(seat, pawn);
        controller.SetPlayerInfo(Seat(seat), Seat(seat).myPlayer);
        Settle();
        return controller;
    }

    public PawnController BindAt(int seat, int pawn, int pathIndex)
    {
        var controller = Bind(seat, pawn);
        PlaceAt(controller, pathIndex);
        return controller;
    }

    /// <summary>Walks a pawn forward to <paramref name="pathIndex"/> with real moves: a six to enter, then at most six a move.</summary>
    public void PlaceAt(PawnController pawn, int pathIndex)
    {
        if (pawn.GetCurrentIndex() < 0) Move(pawn, 6);
        while (pawn.GetCurrentIndex() < pathIndex)
            Move(pawn, Math.Min(6, pathIndex - pawn.GetCurrentIndex()));
        if (pawn.GetCurrentIndex() != pathIndex)
            throw new InvalidOperationException($"{pawn} did not reach path index {pathIndex}.");
    }

    /// <summary>Applies a move and runs frames until it and every return it caused have ended.</summary>
    public void Move(PawnController pawn, int moveValue)
    {
        pawn.OnPawnClicked(moveValue);
        Settle();
    }

    public void Settle()
    {
        var limit = Clock.CurrentTime + SettleLimitSeconds;
        while (Host.Tweens.ActiveCount > 0)
        {
            if (Clock.CurrentTime > limit)
                throw new InvalidOperationException($"Animations still running after {SettleLimitSeconds} s.");
            RunFor(FrameStep);
        }
    }

    public void RunFor(double seconds) => Host.RunFor(Clock, seconds, FrameStep);

    /// <summary>The default board with a bomb on one cell.</summary>
    public static BoardLayout LayoutWithBombOn(int cellId)
    {
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip };
        var root = JsonNode.Parse(BoardLayout.ReadDefaultJson(), documentOptions: options)!.AsObject();
        root["cells"]![cellId]!["bomb"] = true;
        return BoardLayout.Parse(root.ToJsonString());
    }

    public void Dispose() => CustomLogger.Configure(NullLoggerFactory.Instance);

    private sealed class ProviderFactory(ILoggerProvider provider) : ILoggerFactory
    {
        public ILogger CreateLogger(string categoryName) => provider.CreateLogger(categoryName);
        public void AddProvider(ILoggerProvider other) => throw new NotSupportedException();
        public void Dispose() { }
    }
}

/// <summary>A seat that keeps its panel score (never below 0) and records what the pawn asked of it.</summary>
internal sealed class RecordingSeat(string name) : IPawnSeat
{
    public const int HomeBonus = 56;

    public string myPlayer => name;
    public bool IsBot { get; set; }
    public int Score { get; set; }
    public List<int> ScoreUpdates { get; } = new();
    public int HomeBonuses { get; private set; }
    public int HomeSounds { get; private set; }
    public int TimerPauses { get; private set; }

    public bool GetBotStatus() => IsBot;

    public void UpdatePlayerScore(int scoreToAdd)
    {
        ScoreUpdates.Add(scoreToAdd);
        Score = Math.Max(0, Score + scoreToAdd);
    }

    public void MutiplyPlayerScore()
    {
        HomeBonuses++;
        Score += HomeBonus;
    }

    public void PlayReachedHomeSound() => HomeSounds++;

    public void PauseTimer() => TimerPauses++;
}

/// <summary>An offline match by default; records move requests and home banners.</summary>
internal sealed class RecordingMatch(MatchBoardSettings settings) : IPawnMatch
{
    public MatchBoardSettings BoardSettings => settings;
    public string LocalNickname { get; set; } = "Player0";
    public bool IsOfflineMode { get; set; } = true;
    public bool IsMasterClient { get; set; }
    public List<(int PawnIndex, int MoveValue, IPawnSeat Seat)> MoveRequests { get; } = new();
    public int HomeBanners { get; private set; }

    public void OnPawnClicked(int pawnIndex, int moveValue, IPawnSeat seat) => MoveRequests.Add((pawnIndex, moveValue, seat));

    public void home_() => HomeBanners++;
}

internal static class Geometry
{
    /// <summary>Where the layout puts a pawn spread at <paramref name="degrees"/> around a cell centre.</summary>
    public static Vector2 OnCircle(Vector2 centre, int degrees, float radius)
    {
        var radians = degrees * MathF.PI / 180;
        return centre + new Vector2(MathF.Cos(radians), MathF.Sin(radians)) * radius;
    }

    public static void AssertNear(Vector2 expected, Vector2 actual, string? what = null)
    {
        const float tolerance = 1e-3f;
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"{what ?? "position"}: expected {expected}, got {actual}");
    }
}
