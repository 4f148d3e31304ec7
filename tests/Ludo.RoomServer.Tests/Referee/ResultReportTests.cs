/*
 * Takes a tournament from registration to payout across two running servers. The backend signs the
 * players in, creates the tournament and registers both; the room server then hosts their match,
 * and one player leaves. The referee's result travels to the backend on its own, so the test sees
 * it only through the winner's balance, which it polls. The backend has to start first, as the
 * room server needs its address.
 */
using System.Net;
using System.Text.Json.Nodes;
using Ludo.Backend;
using Ludo.RoomProtocol;
using Ludo.RoomServer.Tests.Fixtures;
using Ludo.Rules.Wire;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.RoomServer.Tests.Referee;

/// <summary>The referee's result reaches the real backend, server to server, with the room server's key, and settles the room.</summary>
public sealed class ResultReportTests
{
    /// <summary>
    /// Both servers get this same value, the backend as ServerKey and the room server as ResultKey;
    /// the report is accepted on the strength of it.
    /// </summary>
    private const string Key = "room-server-key-0123456789";
    /// <summary>
    /// Given to the backend in its options and sent back in the X-Admin-Key header when the
    /// tournament is created.
    /// </summary>
    private const string AdminKey = "rooms-tests-admin-key-0123456789";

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
            AdminKey = AdminKey,
            Rooms = new Ludo.Backend.Settlement.RoomResultOptions { ServerKey = Key },
            Gateway = new GatewayOptions { KeyId = "rooms-tests-gateway-key", KeySecret = "rooms-tests-gateway-secret" },
            AllowUnverifiedLogin = true,
            SeedDemoData = false,
        }, logging => logging.ClearProviders(), new BackendHooks { EmbeddedFormSignIn = true });
        using var http = new HttpClient { BaseAddress = new Uri(backend.BaseUrl) };
        async Task<(string Id, string Token)> SignIn(string email)
        {
            using var answer = await http.PostAsync("/api/login", new FormUrlEncodedContent(new Dictionary<string, string> { ["email"] = email, ["first_name"] = "P" }));
            var json = JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
            return (json["player_id"]!.ToString(), json["token"]!.ToString());
        }
        // Posts a form as the player who owns the token and returns the parsed answer. The status
        // code is not checked, so a refused call shows up later, as a missing field or a wrong
        // balance.
        async Task<JsonNode> Form(string path, string token, params (string Name, string Value)[] fields)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))) };
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
            using var answer = await http.SendAsync(request);
            return JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
        }
        var asha = await SignIn("asha@example.com");
        var ravi = await SignIn("ravi@example.com");
        // A free tournament of two seats whose winner gets 18 in play money; both register, so both sit in its room 1.
        using var create = new HttpRequestMessage(HttpMethod.Post, "/admin/tournaments")
        {
            Content = System.Net.Http.Json.JsonContent.Create(new
            {
                name = "Referee Cup", betAmount = "0", noPlayers = 2, noOfWinners = 1, twoPlayerWinning = "18",
                fourPlayerWinning1 = "0", fourPlayerWinning2 = "0", fourPlayerWinning3 = "0",
                firstStart = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 40, intervalSeconds = 3600,
            }),
        };
        create.Headers.Add("X-Admin-Key", AdminKey);
        using var created = await http.SendAsync(create);
        var tournament = JsonNode.Parse(await created.Content.ReadAsStringAsync())!["id"]!.ToString();
        foreach (var player in new[] { asha, ravi })
            await Form("/api/tournament/registration", player.Token, ("tournament_id", tournament), ("player_id", player.Id), ("bonus_amount", ""),
                ("play_amount", "0"), ("use_of", "register"), ("notes", "debited for Referee Cup registration"), ("players", "2"));
        // Only the room server runs on this clock; the tournament's start is counted from the real
        // time. Nothing advances it, so no turn can lapse and no match clock can run out: the
        // departure alone ends the match.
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
        // The two properties tie this room to the registration above: the referee's result carries
        // the tournament's id, and room 1 is where both players were seated.
        var room = (await master.Create(new CreateRoomRequest(null, 2, Properties: new Dictionary<string, WireValue> { ["tournament_id"] = tournament, ["room_no"] = "1" }))).Name;
        await leaver.Join(room);
        var seats = new MatchSeatList("Classic", false, 2, [new(asha.Id, false, "Asha", 0), new(ravi.Id, false, "Ravi", 0)]);
        await master.SetProperties(new SetRoomPropertiesRequest(room, new Dictionary<string, WireValue> { [MatchSeatList.PropertyKey] = seats.ToJson() }));
        // The first turn goes to the player who is about to leave, so the departure happens during
        // the leaver's own turn.
        await master.Raise(room, MatchEventCodes.SetTurn, new Dictionary<string, WireValue> { [MatchEventCodes.Turn] = ravi.Id });

        await leaver.Leave(room);

        // The leaver sends no such event: the room raises it under its own actor number once the
        // seat is empty.
        var departure = await master.Inbox.WaitFor<RoomEventNotice>(e => e.Code == MatchEventCodes.SeatLeft);
        Assert.Equal(RoomSender.ActorNumber, departure.SenderActor);
        // The stayer wins the room: the backend pays the first place's prize, as the room's result says.
        var balance = await PollBalance(() => Form("/api/players/details", asha.Token, ("player_id", asha.Id)), "18");
        Assert.Equal("18", balance);
        // Read after the winner's prize has arrived, so the 0 is the leaver's balance after
        // settlement and not one read too early.
        Assert.Equal("0", (await Form("/api/players/details", ravi.Token, ("player_id", ravi.Id)))["wallet"]?["play_balance"]?.ToString());
    }

    /// <summary>
    /// Asks again every 50 ms until the expected balance appears or the patience runs out, and
    /// returns the last balance seen. A timeout therefore fails in the caller's assertion, with the
    /// actual value in the message. A missing wallet counts as an empty string and is retried.
    /// </summary>
    private static async Task<string> PollBalance(Func<Task<JsonNode>> details, string expected)
    {
        // Used only as a stopwatch in real time: the token is not passed to the request or the
        // delay, so a call under way is finished and its answer still counts.
        using var patience = new CancellationTokenSource(Inbox.Patience);
        while (true)
        {
            var balance = (await details())["wallet"]?["play_balance"]?.ToString() ?? "";
            if (balance == expected || patience.IsCancellationRequested) return balance;
            await Task.Delay(50);
        }
    }
}
