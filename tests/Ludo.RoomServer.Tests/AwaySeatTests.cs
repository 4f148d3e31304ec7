/*
 * Follows one seat through a lost connection and a resume, as seen by the member who stays. Only
 * the dropping player connects through the proxy, so cutting it leaves the other connection alone.
 */
using Ludo.RoomProtocol;
using Ludo.RoomServer.Tests.Fixtures;
using Ludo.Testing;
using Microsoft.AspNetCore.SignalR;

namespace Ludo.RoomServer.Tests;

/// <summary>The room tells its members which seats wait for a dropped player, and takes that list from no member.</summary>
public sealed class AwaySeatTests(RoomServerFixture server) : IClassFixture<RoomServerFixture>
{
    [Fact]
    public async Task A_dropped_seat_is_listed_as_away_until_its_player_resumes_and_no_member_may_write_the_list()
    {
        await using var network = new TcpProxy(server.Server.BaseAddress);
        await using var stays = await server.ConnectAsync();
        await using var drops = await server.ConnectAsync(via: network.Through(server.Server.RoomsHub));
        var room = await stays.Create(new CreateRoomRequest(null, 4));
        await drops.Join(room.Name);
        await stays.Inbox.WaitFor<PlayerEnteredNotice>();

        // The member's own write must fail while both are connected, so the later change can only
        // come from the room.
        var refused = await Assert.ThrowsAsync<HubException>(() => stays.SetProperties(new SetRoomPropertiesRequest(room.Name,
            new Dictionary<string, WireValue> { [RoomPresence.AwayProperty] = WireValue.Of(drops.UserId) })));
        Assert.Equal(RoomErrors.InvalidRequest, RoomErrors.CodeOf(refused.Message));

        network.Cut();
        var away = await stays.Inbox.WaitFor<RoomPropertiesChangedNotice>(n => n.Changed.ContainsKey(RoomPresence.AwayProperty));
        Assert.Equal([drops.UserId], RoomPresence.Parse(away.Changed[RoomPresence.AwayProperty].ToObject()));
        Assert.Equal(RoomSender.ActorNumber, away.SenderActor);

        await using var back = await server.ConnectAsync(drops.UserId);
        // Resumes from just before the away notice: if that had sequence 7, this passes 6.
        await back.Resume(room.Name, away.Sequence - 1);
        // The sequence condition rules out the earlier away notice, which carries the same
        // property. The property stays present with an empty list.
        var returned = await stays.Inbox.WaitFor<RoomPropertiesChangedNotice>(n => n.Sequence > away.Sequence && n.Changed.ContainsKey(RoomPresence.AwayProperty));
        Assert.Empty(RoomPresence.Parse(returned.Changed[RoomPresence.AwayProperty].ToObject()));
    }
}
