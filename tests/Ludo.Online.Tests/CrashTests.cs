using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Ludo.Backend;
using Ludo.RoomServer;

namespace Ludo.Online.Tests;

/// <summary>
/// The room server at the game's pace with a reconnect grace long enough (two real minutes) that only the referee can
/// free a crashed player's table; results go to the backend.
/// </summary>
public sealed class RefereeWorld : GamePaceWorld
{
    public const string ResultKey = "online-tests-room-server-key";

    protected override void Configure(BackendOptions backend, RoomServerOptions rooms)
    {
        base.Configure(backend, rooms);
        backend.Rooms.ServerKey = ResultKey;
        rooms.ReconnectGraceSeconds = 120 * Speed;
        rooms.Referee.ResultKey = ResultKey;
    }
}

public sealed class CrashTests(RefereeWorld world) : IClassFixture<RefereeWorld>
{
    [Fact]
    public async Task A_crashed_players_seat_lapses_on_the_referees_clock_and_the_match_finishes_with_the_rooms_result()
    {
        var epoch = HeadlessProcess.Now();
        // The two-seat clock (480 s) is far longer than the three lapses take (about 70 s), so only the lapses can end it.
        await using var survivor = HeadlessProcess.Start(world, "Stays", RefereeWorld.Speed, epoch, seed: 21);
        var crasher = HeadlessProcess.Start(world, "Crash", RefereeWorld.Speed, epoch, seed: 22);
        try
        {
            await Task.WhenAll(survivor.ConnectAsync(), crasher.ConnectAsync());
            survivor.Send("online 2 0 46 R46 create");
            await survivor.WaitFor("room", room => room.Contains("players=1"));
            crasher.Send("online 2 0 46 R46 join");
            await Task.WhenAll(survivor.WaitFor("screen", s => s == "offlineplay"), crasher.WaitFor("screen", s => s == "offlineplay"));
            crasher.Crash();

            var result = JsonNode.Parse(await survivor.WaitFor("result", patience: TimeSpan.FromSeconds(120)))!;
            Assert.Equal([survivor.PlayerId, crasher.PlayerId], result["ranking"]!.AsArray().Select(id => id!.GetValue<string>()));

            // The room's own result says the same: the crashed seat ran out of chances and ranks last.
            var room = PublicMatchPlayTests.RoomName(await survivor.WaitFor("room", r => r.Contains("players=2")));
            var ended = await EndOf(room);
            Assert.Contains("ended (LastSeatStanding)", ended, StringComparison.Ordinal);
            Assert.Matches($@"1\. {survivor.PlayerId} \d+ \(\w+\), 2\. {crasher.PlayerId} \d+ \(OutOfChances\)", ended);
            Assert.DoesNotContain(world.RoomLog.Lines, line => line.Contains($"Room {room}: refused event"));
        }
        finally
        {
            await crasher.DisposeAsync();
        }
    }

    // Once the match has started, or right after the master rolled for a bot (that roll may or may not have reached the room).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task When_the_master_crashes_the_room_plays_its_bots_and_lapses_its_turns_and_the_others_play_to_the_end(bool rightAfterABotRoll)
    {
        var epoch = HeadlessProcess.Now();
        var master = HeadlessProcess.Start(world, "Boss", RefereeWorld.Speed, epoch, seed: 31);
        await using var survivor = HeadlessProcess.Start(world, "Left", RefereeWorld.Speed, epoch, seed: 32);
        try
        {
            await Task.WhenAll(master.ConnectAsync(), survivor.ConnectAsync());
            master.Send("online 4 0 47 R47 create bots");
            await master.WaitFor("room", room => room.Contains("players=1"));
            survivor.Send("online 4 0 47 R47 join bots");
            var room = PublicMatchPlayTests.RoomName(await survivor.WaitFor("room", r => r.Contains("players=2")));
            // Once the master has given the first turn (the referee starts the match from it).
            await Until(() => world.RoomLog.Lines.Any(line => line.Contains($"Room {room}: the referee holds a Classic match of 4 seats")));
            if (rightAfterABotRoll)
            {
                // A bot's turn on the master's screen; it rolls for it within two game seconds (a fifth of a second here).
                await master.WaitFor("turn", turn => turn != master.PlayerId && turn != survivor.PlayerId, patience: TimeSpan.FromSeconds(90));
                await Task.Delay(TimeSpan.FromSeconds(0.22));
            }
            master.Crash();

            var result = JsonNode.Parse(await survivor.WaitFor("result", patience: TimeSpan.FromSeconds(120)))!;
            var seats = result["seats"]!.AsArray().Select(seat => (User: seat!["user"]!.GetValue<string>(), Bot: seat["bot"]!.GetValue<bool>())).ToList();
            var raised = world.RoomLog.Lines.Where(line => line.Contains($"Room {room}: the referee raised")).ToList();
            var masterSeat = seats.FindIndex(seat => seat.User == master.PlayerId);
            Assert.Equal(3, raised.Count(line => line.Contains($"TurnLapsed {{ Seat = {masterSeat} }}")));
            Assert.Contains(raised, line => seats.Select((seat, i) => (seat, i)).Any(s => s.seat.Bot && line.Contains($"DiceRolled {{ Seat = {s.i},")));
            Assert.DoesNotContain(world.RoomLog.Lines, line => line.Contains($"Room {room}: refused event"));
        }
        finally
        {
            await master.DisposeAsync();
        }
    }

    [Fact]
    public async Task After_a_room_server_restart_every_client_says_the_match_was_lost_and_plays_no_other()
    {
        var epoch = HeadlessProcess.Now();
        await using var host = HeadlessProcess.Start(world, "Vani", RefereeWorld.Speed, epoch, seed: 41);
        await using var guest = HeadlessProcess.Start(world, "Yash", RefereeWorld.Speed, epoch, seed: 42);
        await Task.WhenAll(host.ConnectAsync(), guest.ConnectAsync());
        host.Send("private-create 2");
        var code = await host.WaitFor("code");
        guest.Send("private-join " + code);
        await host.WaitFor("room", room => room.Contains("players=2"));
        await host.WaitFor("play-visible", visible => visible == "true");
        host.Send("play");
        await Task.WhenAll(host.WaitFor("turn"), guest.WaitFor("turn"));
        var seen = (Host: host.Reports.Count, Guest: guest.Reports.Count);

        await world.RestartRoomServerAsync();

        // Back on line the room is gone: each says so, and neither finds itself in another match.
        const string lost = "The match was lost: the game server restarted.";
        var messages = await Task.WhenAll(host.WaitFor("message", m => m == lost, seen.Host, TimeSpan.FromSeconds(90)),
            guest.WaitFor("message", m => m == lost, seen.Guest, TimeSpan.FromSeconds(90)));
        Assert.All(messages, m => Assert.Equal(lost, m));
        Assert.False(host.HasReported("result") || guest.HasReported("result"));
        await Task.Delay(TimeSpan.FromSeconds(1));
        foreach (var client in new[] { host, guest })
        {
            var reports = client.Reports.ToList();
            var told = reports.FindLastIndex(r => r == "@message " + lost);
            Assert.DoesNotContain(reports.Skip(told), r => r.StartsWith("@turn ", StringComparison.Ordinal));
        }
    }

    private static async Task Until(Func<bool> condition)
    {
        using var patience = new CancellationTokenSource(HeadlessProcess.Patience);
        while (!condition()) await Task.Delay(20, patience.Token);
    }

    /// <summary>The room server's line on how the room's match ended, with its places.</summary>
    private async Task<string> EndOf(string room)
    {
        string? line = null;
        await Until(() => (line = world.RoomLog.Lines.FirstOrDefault(l => l.Contains($"Room {room}: match ") && l.Contains(" ended ("))) is not null);
        return line!;
    }
}
