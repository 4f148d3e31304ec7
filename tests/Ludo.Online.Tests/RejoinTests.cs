using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Ludo.Backend;
using Ludo.RoomServer;
using Ludo.Rules.Records;
using Ludo.Rules.Wire;

namespace Ludo.Online.Tests;

/// <summary>The room server at the game's pace, and a running match's grace short enough to run out within a test.</summary>
public sealed class RejoinWorld : GamePaceWorld
{
    /// <summary>In real seconds.</summary>
    public const double GraceSeconds = 10;

    protected override void Configure(BackendOptions backend, RoomServerOptions rooms)
    {
        base.Configure(backend, rooms);
        rooms.MatchReconnectGraceSeconds = GraceSeconds * Speed;
    }
}

/// <summary>Four game processes and kills: run alone, so that the other matches' clocks keep their pace.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RejoinCollection
{
    public const string Name = "Rejoin";
}

/// <summary>
/// A player whose game is killed mid-match starts it again on the same device: within the grace it is back in its seat,
/// the board rebuilt from the room's log, and the match ends alike for everyone with the dice verified; after the grace
/// its seat is gone.
/// </summary>
[Collection(RejoinCollection.Name)]
public sealed class RejoinTests(RejoinWorld world) : IClassFixture<RejoinWorld>
{
    // The room's own match length for two seats: the clients' clocks agree with the referee's, so the room ends the
    // match (and reveals its seed) while they are still there.
    private const double TwoSeatMatchSeconds = 480;

    [Fact]
    public async Task A_killed_client_started_again_within_the_grace_takes_its_seat_back_and_the_match_ends_alike_with_the_dice_verified()
    {
        var epoch = HeadlessProcess.Now();
        var logs = Directory.CreateTempSubdirectory("ludo-rejoin-").FullName;
        await using var stays = Start("Stays", epoch, seed: 51, logs);
        var crashing = Start("Crashes", epoch, seed: 52, logs);
        HeadlessProcess? back = null;
        try
        {
            var (room, _) = await Seated(stays, crashing, "48");
            // A few turns in, the game is killed.
            await Until(() => TurnsSeen(stays) >= 16);
            crashing.Crash();

            back = HeadlessProcess.Start(world, "Crashes", crashing.Device, RejoinWorld.Speed, epoch, 53, TwoSeatMatchSeconds, null,
                "--match-log", Path.Combine(logs, "Crashes-again.jsonl"));
            back.Send("connect");
            Assert.Equal(crashing.PlayerId, await back.WaitFor("signed-in"));
            var rebuiltFrom = int.Parse(await back.WaitFor("rejoined"), CultureInfo.InvariantCulture);
            Assert.True(rebuiltFrom > 10, $"rebuilt from {rebuiltFrom} events");

            var results = await Task.WhenAll(stays.WaitFor("result", patience: TimeSpan.FromSeconds(120)), back.WaitFor("result", patience: TimeSpan.FromSeconds(120)));
            Assert.Equal(results[0], results[1]);
            var dice = await Task.WhenAll(stays.WaitFor("dice"), back.WaitFor("dice"));
            Assert.All(dice, verdict => Assert.StartsWith("verified", verdict));
            Assert.DoesNotContain(world.RoomLog.Lines, line => line.Contains($"Room {room}: refused event"));

            // The room's log as a player downloads it, and the client's own, both pass --verify; tampered copies do not.
            var roomLog = Path.Combine(logs, "Stays.jsonl");
            await stays.WaitFor("match-log");
            Assert.Equal(0, await Verify(roomLog));
            Assert.Equal(0, await Verify(roomLog + ".client"));
            foreach (var (name, tamper) in Tampered(MatchRecordFile.Read(await File.ReadAllTextAsync(roomLog))))
            {
                var copy = Path.Combine(logs, name + ".jsonl");
                await File.WriteAllTextAsync(copy, MatchRecordFile.Write(tamper));
                Assert.True(await Verify(copy) == 1, name + " passed --verify");
            }
        }
        finally
        {
            await crashing.DisposeAsync();
            if (back is not null) await back.DisposeAsync();
        }
    }

    [Fact]
    public async Task After_the_grace_the_seat_is_gone_and_starting_again_offers_nothing()
    {
        var epoch = HeadlessProcess.Now();
        await using var stays = Start("Waits", epoch, seed: 61, null);
        var crashing = Start("Late", epoch, seed: 62, null);
        HeadlessProcess? late = null;
        try
        {
            var (room, _) = await Seated(stays, crashing, "49");
            await Until(() => TurnsSeen(stays) >= 2);
            crashing.Crash();
            await Until(() => world.RoomLog.Lines.Any(l => l.Contains($"Room {room}: {crashing.PlayerId} left (ReconnectGraceExpired)")),
                TimeSpan.FromSeconds(RejoinWorld.GraceSeconds + 30));
            // The one left at the table wins at once.
            var result = JsonNode.Parse(await stays.WaitFor("result"))!;
            Assert.Equal(stays.PlayerId, result["ranking"]![0]!.GetValue<string>());

            late = HeadlessProcess.Start(world, "Late", crashing.Device, RejoinWorld.Speed, epoch, 63, TwoSeatMatchSeconds);
            await late.ConnectAsync();
            await Task.Delay(TimeSpan.FromSeconds(2));
            Assert.False(late.HasReported("rejoined"));
            Assert.False(late.HasReported("screen", s => s == "offlineplay"));
        }
        finally
        {
            await crashing.DisposeAsync();
            if (late is not null) await late.DisposeAsync();
        }
    }

    private HeadlessProcess Start(string name, double epoch, int seed, string? logs) =>
        logs is null
            ? HeadlessProcess.Start(world, name, RejoinWorld.Speed, epoch, seed, TwoSeatMatchSeconds)
            : HeadlessProcess.Start(world, name, RejoinWorld.Speed, epoch, seed, TwoSeatMatchSeconds, null, "--match-log", Path.Combine(logs, name + ".jsonl"));

    private static async Task<(string Room, string Unused)> Seated(HeadlessProcess creator, HeadlessProcess joiner, string tournament)
    {
        await Task.WhenAll(creator.ConnectAsync(), joiner.ConnectAsync());
        creator.Send($"online 2 0 {tournament} R{tournament} create");
        await creator.WaitFor("room", r => r.Contains("players=1"));
        joiner.Send($"online 2 0 {tournament} R{tournament} join");
        await Task.WhenAll(creator.WaitFor("screen", s => s == "offlineplay"), joiner.WaitFor("screen", s => s == "offlineplay"));
        return (PublicMatchPlayTests.RoomName(await creator.WaitFor("room", r => r.Contains("players=2"))), "");
    }

    private static int TurnsSeen(HeadlessProcess client) => client.Reports.Count(r => r.StartsWith("@turn ", StringComparison.Ordinal));

    /// <summary>Three copies that must fail: one person's roll changed, another seed, two events swapped.</summary>
    private static IEnumerable<(string Name, MatchRecord Record)> Tampered(MatchRecord record)
    {
        var roll = record.Events.ToList().FindIndex(e => e.Code == MatchEventCodes.DiceRotate && !record.Seats[(int)e.Payload[MatchEventCodes.PlayerIndex]].IsBot);
        var events = record.Events.ToList();
        var value = (int)events[roll].Payload[MatchEventCodes.DiceValue];
        events[roll] = events[roll] with { Payload = new Dictionary<string, object>(events[roll].Payload) { [MatchEventCodes.DiceValue] = value % 6 + 1 } };
        yield return ("value", record with { Events = events });
        yield return ("seed", record with { Seed = new string('7', 64) });
        var swapped = record.Events.ToList();
        (swapped[roll], swapped[roll + 1]) = (swapped[roll + 1], swapped[roll]);
        yield return ("order", record with { Events = swapped });
    }

    /// <summary>The desktop's <c>--verify FILE</c>: its exit code.</summary>
    private static async Task<int> Verify(string path)
    {
        var desktop = Path.Combine(AppContext.BaseDirectory, "Ludo.Desktop.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in new[] { desktop, "--verify", path }) info.ArgumentList.Add(argument);
        using var process = Process.Start(info)!;
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.Contains("verdict:", output);
        return process.ExitCode;
    }

    private static async Task Until(Func<bool> condition, TimeSpan? patience = null)
    {
        using var limit = new CancellationTokenSource(patience ?? HeadlessProcess.Patience);
        while (!condition()) await Task.Delay(20, limit.Token);
    }
}
