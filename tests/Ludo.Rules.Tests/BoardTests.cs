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

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void Every_client_sees_the_same_meetings_of_pawns(int seats)
    {
        // Each client draws its own seat first; the model draws the first seat first. Same game when
        // every pair of pawn places that share a cell on one board shares it on the other.
        var setup = MatchSetup.Create(GameMode.Classic, Enumerable.Range(0, seats).Select(i => new SeatSetup("u" + i, false)));
        var board = setup.Board;
        for (var local = 0; local < seats; local++)
        for (var a = 0; a < seats; a++)
        for (var b = a + 1; b < seats; b++)
        for (var i = 0; i < BoardGeometry.PathLength; i++)
        for (var j = 0; j < BoardGeometry.PathLength; j++)
        {
            var inModel = setup.CellAt(a, i) == setup.CellAt(b, j);
            var onScreen = board.CellAt(setup.ScreenBoardSeatOf(a, local), i) == board.CellAt(setup.ScreenBoardSeatOf(b, local), j);
            Assert.Equal(inModel, onScreen);
        }
    }

    [Fact]
    public void Board_data_with_a_bomb_or_a_broken_path_is_refused()
    {
        var json = System.Text.Json.Nodes.JsonNode.Parse(ShippedJson(),
            documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        json["cells"]![12]!["bomb"] = true;
        Assert.Throws<InvalidDataException>(() => BoardGeometry.Parse(json.ToJsonString()));
        json["cells"]![12]!["bomb"] = false;
        json["seat0"]!["path"]!.AsArray().RemoveAt(3);
        Assert.Throws<InvalidDataException>(() => BoardGeometry.Parse(json.ToJsonString()));
    }

    private static string ShippedJson()
    {
        using var stream = typeof(BoardGeometry).Assembly.GetManifestResourceStream("Ludo.Rules.board.json")!;
        return new StreamReader(stream).ReadToEnd();
    }
}
