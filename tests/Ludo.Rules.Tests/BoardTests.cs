/*
 * Checks the rules' board model against the client's board and against what each player would see
 * on screen. The first test compares cells and paths directly, the second tries all pairs of pawn
 * places for each viewer, and the last breaks the embedded board data and expects Parse to refuse
 * it.
 */
using Ludo.Client.Match.Board;
using Ludo.Rules.Board;
using Ludo.Rules.Setup;

namespace Ludo.Rules.Tests;

public sealed class BoardTests
{
    [Fact]
    public void The_model_numbers_cells_and_paths_as_the_client_board_does()
    {
        var client = BoardLayout.LoadDefault();
        var model = BoardGeometry.Default;
        Assert.Equal(client.Cells.Count, model.CellCount);
        for (var seat = 0; seat < BoardGeometry.BoardSeats; seat++) Assert.Equal(client.Path(seat), model.Path(seat));
        Assert.Equal(client.Cells.Select(c => c.IsProtected), Enumerable.Range(0, model.CellCount).Select(model.IsProtected));
    }

    /// <summary>
    /// The flag says whether the client's quarters already agree with the model: they do for 2 and
    /// 4 seats, but not for 3.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void Every_screen_drawn_from_the_model_shows_the_same_meetings_of_pawns(int seats, bool todayAgrees)
    {
        // Pawn places of two seats that share a cell in the model share one on every client's screen.
        var setup = MatchSetup.Create(GameMode.Classic, Enumerable.Range(0, seats).Select(i => new SeatSetup("u" + i, false)));
        var board = setup.Board;
        var todayDiffers = false;
        for (var local = 0; local < seats; local++)
        for (var a = 0; a < seats; a++)
        for (var b = a + 1; b < seats; b++)
        for (var i = 0; i < BoardGeometry.PathLength; i++)
        for (var j = 0; j < BoardGeometry.PathLength; j++)
        {
            // True when step i of seat a and step j of seat b are the same cell. The screen
            // quarters must give the same answer for every viewer.
            var inModel = setup.CellAt(a, i) == setup.CellAt(b, j);
            Assert.Equal(inModel, board.CellAt(setup.ScreenQuarterOf(a, local), i) == board.CellAt(setup.ScreenQuarterOf(b, local), j));
            // Collects instead of asserting, because with 3 seats a single differing pair is
            // enough and most pairs may agree.
            todayDiffers |= inModel != (board.CellAt(setup.ClientQuarterOf(a, local), i) == board.CellAt(setup.ClientQuarterOf(b, local), j));
        }
        Assert.Equal(!todayAgrees, todayDiffers);
        // Where the two agree, the quarters themselves must be equal too, not just the meetings.
        if (todayAgrees)
            for (var local = 0; local < seats; local++)
                Assert.Equal(Enumerable.Range(0, seats).Select(s => setup.ClientQuarterOf(s, local)), Enumerable.Range(0, seats).Select(s => setup.ScreenQuarterOf(s, local)));
    }

    [Fact]
    public void Board_data_with_a_bomb_or_a_broken_path_is_refused()
    {
        var json = System.Text.Json.Nodes.JsonNode.Parse(ShippedJson(),
            documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        json["cells"]![12]!["bomb"] = true;
        Assert.Throws<InvalidDataException>(() => BoardGeometry.Parse(json.ToJsonString()));
        // Undoes the bomb so that the second refusal can come only from the shortened path.
        json["cells"]![12]!["bomb"] = false;
        json["seat0"]!["path"]!.AsArray().RemoveAt(3);
        Assert.Throws<InvalidDataException>(() => BoardGeometry.Parse(json.ToJsonString()));
    }

    /// <summary>
    /// Reads the data embedded in the rules assembly, so the test breaks a copy of the real board.
    /// </summary>
    private static string ShippedJson()
    {
        using var stream = typeof(BoardGeometry).Assembly.GetManifestResourceStream("Ludo.Rules.board.json")!;
        return new StreamReader(stream).ReadToEnd();
    }
}
