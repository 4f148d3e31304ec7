using System.Text.Json.Nodes;
using Ludo.Testing;

namespace Ludo.Online.Tests;

/// <summary>
/// Whole matches between separate game clients under faults a player meets: a screen that loads late, a connection cut
/// at the start of a turn. Every client must end with the same board, scores and ranking.
/// </summary>
public sealed class MatchFaultTests(OnlineWorld world) : IClassFixture<OnlineWorld>
{
    private const double Speed = 10;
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

    private static async Task AssertSameEnd(params HeadlessProcess[] clients)
    {
        var results = await Task.WhenAll(clients.Select(c => c.WaitFor("result", patience: MatchPatience)));
        var seats = JsonNode.Parse(results[0])!["seats"]!.AsArray();
        Assert.Equal(clients.Select(c => c.PlayerId).Order(StringComparer.Ordinal), seats.Select(s => s!["user"]!.GetValue<string>()));
        // The match was played, not just opened and closed.
        Assert.Contains(seats.SelectMany(s => s!["pawns"]!.AsArray()), pawn => pawn!.GetValue<int>() >= 0);
        Assert.All(results, result => Assert.Equal(results[0], result));
    }
}
