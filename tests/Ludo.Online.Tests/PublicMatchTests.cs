using System.Text.Json.Nodes;

namespace Ludo.Online.Tests;

/// <summary>
/// Whole public matches between separate game clients on the real server, on the game's pace: each client is a
/// headless game in its own process, all on one game clock running faster than real time, and the room's referee ends
/// each match at its table's own length.
/// </summary>
public sealed class PublicMatchPlayTests(GamePaceWorld world) : IClassFixture<GamePaceWorld>
{
    private const double Speed = GamePaceWorld.Speed;

    [Fact]
    public async Task Four_clients_fill_a_public_room_and_all_end_with_the_same_board_scores_and_ranking()
    {
        var epoch = HeadlessProcess.Now();
        var clients = Enumerable.Range(0, 4).Select(i => HeadlessProcess.Start(world, "Four" + i, Speed, epoch, seed: 100 + i)).ToList();
        try
        {
            await Task.WhenAll(clients.Select(c => c.ConnectAsync()));
            clients[0].Send("online 4 10 41 R41 create");
            await clients[0].WaitFor("room", room => room.Contains("players=1"));
            foreach (var joiner in clients.Skip(1)) joiner.Send("online 4 10 41 R41 join");

            foreach (var client in clients) await client.WaitFor("screen", screen => screen == "offlineplay");
            var results = await Task.WhenAll(clients.Select(c => c.WaitFor("result", patience: TimeSpan.FromSeconds(120))));

            var first = JsonNode.Parse(results[0])!;
            Assert.Equal(4, first["seats"]!.AsArray().Count);
            Assert.All(first["seats"]!.AsArray(), seat => Assert.False(seat!["bot"]!.GetValue<bool>()));
            Assert.Equal(clients.Select(c => c.PlayerId).Order(StringComparer.Ordinal), first["seats"]!.AsArray().Select(s => s!["user"]!.GetValue<string>()).Order(StringComparer.Ordinal));
            // Something happened on the board: the match was played, not just opened and closed.
            Assert.Contains(first["seats"]!.AsArray().SelectMany(s => s!["pawns"]!.AsArray()), pawn => pawn!.GetValue<int>() >= 0);
            Assert.All(results, result => Assert.Equal(results[0], result));
            // The room's referee followed the whole match and found nothing to refuse.
            var room = RoomName(await clients[0].WaitFor("room", r => r.Contains("players=4")));
            Assert.Contains(world.RoomLog.Lines, line => line.Contains($"Room {room}: the referee holds a Classic match of 4 seats"));
            Assert.DoesNotContain(world.RoomLog.Lines, line => line.Contains($"Room {room}: refused event"));
        }
        finally
        {
            foreach (var client in clients) await client.DisposeAsync();
        }
    }

    internal static string RoomName(string report) => report.Split(' ')[0]["name=".Length..];

    [Fact]
    public async Task Three_clients_and_a_bot_play_to_the_end_when_the_fourth_seat_stays_empty()
    {
        var epoch = HeadlessProcess.Now();
        var clients = Enumerable.Range(0, 3).Select(i => HeadlessProcess.Start(world, "Trio" + i, Speed, epoch, seed: 200 + i)).ToList();
        try
        {
            await Task.WhenAll(clients.Select(c => c.ConnectAsync()));
            clients[0].Send("online 4 0 42 R42 create bots");
            await clients[0].WaitFor("room", room => room.Contains("players=1"));
            foreach (var joiner in clients.Skip(1)) joiner.Send("online 4 0 42 R42 join bots");

            var results = await Task.WhenAll(clients.Select(c => c.WaitFor("result", patience: TimeSpan.FromSeconds(120))));
            var seats = JsonNode.Parse(results[0])!["seats"]!.AsArray();
            var bot = Assert.Single(seats, seat => seat!["bot"]!.GetValue<bool>());
            Assert.Equal("_3", bot!["user"]!.GetValue<string>());
            Assert.All(results, result => Assert.Equal(results[0], result));
            var room = RoomName(await clients[0].WaitFor("room", r => r.Contains("players=3")));
            Assert.Contains(world.RoomLog.Lines, line => line.Contains($"Room {room}: the referee holds a Classic match of 4 seats"));
            Assert.DoesNotContain(world.RoomLog.Lines, line => line.Contains($"Room {room}: refused event"));
        }
        finally
        {
            foreach (var client in clients) await client.DisposeAsync();
        }
    }
}

/// <summary>
/// Public matchmaking between separate game clients on the real server: each client is a headless game in its own
/// process, all on one game clock running faster than real time.
/// </summary>
public sealed class PublicMatchTests(OnlineWorld world) : IClassFixture<OnlineWorld>
{
    private const double Speed = 10;

    [Fact]
    public async Task Two_players_who_press_find_match_at_the_same_moment_meet_at_one_table()
    {
        // The pause before a fruitless search opens a table is the client's first draw from its seeded chance: pick
        // one seed whose pause ends well before the other's next search (one second on) and one whose pause ends after it.
        var quick = SeedWithPause(pause => pause < 0.4);
        var slow = SeedWithPause(pause => pause > 1.9);
        // In real time, so the pauses and the searches a second apart are not squeezed together.
        var epoch = HeadlessProcess.Now();
        await using var first = HeadlessProcess.Start(world, "Gita", 1, epoch, seed: quick);
        await using var second = HeadlessProcess.Start(world, "Hari", 1, epoch, seed: slow);
        await Task.WhenAll(first.ConnectAsync(), second.ConnectAsync());
        first.Send("quick 2 2");
        second.Send("quick 2 2");

        await Task.WhenAll(
            first.WaitFor("room", room => room.Contains("players=2")),
            second.WaitFor("room", room => room.Contains("players=2")));
    }

    private static int SeedWithPause(Func<double, bool> wanted) =>
        Enumerable.Range(1, 1000).First(seed => wanted(0.1 + new Random(seed).NextDouble() * (2.5 - 0.1)));

    [Fact]
    public async Task A_player_who_leaves_a_filling_room_frees_his_seat_for_the_next()
    {
        var epoch = HeadlessProcess.Now();
        await using var host = HeadlessProcess.Start(world, "Anil", Speed, epoch, seed: 11);
        await using var leaver = HeadlessProcess.Start(world, "Bela", Speed, epoch, seed: 12);
        await using var late = HeadlessProcess.Start(world, "Chen", Speed, epoch, seed: 13);
        await Task.WhenAll(host.ConnectAsync(), leaver.ConnectAsync(), late.ConnectAsync());
        host.Send("online 3 0 44 R44 create");
        await host.WaitFor("room", room => room.Contains("players=1"));
        leaver.Send("online 3 0 44 R44 join");
        await host.WaitFor("seats", seats => seats == "Anil,Bela,-");

        // Once the room has let the leaver go (the host's own list said "Anil,-,-" already before he came, so it proves nothing).
        var beforeLeave = leaver.Reports.Count;
        leaver.Send("leave");
        await leaver.WaitFor("room", room => room == "none", from: beforeLeave);
        late.Send("online 3 0 44 R44 join");
        Assert.Equal("Anil,Chen,-", await host.WaitFor("seats", seats => seats.Contains("Chen")));
    }

    [Fact]
    public async Task A_player_who_closes_the_game_leaves_at_once_not_after_the_reconnect_grace()
    {
        var epoch = HeadlessProcess.Now();
        var quitter = HeadlessProcess.Start(world, "Dev", Speed, epoch, seed: 14);
        await using var stayer = HeadlessProcess.Start(world, "Esha", Speed, epoch, seed: 15);
        var seen = 0;
        try
        {
            await Task.WhenAll(quitter.ConnectAsync(), stayer.ConnectAsync());
            stayer.Send("online 3 0 45 R45 create");
            await stayer.WaitFor("room", room => room.Contains("players=1"));
            quitter.Send("online 3 0 45 R45 join");
            await stayer.WaitFor("room", room => room.Contains("players=2"));
            seen = stayer.Reports.Count;
        }
        finally
        {
            await quitter.DisposeAsync();
        }
        // A dropped connection would keep its seat for the server's 20-second reconnect grace.
        await stayer.WaitFor("room", room => room.Contains("players=1"), from: seen, patience: TimeSpan.FromSeconds(8));
        await stayer.WaitFor("seats", seats => seats == "Esha,-,-", from: seen);
    }

    [Theory]
    [InlineData("create")] // alone in the room it made
    [InlineData("join")] // no room to join at all
    public async Task Without_bots_a_table_that_does_not_fill_is_left_and_the_entry_refunded_once(string how)
    {
        await using var alone = HeadlessProcess.Start(world, "Alone" + how, Speed, HeadlessProcess.Now(), seed: 7);
        await alone.ConnectAsync();
        alone.Send($"online 2 10 43 R43{how} {how}");

        Assert.Equal("1", await alone.WaitFor("refund"));
        Assert.Equal("none", await alone.WaitFor("room", room => room == "none", from: alone.Reports.Count - 1 < 0 ? 0 : 0));
        // Another twenty game seconds change nothing: no second refund, no game screen.
        await Task.Delay(TimeSpan.FromSeconds(20 / Speed));
        Assert.False(alone.HasReported("refund", count => count != "1"));
        Assert.False(alone.HasReported("screen", screen => screen == "offlineplay"));
    }
}
