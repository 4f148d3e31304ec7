/*
 * Checks the board geometry and paths that BoardLayout builds from its JSON data. Most tests read
 * one shared default board and compare its cells, yards and seat paths with rules of the game:
 * quarter-turn symmetry, a common track, private home columns and single-square steps. The others
 * edit a fresh copy of the default JSON and parse it, to show that a bomb flag is picked up and
 * that inconsistent data is refused with a telling message.
 */
using System.Drawing;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Client.Match.Board;

namespace Ludo.Client.Tests.Match;

public sealed class BoardLayoutTests
{
    /// <summary>
    /// Shared by all tests here and only read; a test that needs other data parses its own board.
    /// </summary>
    private static readonly BoardLayout Board = BoardLayout.LoadDefault();
    private static readonly int[] Seats = Enumerable.Range(0, BoardLayout.SeatCount).ToArray();

    [Theory]
    [InlineData(0, 0, 6, 13)]     // entry
    [InlineData(0, 4, 6, 9)]
    [InlineData(0, 5, 5, 8)]      // cuts the corner of the centre square
    [InlineData(0, 8, 2, 8)]      // star
    [InlineData(0, 12, 0, 6)]
    [InlineData(0, 24, 7, 0)]
    [InlineData(0, 50, 7, 14)]    // last track cell
    [InlineData(0, 51, 7, 13)]    // home column
    [InlineData(0, 55, 7, 9)]
    [InlineData(0, 56, 7, 7.75)]  // home
    [InlineData(1, 0, 1, 6)]      // clockwise: the next seat's entry is on the left arm
    [InlineData(2, 0, 8, 1)]
    [InlineData(3, 0, 13, 8)]
    public void Path_cells_sit_on_the_classic_board(int seat, int index, float col, float row)
    {
        // GridToBoard turns the column and row into board units, so the cases can be read as
        // squares on a grid. The home case uses row 7.75 because that cell is not centred on a
        // square.
        Assert.Equal(Board.GridToBoard(col, row), Position(Board.Path(seat)[index]));
    }

    [Fact]
    public void Yards_fill_the_corners_with_pawns_centred_in_them()
    {
        // Seat 0's yard runs from -300 to -60 in X and from 60 to 300 in Y, so its centre is
        // (-180, 180).
        Assert.Equal(new RectangleF(-300, 60, 240, 240), Board.YardRect(0));
        Assert.Equal(new RectangleF(-300, -300, 600, 600),
            Seats.Select(Board.YardRect).Aggregate(RectangleF.Union));
        foreach (var seat in Seats)
        {
            var rect = Board.YardRect(seat);
            var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
            Assert.Equal(BoardLayout.PawnsPerSeat, Board.YardPositions(seat).Count);
            // The average of the four pawn positions must equal the centre, so moving a single
            // pawn off its place breaks the test.
            Assert.Equal(centre, Board.YardPositions(seat).Aggregate(Vector2.Add) / BoardLayout.PawnsPerSeat);
        }
    }

    [Fact]
    public void Each_seat_is_the_previous_one_turned_a_quarter_clockwise()
    {
        var mismatches = new List<string>();
        foreach (var seat in Seats)
        {
            // Wraps from seat 3 to seat 0, so the fourth turn must land back on the first seat.
            var next = (seat + 1) % BoardLayout.SeatCount;
            for (var i = 0; i < BoardLayout.PathLength; i++)
            {
                // The comparison is by position and not by cell id, since the seats use different
                // cells. It is exact, so the rotation may not introduce rounding.
                var expected = BoardLayout.RotateQuarter(Position(Board.Path(seat)[i]), 1);
                if (Position(Board.Path(next)[i]) != expected)
                    mismatches.Add($"seat {next} path index {i}");
            }
            for (var p = 0; p < BoardLayout.PawnsPerSeat; p++)
            {
                if (Board.YardPositions(next)[p] != BoardLayout.RotateQuarter(Board.YardPositions(seat)[p], 1))
                    mismatches.Add($"seat {next} yard pawn {p}");
            }
        }
        Assert.Empty(mismatches);
    }

    [Fact]
    public void All_seats_walk_one_shared_loop_of_52_track_cells()
    {
        var path0 = Board.Path(0);
        var trackIds = Board.Cells.Where(c => c.Kind == CellKind.Track).Select(c => c.Id).ToArray();
        Assert.Equal(BoardLayout.TrackLength, trackIds.Length);

        // Seat 0's track steps plus the square behind its entry close the loop.
        var loop = path0.Take(BoardLayout.TrackLength - 1).Concat(trackIds.Except(path0)).ToArray();
        Assert.Equal(BoardLayout.TrackLength, loop.Distinct().Count());

        // 52 / 4 = 13 steps from one seat's entry to the next.
        const int stepsBetweenEntries = BoardLayout.TrackLength / BoardLayout.SeatCount;
        foreach (var seat in Seats)
        {
            // Seat 3 starts at loop[39]; its step 13 gives 52 % 52 = 0, seat 0's entry, and its
            // last step, 50, gives 89 % 52 = 37.
            var expected = Enumerable.Range(0, BoardLayout.TrackLength - 1)
                .Select(i => loop[(stepsBetweenEntries * seat + i) % BoardLayout.TrackLength]);
            Assert.Equal(expected, Board.Path(seat).Take(BoardLayout.TrackLength - 1));
        }
    }

    [Fact]
    public void Home_columns_and_homes_belong_to_their_seat_alone()
    {
        foreach (var seat in Seats)
        {
            // Skipping 51 track cells leaves indexes 51 to 56: five home column cells and then the
            // home.
            var ownPart = Board.Path(seat).Skip(BoardLayout.TrackLength - 1).Select(id => Board.Cells[id]).ToArray();
            Assert.All(ownPart[..^1], c => Assert.Equal((CellKind.HomeColumn, seat), (c.Kind, c.OwnerSeat)));
            Assert.Equal((CellKind.Home, seat), (ownPart[^1].Kind, ownPart[^1].OwnerSeat));
            Assert.Same(ownPart[^1], Board.HomeCell(seat));
        }
        // Six cells for each of four seats make 24 ids, and a cell shared by two seats would lower
        // the distinct count.
        var ownedIds = Seats.SelectMany(s => Board.Path(s).Skip(BoardLayout.TrackLength - 1)).ToArray();
        Assert.Equal(ownedIds.Length, ownedIds.Distinct().Count());
        Assert.Equal(BoardLayout.SeatCount, Seats.Select(s => Board.HomeCell(s).Position).Distinct().Count());
    }

    [Fact]
    public void Only_the_entries_and_stars_are_protected()
    {
        const int starIndex = 8;
        var expected = Seats.SelectMany(s => new[] { Board.EntryCell(s).Id, Board.Path(s)[starIndex] }).Order();
        var protectedIds = Board.Cells.Where(c => c.IsProtected).Select(c => c.Id).Order();
        Assert.Equal(expected, protectedIds);
        // Eight in all. The count also shows that no seat's star falls on another seat's entry,
        // which the comparison of the two lists alone would let through.
        Assert.Equal(2 * BoardLayout.SeatCount, protectedIds.Count());
    }

    [Fact]
    public void Pawns_step_one_square_at_a_time_up_to_the_home_cell()
    {
        foreach (var seat in Seats)
        {
            var path = Board.Path(seat);
            var diagonalSteps = 0;
            // The last step, into the home cell in the centre square, is a short hop and not a grid step.
            for (var i = 0; i < BoardLayout.PathLength - 2; i++)
            {
                // The step is measured in squares on each axis, so the larger part is 1 for a
                // straight or a diagonal step, and more for a jump.
                var step = Vector2.Abs(Position(path[i + 1]) - Position(path[i])) / Board.CellSize;
                Assert.True(MathF.Max(step.X, step.Y) == 1, $"seat {seat}: step {i}->{i + 1} is {step} squares");
                if (step.X == 1 && step.Y == 1)
                    diagonalSteps++;
            }
            // Only the four turns around the centre square cut a corner.
            Assert.Equal(4, diagonalSteps);
        }
    }

    [Fact]
    public void Bomb_flags_are_read_from_the_data()
    {
        Assert.DoesNotContain(Board.Cells, c => c.HasBomb);

        // The edit is made at array index 20 and the flag is expected on id 20, so ids must match
        // positions in the cells array.
        var board = BoardLayout.Parse(EditedDefault(root => root["cells"]![20]!["bomb"] = true));

        Assert.Equal([20], board.Cells.Where(c => c.HasBomb).Select(c => c.Id));
    }

    /// <summary>
    /// Each case names one fault, which the switch turns into JSON, and a part of the message that
    /// must report it. Matching the message matters because every fault raises the same exception
    /// type.
    /// </summary>
    [Theory]
    [InlineData("truncated document", "not readable")]
    [InlineData("misspelt field", "not readable")]
    [InlineData("short path", "has 56 cells; expected 57")]
    [InlineData("unknown cell", "cell 999, which does not exist")]
    [InlineData("path misses entry", "not at its entry cell 1")]
    [InlineData("path ends at another home", "not seat 0's home")]
    [InlineData("repeated cell", "visits cell 0 twice")]
    [InlineData("home column of another seat", "index 52 must be seat 0's HomeColumn")]
    [InlineData("extra track cell", "share 52 track cells")]
    [InlineData("lopsided board", "seat 2 has no cell")]
    public void Inconsistent_data_is_rejected(string fault, string message)
    {
        // Each arm makes one small change. Removing index 56 leaves 56 of the 57 path cells, for
        // example, and cell 76 becomes the 53rd track cell where 52 are allowed.
        var json = fault switch
        {
            "truncated document" => BoardLayout.ReadDefaultJson()[..500],
            "misspelt field" => EditedDefault(root => Cell(root, 3).Add("bombs", true)),
            "short path" => EditedDefault(root => Path0(root).RemoveAt(56)),
            "unknown cell" => EditedDefault(root => Path0(root)[3] = 999),
            "path misses entry" => EditedDefault(root => root["seat0"]!["entry"] = 1),
            "path ends at another home" => EditedDefault(root => Path0(root)[56] = 73),
            "repeated cell" => EditedDefault(root => Path0(root)[1] = 0),
            "home column of another seat" => EditedDefault(root => Cell(root, 53)["owner"] = 1),
            "extra track cell" => EditedDefault(root => root["cells"]!.AsArray().Add(JsonNode.Parse(
                """{ "id": 76, "kind": "track", "col": 20, "row": 20 }"""))),
            "lopsided board" => EditedDefault(root => Cell(root, 64)["col"] = 20),
            _ => throw new ArgumentOutOfRangeException(nameof(fault)),
        };

        // Unreadable JSON must also surface as InvalidDataException, not as the JSON library's own
        // exception.
        var error = Assert.Throws<InvalidDataException>(() => BoardLayout.Parse(json));
        Assert.Contains(message, error.Message);
    }

    /// <summary>
    /// Uses the id as an index into Cells, which holds only while cells are stored in id order.
    /// </summary>
    private static Vector2 Position(int cellId) => Board.Cells[cellId].Position;

    /// <summary>
    /// Returns the live array inside the document, so changing it changes the JSON that is written
    /// out.
    /// </summary>
    private static JsonArray Path0(JsonObject root) => root["seat0"]!["path"]!.AsArray();

    private static JsonObject Cell(JsonObject root, int id) => root["cells"]![id]!.AsObject();

    private static string EditedDefault(Action<JsonObject> edit)
    {
        // The JSON parser rejects comments by default; skipping them lets default data that
        // contains comments be loaded.
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip };
        // Parsed anew on each call, so one case's edit cannot reach another.
        var root = JsonNode.Parse(BoardLayout.ReadDefaultJson(), documentOptions: options)!.AsObject();
        edit(root);
        return root.ToJsonString();
    }
}
