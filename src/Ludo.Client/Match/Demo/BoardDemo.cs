using System.Collections;
using Ludo.Client.Common;
using Ludo.Client.Match.Board;
using Ludo.Client.Match.Pawns;
using Ludo.Engine.Elements;
using Ludo.Engine.Routines;
using Ludo.Engine.Views;

namespace Ludo.Client.Match.Demo;

/// <summary>A seat stand-in for the demo: keeps a score and shows it.</summary>
internal sealed class DemoSeat(string name, View? scoreLabel) : IPawnSeat
{
    public string myPlayer => name;
    public int Score { get; private set; }
    public int HomeSounds { get; private set; }

    public bool GetBotStatus() => true;

    public void UpdatePlayerScore(int scoreToAdd)
    {
        Score = Math.Max(0, Score + scoreToAdd);
        Show();
    }

    public void MutiplyPlayerScore()
    {
        Score += 56;
        Show();
    }

    public void PlayReachedHomeSound() => HomeSounds++;

    public void PauseTimer() { }

    private void Show()
    {
        if (scoreLabel?.Text is { } text) text.Value = $"{name}  {Score}";
    }
}

/// <summary>
/// Drives the board through a fixed script of moves — pawns enter, walk, capture, stack and reach
/// home — so the board and its animations can be seen before whole matches are played on it.
/// </summary>
public sealed class BoardDemo : Element, IPawnMatch
{
    /// <summary>(screen seat, pawn index, value) in playing order.</summary>
    public static readonly (int Seat, int Pawn, int Value)[] Script =
    {
        (0, 0, 6), (1, 0, 6), (2, 0, 6), (3, 0, 6),
        (0, 0, 6), (0, 0, 6), (0, 0, 6), (0, 0, 2), // seat 0's pawn reaches index 20
        (1, 0, 4), (1, 0, 3),                      // seat 1 lands on it: capture
        (1, 0, 6),                                 // onto seat 2's protected entry: two colours share it
        (0, 1, 6), (0, 2, 6),                      // two of seat 0's pawns stack on its entry
        (3, 0, 6), (3, 0, 6), (3, 0, 6), (3, 0, 6), (3, 0, 6), (3, 0, 6), (3, 0, 6), (3, 0, 6), (3, 0, 6),
        (3, 0, 2),                                 // seat 3's first pawn walks all the way home
        (2, 1, 6), (2, 1, 3),
    };

    private readonly List<DemoSeat> _seats = new();
    private BuiltBoard? _board;

    public BoardDemo(MatchBoardSettings settings) => BoardSettings = settings;

    public MatchBoardSettings BoardSettings { get; }
    public string LocalNickname => "";
    public bool IsOfflineMode => true;
    public bool IsMasterClient => true;

    /// <summary>Seconds between two moves of the script.</summary>
    public double PauseBetweenMoves { get; set; } = 0.35;

    /// <summary>Load the screen again after the script, so the window keeps showing motion.</summary>
    public bool Loop { get; set; }

    public bool IsFinished { get; private set; }
    public int HomeBannersShown { get; private set; }
    public IReadOnlyList<int> Scores => _seats.Select(s => s.Score).ToList();
    public BuiltBoard Board => _board ?? throw new InvalidOperationException("The demo has no board yet.");

    public void Bind(BuiltBoard board, IReadOnlyList<View?> scoreLabels)
    {
        _board = board;
        for (var seat = 0; seat < board.PawnsBySeat.Count; seat++)
        {
            var demoSeat = new DemoSeat(Palette.SeatColourNames[seat], seat < scoreLabels.Count ? scoreLabels[seat] : null);
            _seats.Add(demoSeat);
            foreach (var pawn in board.PawnsBySeat[seat]) pawn.SetPlayerInfo(demoSeat, demoSeat.myPlayer);
            demoSeat.UpdatePlayerScore(0);
        }
    }

    protected override void Start() => StartRoutine(Play());

    private IEnumerator Play()
    {
        yield return new WaitForSeconds(0.5);
        foreach (var (seat, pawnIndex, value) in Script)
        {
            var pawn = Board.PawnsBySeat[seat][pawnIndex];
            pawn.ClearAvailableMoves();
            if (!pawn.PawnCanMove(value)) continue;
            pawn.OnPawnClicked(value);
            yield return new WaitUntil(() => !pawn.isPawnMoving);
            yield return new WaitForSeconds(PauseBetweenMoves);
        }
        IsFinished = true;
        if (!Loop) yield break;
        yield return new WaitForSeconds(3);
        Host.Screens.Load(Host.Screens.CurrentName!);
    }

    public void OnPawnClicked(int pawnIndex, int moveValue, IPawnSeat seat)
    {
        var seatIndex = _seats.FindIndex(s => ReferenceEquals(s, seat));
        if (seatIndex >= 0) Board.PawnsBySeat[seatIndex][pawnIndex].OnPawnClicked(moveValue);
    }

    public void home_() => HomeBannersShown++;
}
