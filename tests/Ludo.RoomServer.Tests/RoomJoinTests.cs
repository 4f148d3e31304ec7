/*
 * Checks who gets into a room and what the members and the lobby are told about it. Join_outcomes
 * runs the table in Cases, where each row describes a room, the seats filled beforehand, the way
 * of joining and the expected refusal; separate tests cover creation, the lobby list, properties
 * and the passing on of the master role. Tests in a class share one server, so names and tags come
 * from NewUserId to keep their rooms apart. The limit on wrong room codes has a class of its own
 * because it moves the fixture's clock.
 */
using Ludo.RoomProtocol;
using Ludo.RoomServer.Tests.Fixtures;
using Microsoft.AspNetCore.SignalR;

namespace Ludo.RoomServer.Tests;

public sealed class RoomJoinTests(RoomServerFixture server) : IClassFixture<RoomServerFixture>
{
    /// <summary>
    /// The same keys that PublicPairs fills. A pair takes part in random matching only if its key
    /// is listed here as a lobby key.
    /// </summary>
    private static readonly string[] PublicKeys = ["SelectedMode", "NumberOfPlayers", "BetAmount", "tournament_id", "room_no"];

    /// <summary>The five text pairs of a public match; <paramref name="tag"/> keeps each case's rooms apart from the others'.</summary>
    private static Dictionary<string, WireValue> PublicPairs(string tag, string bet = "10") => new()
    {
        ["SelectedMode"] = "Classic",
        ["NumberOfPlayers"] = "2",
        ["BetAmount"] = bet,
        ["tournament_id"] = tag,
        ["room_no"] = "7",
    };

    /// <summary>
    /// The null name leaves naming to the server, so such a room can be found through the tag in
    /// tournament_id; cases that join by name set Name themselves.
    /// </summary>
    private static CreateRoomRequest PublicRoom(string tag, int maxPlayers = 2) =>
        new(null, maxPlayers, Properties: PublicPairs(tag), LobbyKeys: PublicKeys);

    /// <summary>
    /// Sets no maximum, so rooms of any size can match; one case adds MaxPlayers to narrow it.
    /// </summary>
    private static JoinRandomRoomRequest PublicFilter(string tag) => new(PublicPairs(tag));

    /// <summary>
    /// One row of the table. A null Room creates no room, a null RandomFilter joins by name, and a
    /// null Expected means the join succeeds. Room and filter are functions because the tag is made
    /// only when the case runs.
    /// </summary>
    public sealed record JoinCase(
        string Name,
        Func<string, CreateRoomRequest>? Room,
        int FillersFirst,
        Func<string, JoinRandomRoomRequest>? RandomFilter,
        string? Expected)
    {
        /// <summary>
        /// Gives the test runner a readable case name in place of the record's full member dump.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Most random cases change one thing from the matching room, so a refusal points at that
    /// thing. For the full room, a maximum of 2 is used up by the creator and one filler. The int
    /// 10 travels as {"i":10} and the text as {"s":"10"}, so they differ although they read alike.
    /// Invisible and private rooms are hidden from random joins but still open to a join by name.
    /// </summary>
    public static TheoryData<JoinCase> Cases => new()
    {
        new("random: all five pairs equal", tag => PublicRoom(tag), 0, PublicFilter, null),
        new("random: bet differs", tag => PublicRoom(tag), 0, tag => new(PublicPairs(tag, bet: "20")), RoomErrors.NoMatch),
        new("random: bet as int 10 is not the text \"10\"", tag => PublicRoom(tag), 0,
            tag => new(new Dictionary<string, WireValue>(PublicPairs(tag)) { ["BetAmount"] = 10 }), RoomErrors.NoMatch),
        new("random: full room", tag => PublicRoom(tag), 1, PublicFilter, RoomErrors.NoMatch),
        new("random: closed room", tag => PublicRoom(tag) with { IsOpen = false }, 0, PublicFilter, RoomErrors.NoMatch),
        new("random: invisible room", tag => PublicRoom(tag) with { IsVisible = false }, 0, PublicFilter, RoomErrors.NoMatch),
        new("random: private room's own keys never meet a public filter",
            tag => new(null, 2, Properties: new Dictionary<string, WireValue> { ["betAmount"] = 0, ["SelectedMode"] = "Classic", ["tournament_id"] = tag },
                LobbyKeys: ["betAmount", "SelectedMode", "tournament_id"]),
            0, PublicFilter, RoomErrors.NoMatch),
        new("random: private marker with the public pairs", tag => PublicRoom(tag) with { IsPrivate = true }, 0, PublicFilter, RoomErrors.NoMatch),
        new("random: pair set but not lobby-visible", tag => PublicRoom(tag) with { LobbyKeys = ["SelectedMode", "tournament_id"] }, 0,
            PublicFilter, RoomErrors.NoMatch),
        new("random: any maximum joins a four-seat room", tag => PublicRoom(tag, maxPlayers: 4), 0, PublicFilter, null),
        new("random: maximum 2 asked, room has 4", tag => PublicRoom(tag, maxPlayers: 4), 0, tag => PublicFilter(tag) with { MaxPlayers = 2 },
            RoomErrors.NoMatch),
        new("by name: open room", tag => PublicRoom(tag) with { Name = tag }, 0, null, null),
        new("by name: invisible room", tag => PublicRoom(tag) with { Name = tag, IsVisible = false }, 0, null, null),
        new("by name: private room", tag => new(tag, 4, IsPrivate: true), 0, null, null),
        new("by name: closed room", tag => PublicRoom(tag) with { Name = tag, IsOpen = false }, 0, null, RoomErrors.RoomClosed),
        new("by name: full room", tag => PublicRoom(tag) with { Name = tag }, 1, null, RoomErrors.RoomFull),
        new("by name: no such room", null, 0, null, RoomErrors.RoomNotFound),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Join_outcomes(JoinCase @case)
    {
        // A fresh tag per case keeps a random filter from matching a room left by another case on
        // the shared server.
        var tag = server.NewUserId("room");
        await using var creator = await server.ConnectAsync();
        var created = @case.Room is null ? null : await creator.Create(@case.Room(tag));
        var fillers = new List<RoomClient>();
        for (var i = 0; i < @case.FillersFirst; i++)
        {
            fillers.Add(await server.ConnectAsync());
            // Fillers need an existing room, so a case with a null Room must keep FillersFirst at
            // 0.
            await fillers[^1].Join(created!.Name);
        }
        await using var joiner = await server.ConnectAsync();

        await using var _ = new Disposables(fillers);
        // The join is started but not awaited, so that one variable serves both the refusal check
        // and the success path. Without a room the tag itself is the name, and no room has it.
        var join = @case.RandomFilter is null ? joiner.Join(created?.Name ?? tag) : joiner.JoinRandom(@case.RandomFilter(tag));

        if (@case.Expected is not null)
        {
            var refusal = await Assert.ThrowsAsync<HubException>(() => join);
            Assert.Equal(@case.Expected, RoomErrors.CodeOf(refusal.Message));
            return;
        }
        var snapshot = await join;
        Assert.Equal(created!.Name, snapshot.Name);
        // Members are listed in joining order. This holds for the successful cases because none of
        // them has fillers.
        Assert.Equal([creator.UserId, joiner.UserId], snapshot.Members.Select(m => m.UserId));
        // The creator is the master, and LocalActorNumber is the number of the player who receives
        // the snapshot, here the joiner.
        Assert.Equal(snapshot.Members[0].ActorNumber, snapshot.MasterActorNumber);
        Assert.Equal(snapshot.Members[1].ActorNumber, snapshot.LocalActorNumber);
        var entered = await creator.Inbox.WaitFor<PlayerEnteredNotice>();
        // The creator's notice carries the same sequence as the joiner's snapshot, so both sides
        // agree on the point at which the join happened.
        Assert.Equal((joiner.UserId, "Nick " + joiner.UserId, snapshot.Sequence), (entered.Player.UserId, entered.Player.NickName, entered.Sequence));
        // The snapshot also arrives as a message, and must equal the returned one. Comparing JSON
        // text compares nested lists by content, not by reference.
        Assert.Equal(Json.Of(snapshot), Json.Of(await joiner.Inbox.WaitFor<RoomSnapshot>()));
    }

    [Fact]
    public async Task Creating_refuses_a_taken_name_and_a_second_seat_and_names_rooms_itself()
    {
        await using var first = await server.ConnectAsync();
        await using var second = await server.ConnectAsync();
        var name = server.NewUserId("named");
        await first.Create(new CreateRoomRequest(name, 4));

        var taken = await Assert.ThrowsAsync<HubException>(() => second.Create(new CreateRoomRequest(name, 4)));
        // The first player still sits in the named room, so this is refused for the seat it holds
        // and not for the name.
        var twice = await Assert.ThrowsAsync<HubException>(() => first.Create(new CreateRoomRequest(null, 4)));
        var chosenA = await second.Create(new CreateRoomRequest(null, 4));
        // A player can hold one seat at a time, so the second create needs this leave first.
        await second.Leave(chosenA.Name);
        // A name of blanks counts as no name: the server picks one, and it must differ from the
        // one it picked before.
        var chosenB = await second.Create(new CreateRoomRequest("  ", 4));

        Assert.Equal(RoomErrors.RoomExists, RoomErrors.CodeOf(taken.Message));
        Assert.Equal(RoomErrors.AlreadyInRoom, RoomErrors.CodeOf(twice.Message));
        Assert.False(string.IsNullOrWhiteSpace(chosenA.Name));
        Assert.NotEqual(chosenA.Name, chosenB.Name);
    }

    [Fact]
    public async Task Lobby_lists_joinable_rooms_with_their_lobby_keys_only()
    {
        await using var watcher = await server.ConnectAsync();
        await using var owner = await server.ConnectAsync();
        var tag = server.NewUserId("listed");
        await watcher.JoinLobby();
        // The full list is taken before the room exists, which lets the test show that the listing
        // came from a later update.
        var initial = await watcher.Inbox.WaitFor<RoomListUpdate>(update => update.IsFullList);

        // The secret is a room property but not a lobby key, so the listing must leave it out.
        var room = await owner.Create(new CreateRoomRequest(tag, 2,
            Properties: new Dictionary<string, WireValue>(PublicPairs(tag)) { ["secret"] = "not listed" }, LobbyKeys: PublicKeys));
        var added = await watcher.Inbox.WaitFor<RoomListUpdate>(update => update.Rooms.Any(r => r.Name == tag));
        await owner.SetProperties(new SetRoomPropertiesRequest(tag, IsOpen: false));
        // Closing the room is enough to take it off the list, though its owner is still inside.
        await watcher.Inbox.WaitFor<RoomListUpdate>(update => update.Removed.Contains(tag));

        Assert.DoesNotContain(initial.Rooms, r => r.Name == tag);
        var listing = added.Rooms.Single(r => r.Name == room.Name);
        Assert.Equal((1, 2), (listing.PlayerCount, listing.MaxPlayers));
        Assert.Equal(PublicKeys.Order(), listing.Properties.Keys.Order());
    }

    [Fact]
    public async Task Properties_reach_every_member_with_their_types_and_later_joiners_see_them()
    {
        await using var master = await server.ConnectAsync();
        await using var other = await server.ConnectAsync();
        var room = await master.Create(new CreateRoomRequest(null, 3));
        await other.Join(room.Name);

        // One double with a fraction, one int and one string. The checks compare boxed values, so
        // 3 coming back as a double would fail.
        await master.SetProperties(new SetRoomPropertiesRequest(room.Name,
            new Dictionary<string, WireValue> { ["StartTime"] = 1893499200.25, ["round"] = 3, ["mode"] = "Classic" }));

        foreach (var member in new[] { master, other })
        {
            var changed = await member.Inbox.WaitFor<RoomPropertiesChangedNotice>();
            Assert.Equal(1893499200.25, changed.Changed["StartTime"].ToObject());
            Assert.Equal(3, changed.Changed["round"].ToObject());
            // The sender is named by actor number, which the master knows from the snapshot it got
            // on creating the room.
            Assert.Equal(room.LocalActorNumber, changed.SenderActor);
        }
        // Takes the third and last seat, and must find the properties in its join snapshot, having
        // missed the change notice.
        await using var late = await server.ConnectAsync();
        var seen = await late.Join(room.Name);
        Assert.Equal(WireKind.Double, seen.Properties["StartTime"].Kind);
    }

    [Fact]
    public async Task Master_client_passes_to_the_longest_present_member_on_each_leave()
    {
        await using var first = await server.ConnectAsync();
        await using var second = await server.ConnectAsync();
        await using var third = await server.ConnectAsync();
        var room = await first.Create(new CreateRoomRequest(null, 4));
        // The snapshots are kept for their actor numbers, against which the new masters are
        // checked.
        var secondSeat = await second.Join(room.Name);
        var thirdSeat = await third.Join(room.Name);

        await first.Leave(room.Name);
        // The third player stays to the end, so its inbox sees both changes of master.
        var left = await third.Inbox.WaitFor<PlayerLeftNotice>();
        var switched = await third.Inbox.WaitFor<MasterClientSwitchedNotice>();
        await first.Inbox.WaitFor<LeftRoomNotice>(notice => notice.Room == room.Name && notice.Reason == LeaveReason.Left);
        await second.Leave(room.Name);
        // The first switch is still a possible match in the inbox, so the filter asks for a later
        // sequence.
        var secondSwitch = await third.Inbox.WaitFor<MasterClientSwitchedNotice>(n => n.Sequence > switched.Sequence);

        Assert.Equal((first.UserId, LeaveReason.Left), (left.Player.UserId, left.Reason));
        // Leaving and switching are two numbered steps in a row: if the leave is 8, the switch is
        // 9.
        Assert.Equal(left.Sequence + 1, switched.Sequence);
        Assert.Equal(secondSeat.LocalActorNumber, switched.NewMaster.ActorNumber);
        Assert.Equal(thirdSeat.LocalActorNumber, secondSwitch.NewMaster.ActorNumber);
        // Every notice field must be the same for both remaining members, including the one that
        // became master.
        Assert.Equal(Json.Of(switched), Json.Of(await second.Inbox.WaitFor<MasterClientSwitchedNotice>()));
    }
}

/// <summary>Room codes are short, so trying them is limited per player; this class moves its own fixture's clock.</summary>
public sealed class JoinByCodeLimitTests(RoomServerFixture server) : IClassFixture<RoomServerFixture>
{
    [Fact]
    public async Task Five_wrong_codes_a_minute_then_even_a_right_one_waits_and_reconnecting_does_not_reset_the_count()
    {
        await using var host = await server.ConnectAsync();
        var room = await host.Create(new CreateRoomRequest(server.NewUserId("code"), 4, IsPrivate: true));
        // Wrong codes are counted per player, so this id is used again for each later connection.
        var guesser = server.NewUserId("guesser");

        await using (var first = await server.ConnectAsync(guesser))
        {
            // Tries the names 100000 to 100004. All five get the ordinary answer for a missing
            // room; the limit shows only on the next try.
            for (var i = 0; i < 5; i++)
            {
                var wrong = await Assert.ThrowsAsync<HubException>(() => first.Join($"{100000 + i}"));
                Assert.Equal(RoomErrors.RoomNotFound, RoomErrors.CodeOf(wrong.Message));
            }
            // The code is right this time, so the refusal can only come from the limit, which is
            // checked before the room is let in.
            var paused = await Assert.ThrowsAsync<HubException>(() => first.Join(room.Name));
            Assert.Equal(RoomErrors.RateLimited, RoomErrors.CodeOf(paused.Message));
        }
        // A new connection with the same id is still paused, which shows the count belongs to the
        // player and not to the connection.
        await using (var again = await server.ConnectAsync(guesser))
        {
            var stillPaused = await Assert.ThrowsAsync<HubException>(() => again.Join(room.Name));
            Assert.Equal(RoomErrors.RateLimited, RoomErrors.CodeOf(stillPaused.Message));
        }

        // One second more than the minute, so the earlier wrong tries no longer count, without any
        // real waiting.
        server.Clock.Advance(TimeSpan.FromSeconds(61));
        await using var host2 = await server.ConnectAsync();
        // A room made after the jump keeps this step independent of what 61 seconds did to the
        // first one.
        var fresh = await host2.Create(new CreateRoomRequest(server.NewUserId("code"), 4, IsPrivate: true));
        await using var later = await server.ConnectAsync(guesser);
        var joined = await later.Join(fresh.Name);

        Assert.Equal(fresh.Name, joined.Name);
    }
}
