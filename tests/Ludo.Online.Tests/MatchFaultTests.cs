using System.Text.Json.Nodes;
using Ludo.Backend;
using Ludo.RoomServer;
using Ludo.Testing;

namespace Ludo.Online.Tests;

/// <summary>
/// Whole matches between separate game clients under faults a player meets: a screen that loads late, a connection cut
/// at the start of a turn, a player who leaves during another's turn, a device that stalls past the keep-alive. Every
/// client that stays must end with the same board, scores and ranking.
/// </summary>
public sealed class MatchFaultTests(GamePaceWorld world) : IClassFixture<GamePaceWorld>
{
    private const double Speed = GamePaceWorld.Speed;
    private static readonly TimeSpan MatchPatience = TimeSpan.FromSeconds(150);

    [Fact]
    public async Task A_joiner_whose_game_screen_loads_after_the_hosts_first_turn_plays_the_same_match()
    {
        var epoch = HeadlessProcess.Now();
        await using var host = HeadlessProcess.Start(world, "Lata", Speed, epoch, seed: 501);
        // Three game seconds: the host has given the first turn and rolled before this screen starts.
        await using var joiner = HeadlessProcess.Start(world, "Manu", Speed, epoch, seed: 502, extra: ["--screen-delay", "3"]);
        await Task.WhenAll(host.ConnectAsync(), joiner.ConnectAsync());
        host.Send("private-create 2");
        var code = await host.WaitFor("code");
        joiner.Send("private-join " + code);
        await host.WaitFor("room", room => room.Contains("players=2"));
        await host.WaitFor("play-visible", visible => visible == "true");
        host.Send("play");

        await host.WaitFor("turn", turn => turn == host.PlayerId);
        await joiner.WaitFor("screen-ready");
        // The host had the first turn before the joiner's screen was there, and the joiner still knows it.
        Assert.Equal(host.PlayerId, await joiner.WaitFor("turn"));
        await AssertSameEnd(host, joiner);
    }

    [Fact]
    public async Task A_connection_cut_at_the_start_of_a_players_turn_delays_the_match_but_every_client_ends_it_alike()
    {
        await using var network = new TcpProxy(world.Rooms.BaseAddress);
        var epoch = HeadlessProcess.Now();
        await using var host = HeadlessProcess.Start(world, "Nila", Speed, epoch, seed: 511);
        await using var cut = HeadlessProcess.Start(world, "Omar", Speed, epoch, seed: 512, rooms: network.Through(world.Rooms.BaseAddress));
        await Task.WhenAll(host.ConnectAsync(), cut.ConnectAsync());
        host.Send("private-create 2");
        var code = await host.WaitFor("code");
        cut.Send("private-join " + code);
        await host.WaitFor("room", room => room.Contains("players=2"));
        await host.WaitFor("play-visible", visible => visible == "true");
        host.Send("play");

        // Its turn has just begun on its own screen: it rolls (and may let the countdown lapse) with no way to the room.
        await cut.WaitFor("turn", turn => turn == cut.PlayerId, patience: MatchPatience);
        var seen = cut.Reports.Count;
        network.Down = true;
        await Task.Delay(TimeSpan.FromSeconds(2));
        network.Down = false;

        await AssertSameEnd(host, cut);
        Assert.False(cut.HasReported("message"), string.Join("\n", cut.Reports));
        // The seat was kept: the player never found himself outside the room.
        Assert.DoesNotContain("@room none", cut.Reports.Skip(seen));
    }

    [Fact]
    public async Task A_player_who_leaves_during_anothers_turn_ranks_last_and_the_others_play_on_and_end_alike()
    {
        var epoch = HeadlessProcess.Now();
        await using var host = HeadlessProcess.Start(world, "Pia", Speed, epoch, seed: 521);
        await using var stayer = HeadlessProcess.Start(world, "Ravi", Speed, epoch, seed: 522);
        var leaver = HeadlessProcess.Start(world, "Sana", Speed, epoch, seed: 523);
        var left = false;
        try
        {
            await Task.WhenAll(host.ConnectAsync(), stayer.ConnectAsync(), leaver.ConnectAsync());
            host.Send("private-create 3");
            var code = await host.WaitFor("code");
            stayer.Send("private-join " + code);
            await host.WaitFor("room", room => room.Contains("players=2"));
            leaver.Send("private-join " + code);
            await host.WaitFor("room", room => room.Contains("players=3"));
            await host.WaitFor("play-visible", visible => visible == "true");
            host.Send("play");

            // Someone else holds the turn when the player closes the game.
            await host.WaitFor("turn", turn => turn != leaver.PlayerId && turn.Length > 0, patience: MatchPatience);
            var seen = host.Reports.Count;
            left = true;
            await leaver.DisposeAsync();
            await host.WaitFor("room", room => room.Contains("players=2"), from: seen);

            var results = await Task.WhenAll(host.WaitFor("result", patience: MatchPatience), stayer.WaitFor("result", patience: MatchPatience));
            Assert.Equal(results[0], results[1]);
            var ranking = JsonNode.Parse(results[0])!["ranking"]!.AsArray().Select(id => id!.GetValue<string>()).ToList();
            // The leaver ranks after both who stayed.
            Assert.Equal(leaver.PlayerId, ranking[^1]);
        }
        finally
        {
            if (!left) await leaver.DisposeAsync();
        }
    }

    private static async Task AssertSameEnd(params HeadlessProcess[] clients) => await MatchEnds.AssertSame(MatchPatience, clients);
}

/// <summary>
/// The room server at the game's pace whose referee waits out a device's stall before it lapses the stalled seat's
/// turn: a stall of real seconds is ten times as many game seconds, which would otherwise run out every chance.
/// </summary>
public sealed class StallWorld : GamePaceWorld
{
    /// <summary>Past the room server's keep-alive (10 s), within its reconnect grace (20 s); real seconds.</summary>
    public const double StallSeconds = 13;

    protected override void Configure(BackendOptions backend, RoomServerOptions rooms)
    {
        base.Configure(backend, rooms);
        rooms.Referee.LapseMarginSeconds += 2 * StallSeconds * Speed;
    }
}

public sealed class StallTests(StallWorld world) : IClassFixture<StallWorld>
{
    private const double Speed = StallWorld.Speed;
    private static readonly TimeSpan MatchPatience = TimeSpan.FromSeconds(150);

    [Fact]
    public async Task A_stall_longer_than_the_keep_alive_but_within_the_grace_keeps_the_seat_and_every_client_ends_alike()
    {
        var epoch = HeadlessProcess.Now();
        await using var host = HeadlessProcess.Start(world, "Tara", Speed, epoch, seed: 531);
        await using var stalled = HeadlessProcess.Start(world, "Uday", Speed, epoch, seed: 532);
        await Task.WhenAll(host.ConnectAsync(), stalled.ConnectAsync());
        host.Send("private-create 2");
        var code = await host.WaitFor("code");
        stalled.Send("private-join " + code);
        await host.WaitFor("room", room => room.Contains("players=2"));
        await host.WaitFor("play-visible", visible => visible == "true");
        host.Send("play");
        await stalled.WaitFor("turn", turn => turn == stalled.PlayerId, patience: MatchPatience);

        var seen = stalled.Reports.Count;
        await stalled.Stall(TimeSpan.FromSeconds(StallWorld.StallSeconds));

        await AssertSameEnd(host, stalled);
        Assert.DoesNotContain("@room none", stalled.Reports.Skip(seen));
        Assert.False(stalled.HasReported("message"), string.Join("\n", stalled.Reports));
    }

    private static async Task AssertSameEnd(params HeadlessProcess[] clients) => await MatchEnds.AssertSame(MatchPatience, clients);
}

internal static class MatchEnds
{
    /// <summary>Every client reports the same result: the same seats, board, scores and ranking, of a match really played.</summary>
    public static async Task AssertSame(TimeSpan patience, params HeadlessProcess[] clients)
    {
        var results = await Task.WhenAll(clients.Select(c => c.WaitFor("result", patience: patience)));
        var seats = JsonNode.Parse(results[0])!["seats"]!.AsArray();
        Assert.Equal(clients.Select(c => c.PlayerId).Order(StringComparer.Ordinal), seats.Select(s => s!["user"]!.GetValue<string>()));
        // The match was played, not just opened and closed.
        Assert.Contains(seats.SelectMany(s => s!["pawns"]!.AsArray()), pawn => pawn!.GetValue<int>() >= 0);
        Assert.All(results, result => Assert.Equal(results[0], result));
    }
}
