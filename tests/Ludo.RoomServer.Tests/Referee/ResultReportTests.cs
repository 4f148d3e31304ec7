using System.Net;
using System.Text.Json.Nodes;
using Ludo.Backend;
using Ludo.RoomProtocol;
using Ludo.RoomServer.Tests.Fixtures;
using Ludo.Rules.Wire;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.RoomServer.Tests.Referee;

/// <summary>The referee's result reaches the real backend, server to server, with the room server's key.</summary>
public sealed class ResultReportTests
{
    private const string Key = "room-server-key-0123456789";

    [Fact]
    public async Task When_the_last_opponent_leaves_the_room_reports_the_stayer_first_and_the_leaver_last()
    {
        var folder = Directory.CreateTempSubdirectory("ludo-rooms-result-").FullName;
        await using var backend = await BackendServer.StartAsync(new BackendOptions
        {
            Environment = "Test",
            Port = 0,
            ConnectionString = "Data Source=" + Path.Combine(folder, "backend.db"),
            DataDirectory = folder,
            TokenSigningKey = "rooms-signing-key-0123456789abcdef-0123456789",
            RoomServerKey = Key,
            AllowUnverifiedLogin = true,
            SeedDemoData = false,
        }, logging => logging.ClearProviders());
        using var http = new HttpClient { BaseAddress = new Uri(backend.BaseUrl) };
        async Task<(string Id, string Token)> SignIn(string email)
        {
            using var answer = await http.PostAsync("/api/login", new FormUrlEncodedContent(new Dictionary<string, string> { ["email"] = email, ["first_name"] = "P" }));
            var json = JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
            return (json["player_id"]!.ToString(), json["token"]!.ToString());
        }
        var asha = await SignIn("asha@example.com");
        var ravi = await SignIn("ravi@example.com");
        var clock = new FakeTimeProvider(new DateTimeOffset(2030, 6, 1, 10, 0, 0, TimeSpan.Zero));
        await using var rooms = await RoomServer.StartAsync(new RoomServerOptions
        {
            Port = 0,
            BackendBaseUrl = backend.BaseUrl,
            Referee = new Ludo.RoomServer.Referee.RefereeOptions { ResultKey = Key },
        }, logging => logging.ClearProviders(), clock);

        await using var master = new RoomClient(rooms.RoomsHub, asha.Id, asha.Token, "Asha");
        await using var leaver = new RoomClient(rooms.RoomsHub, ravi.Id, ravi.Token, "Ravi");
        await Task.WhenAll(master.Connection.StartAsync(), leaver.Connection.StartAsync());
        var room = (await master.Create(new CreateRoomRequest(null, 2, Properties: new Dictionary<string, WireValue> { ["tournament_id"] = "41" }))).Name;
        await leaver.Join(room);
        var seats = new MatchSeatList("Classic", false, 2, [new(asha.Id, false, "Asha", 0), new(ravi.Id, false, "Ravi", 0)]);
        await master.SetProperties(new SetRoomPropertiesRequest(room, new Dictionary<string, WireValue> { [MatchSeatList.PropertyKey] = seats.ToJson() }));
        await master.Raise(room, MatchEventCodes.SetTurn, new Dictionary<string, WireValue> { [MatchEventCodes.Turn] = ravi.Id });

        await leaver.Leave(room);

        var departure = await master.Inbox.WaitFor<RoomEventNotice>(e => e.Code == MatchEventCodes.SeatLeft);
        Assert.Equal(RoomSender.ActorNumber, departure.SenderActor);
        var matchId = $"{room}@{clock.GetUtcNow().ToUnixTimeMilliseconds()}";
        var stored = await Poll(http, $"/internal/rooms/result/{matchId}");
        var ranking = stored["data"]!["ranking"]!.AsArray();
        Assert.Equal([asha.Id, ravi.Id], ranking.Select(p => p!["player_id"]!.GetValue<string>()));
        Assert.Equal(("Left", "41", "LastSeatStanding"),
            (ranking[1]!["status"]!.GetValue<string>(), stored["data"]!["tournament_id"]!.GetValue<string>(), stored["data"]!["end"]!.GetValue<string>()));
    }

    private static async Task<JsonNode> Poll(HttpClient http, string path)
    {
        using var patience = new CancellationTokenSource(Inbox.Patience);
        while (true)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            request.Headers.Add("X-Room-Server-Key", Key);
            using var answer = await http.SendAsync(request, patience.Token);
            if (answer.StatusCode == HttpStatusCode.OK) return JsonNode.Parse(await answer.Content.ReadAsStringAsync(patience.Token))!;
            await Task.Delay(50, patience.Token);
        }
    }
}
