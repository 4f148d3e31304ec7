using System.Collections;
using Ludo.Client.Common;
using Ludo.Client.Match.Board;
using Ludo.Engine.Hosting;
using Ludo.Engine.Logging;
using Ludo.Engine.Routines;
using Ludo.RoomProtocol;
using Ludo.Rules.Records;

namespace Ludo.Client.Rooms.Rejoin;

/// <summary>
/// Takes this player back to the seat the room kept: joins the room, reads its seat list, downloads the room's match log
/// up to the moment of the join, fills the match setup from them and loads the game screen, which rebuilds the board
/// from that log. <see cref="Failure"/> says why not, when it could not.
/// </summary>
public sealed class MatchRejoin(IMatchmakingService rooms, EngineHost host)
{
    private const double AnswerSeconds = 15;

    public bool IsRunning { get; private set; }

    public string? Failure { get; private set; }

    public IEnumerator Run(string room)
    {
        IsRunning = true;
        Failure = null;
        var game = GameManager.Instance;
        game.RejoiningRoom = room;
        var joined = false;
        string? refused = null;
        void OnJoined() => joined = true;
        void OnRefused(string message) => refused = message;
        rooms.JoinedRoom += OnJoined;
        rooms.JoinRoomFailed += OnRefused;
        var until = host.Clock.CurrentTime + AnswerSeconds;
        rooms.JoinRoom(room);
        yield return new WaitUntil(() => joined || refused is not null || host.Clock.CurrentTime >= until);
        rooms.JoinedRoom -= OnJoined;
        rooms.JoinRoomFailed -= OnRefused;
        if (!joined)
        {
            Fail(refused ?? "the room did not answer", leave: false);
            yield break;
        }

        var list = rooms.RoomProperties.TryGetValue(MatchSeatList.PropertyKey, out var listed) ? MatchSeatList.TryParse(listed) : null;
        if (list is null || list.Find(rooms.UserId) is not { IsBot: false })
        {
            Fail("the room holds no match of this player", leave: true);
            yield break;
        }
        var upTo = rooms.EnteredAtSequence;
        var download = rooms.DownloadMatchLogAsync(room);
        yield return new WaitForTask(download);
        MatchRecord? record = null;
        try
        {
            record = download.Result is { } text ? MatchRecordFile.Read(text) : null;
        }
        catch (InvalidDataException problem)
        {
            CustomLogger.ShowErrorLog("The room's match log could not be read: " + problem.Message, this);
        }
        if (record is null)
        {
            Fail("the room's match log did not arrive", leave: true);
            yield break;
        }

        // What came after the join arrives as room events: the board is rebuilt up to the join.
        record = record with { Events = record.Events.Where(e => e.Sequence <= upTo).ToList() };
        var setup = TempGameManager.instance ?? throw new InvalidOperationException("The match setup is missing.");
        setup.selectedGameMode = Enum.TryParse<SelectedGameMode>(list.Mode, out var mode) ? mode : SelectedGameMode.Classic;
        setup.SetTableSize(list.TableSize);
        setup.playersInfo = list.Seats.Select((seat, index) => new NumberOfPlayersAndIsBot(index, seat.IsBot, seat.Name, seat.UserId) { profilePicIndex = seat.Picture }).ToList();
        setup.Rejoin = record;
        game.PrivateRoomSelected = false;
        game.RejoiningRoom = null;
        IsRunning = false;
        CustomLogger.ShowLog($"Rejoining room {room}: {record.Events.Count} events to rebuild the board from", this);
        setup.LoadSceneBasedOnAddedIndex(setup.selectedGameMode == SelectedGameMode.Terminate ? GameScreens.TerminateMode : GameScreens.OfflinePlay);
    }

    private void Fail(string why, bool leave)
    {
        Failure = why;
        IsRunning = false;
        GameManager.Instance.RejoiningRoom = null;
        if (leave && rooms.InRoom) rooms.LeaveRoom();
    }
}
