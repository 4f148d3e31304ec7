/*
 * Drives separate headless game processes through private rooms on the shared backend and room
 * server. Each test connects its clients, steers them with Send and judges the outcome from what
 * they report through WaitFor and HasReported. The room code exists only once the creator's client
 * reports it, so creating a room and reading its code must come before any join.
 */
namespace Ludo.Online.Tests;

/// <summary>Private rooms by their six-digit code between separate game clients on the real server.</summary>
public sealed class PrivateRoomTests(OnlineWorld world) : IClassFixture<OnlineWorld>
{
    private const double Speed = 10;

    [Fact]
    public async Task Four_friends_meet_by_code_only_the_master_sees_play_and_play_starts_everyone()
    {
        // All four processes get the same epoch and speed, so their game clocks agree.
        var epoch = HeadlessProcess.Now();
        var friends = Enumerable.Range(0, 4).Select(i => HeadlessProcess.Start(world, "Friend" + i, Speed, epoch, seed: 300 + i)).ToList();
        try
        {
            await Task.WhenAll(friends.Select(f => f.ConnectAsync()));
            friends[0].Send("private-create 4");
            var code = await friends[0].WaitFor("code");
            Assert.Matches("^[0-9]{6}$", code);
            foreach (var friend in friends.Skip(1)) friend.Send("private-join " + code);

            // Everyone must see the full room first; a press of play before that would test a room
            // still filling.
            foreach (var friend in friends) await friend.WaitFor("room", room => room.Contains("players=4"));
            Assert.Equal("true", await friends[0].WaitFor("play-visible", visible => visible == "true"));
            foreach (var joiner in friends.Skip(1))
            {
                joiner.Send("play");
                Assert.Equal("false", await joiner.WaitFor("play-pressed"));
                // Checked after the joiner's press was answered with false, so neither the button
                // nor its effect is there for a non-master.
                Assert.False(joiner.HasReported("play-visible", visible => visible == "true"));
            }

            friends[0].Send("play");
            Assert.Equal("true", await friends[0].WaitFor("play-pressed"));
            foreach (var friend in friends) await friend.WaitFor("screen", screen => screen == "offlineplay");
        }
        finally
        {
            foreach (var friend in friends) await friend.DisposeAsync();
        }
    }

    [Fact]
    public async Task When_the_creator_leaves_the_player_who_becomes_master_leaves_too()
    {
        var epoch = HeadlessProcess.Now();
        await using var creator = HeadlessProcess.Start(world, "Host", Speed, epoch, seed: 1);
        await using var guest = HeadlessProcess.Start(world, "Guest", Speed, epoch, seed: 2);
        await Task.WhenAll(creator.ConnectAsync(), guest.ConnectAsync());
        creator.Send("private-create 3");
        var code = await creator.WaitFor("code");
        guest.Send("private-join " + code);
        // The guest must be seated as non-master before the creator leaves, or no handover of the
        // master role would take place.
        await guest.WaitFor("room", room => room.Contains("players=2") && room.Contains("master=false"));

        creator.Send("leave");
        await creator.WaitFor("room", room => room == "none");
        await guest.WaitFor("room", room => room == "none");
    }

    [Fact]
    public async Task A_wrong_code_joins_nothing()
    {
        await using var guest = HeadlessProcess.Start(world, "Lost", Speed, HeadlessProcess.Now(), seed: 3);
        await guest.ConnectAsync();
        guest.Send("private-join 000000");
        // A failed join gives no report to wait for, so the test allows half a real second, five
        // game seconds at this speed.
        await Task.Delay(500);
        Assert.False(guest.HasReported("room", room => room != "none"));
    }
}
