/*
 * Tests the room service that lets a match run without a server, and the identity a player gets
 * when not signed in. Changes to the service apply at once, but its notifications wait in a queue
 * until DispatchPending, called directly or once a frame by the pump. The constructor subscribes
 * to the service's events and writes them into _heard as text, so a test can compare what was
 * heard, and in which order, with a list. Player id and name live in the shared
 * GameManager.Instance, which the constructor fills and Dispose clears.
 */
using Ludo.Client.Common;
using Ludo.Client.Rooms;
using Ludo.Client.Rooms.Offline;
using Ludo.Engine.Hosting;
using Ludo.Engine.Preferences;
using Ludo.Engine.Timing;

namespace Ludo.Client.Tests.Rooms;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters because GameManager.Instance
/// is shared by the whole process.
/// </summary>
[Collection(SessionCollection.Name)]
public sealed class OfflineRoomServiceTests : IDisposable
{
    private readonly ManualClock _clock = new(100);
    private readonly OfflineRoomService _rooms;
    private readonly List<string> _heard = new();

    public OfflineRoomServiceTests()
    {
        GameManager.Instance.MyPlayerId = "42";
        GameManager.Instance.MyName = "Asha";
        _rooms = new OfflineRoomService(_clock);
        _rooms.EventReceived += (code, _, _) => _heard.Add($"event {code}");
        _rooms.RoomPropertiesUpdated += p => _heard.Add("properties " + string.Join(",", p.Select(kv => $"{kv.Key}={kv.Value}")));
        _rooms.LeftRoom += () => _heard.Add("left room");
        _rooms.Disconnected += cause => _heard.Add($"disconnected {cause}");
    }

    public void Dispose()
    {
        GameManager.Instance.MyPlayerId = "";
        GameManager.Instance.MyName = "";
    }

    [Fact]
    public void Outside_offline_mode_it_is_not_connected_and_sends_nothing()
    {
        Assert.False(_rooms.IsConnected || _rooms.InRoom || _rooms.IsMasterClient);
        // Refused with false, while the calls below are ignored without an exception; the dispatch
        // then shows that none of them queued a notification.
        Assert.False(_rooms.RaiseEvent(22, new EventData()));
        _rooms.SetRoomProperties(new Dictionary<string, object> { ["turn"] = 1 });
        _rooms.Disconnect();
        _rooms.LeaveRoom();
        _rooms.DispatchPending();

        Assert.Empty(_rooms.RoomProperties);
        Assert.Empty(_rooms.Players);
        Assert.Empty(_heard);
    }

    [Fact]
    public void Offline_mode_is_a_room_of_one_whose_events_come_back_to_their_sender_in_order_on_the_next_dispatch()
    {
        _rooms.OfflineMode = true;
        var senders = new List<RoomPlayer?>();
        _rooms.EventReceived += (_, _, sender) => senders.Add(sender);

        Assert.True(_rooms is { IsConnected: true, InRoom: true, IsMasterClient: true });
        Assert.Equal([new RoomPlayer(1, "42", "Asha", IsLocal: true)], _rooms.Players);
        Assert.True(_rooms.RaiseEvent(22, new EventData().Set("seat", 1)));
        Assert.True(_rooms.RaiseEvent(24, new EventData().Set("seat", 1)));
        // Nothing is delivered inside RaiseEvent, so the sender's own handlers run after the call
        // has returned.
        Assert.Empty(_heard);
        _rooms.DispatchPending();
        Assert.Equal(["event 22", "event 24"], _heard);
        Assert.All(senders, sender => Assert.True(sender!.IsLocal));
    }

    [Fact]
    public void Room_properties_apply_at_once_and_are_heard_on_the_next_dispatch_only()
    {
        _rooms.OfflineMode = true;
        var change = new Dictionary<string, object> { ["turn"] = 2, ["seed"] = "abc" };

        _rooms.SetRoomProperties(change);
        change["turn"] = 3; // the caller's dictionary is not the notification's

        Assert.Equal(2, _rooms.RoomProperties["turn"]);
        Assert.Empty(_heard);
        _rooms.DispatchPending();
        _rooms.DispatchPending();
        // One entry after two dispatches: the first emptied the queue.
        Assert.Equal(["properties turn=2,seed=abc"], _heard);
    }

    [Fact]
    public void Disconnect_is_heard_on_the_next_dispatch_and_leaving_the_room_on_its_own()
    {
        _rooms.OfflineMode = true;
        _rooms.LeaveRoom();
        Assert.True(_rooms is { IsConnected: true, InRoom: false, IsMasterClient: false });

        // Disconnect also ends offline mode. The room was left already, so the dispatch below
        // reports one left room, not two.
        _rooms.Disconnect();
        Assert.False(_rooms.IsConnected || _rooms.OfflineMode);
        Assert.Empty(_heard);

        _rooms.DispatchPending();
        Assert.Equal(["left room", "disconnected ClientRequest"], _heard);
    }

    [Fact]
    public void Leaving_offline_mode_is_quiet_and_drops_what_was_not_yet_heard()
    {
        _rooms.OfflineMode = true;
        _rooms.SetRoomProperties(new Dictionary<string, object> { ["turn"] = 1 });

        // Unlike Disconnect, this queues no notification of its own, and it discards the waiting
        // turn=1 change.
        _rooms.LeaveOfflineMode();
        _rooms.DispatchPending();

        Assert.False(_rooms.IsConnected);
        Assert.Empty(_heard);

        // Entering again starts with empty properties, so turn=1 from before does not carry over
        // into a new match.
        _rooms.OfflineMode = true;
        Assert.Empty(_rooms.RoomProperties);
    }

    [Fact]
    public void Notifications_raised_while_dispatching_wait_for_the_next_dispatch()
    {
        _rooms.OfflineMode = true;
        // The handler queues second while first is being delivered. If the same dispatch picked it
        // up, a handler that answers each change with another would keep that dispatch running
        // forever.
        _rooms.RoomPropertiesUpdated += p =>
        {
            if (p.ContainsKey("first")) _rooms.SetRoomProperties(new Dictionary<string, object> { ["second"] = 1 });
        };
        _rooms.SetRoomProperties(new Dictionary<string, object> { ["first"] = 1 });

        _rooms.DispatchPending();
        Assert.Equal(["properties first=1"], _heard);
        _rooms.DispatchPending();
        Assert.Equal(["properties first=1", "properties second=1"], _heard);
    }

    [Fact]
    public void Identity_comes_from_the_session_unless_set_and_time_from_the_clock()
    {
        Assert.Equal(("42", "Asha"), (_rooms.UserId, _rooms.NickName));
        // The session is consulted when NickName is read, so a later rename shows until a value is
        // set on the service itself.
        GameManager.Instance.MyName = "Ravi";
        Assert.Equal("Ravi", _rooms.NickName);
        _rooms.NickName = "Guest";
        _rooms.UserId = "7";
        Assert.Equal(("7", "Guest"), (_rooms.UserId, _rooms.NickName));

        _clock.Advance(2.5);
        // The clock starts at 100, and 100 + 2.5 = 102.5.
        Assert.Equal(102.5, _rooms.ServerTime);
    }

    [Fact]
    public void The_pump_delivers_once_a_frame_through_the_host_service()
    {
        var host = new EngineHost(_clock, new InMemoryPreferences());
        // Install makes the service available through the host and has its queue dispatched in a
        // frame, so nothing here calls DispatchPending.
        RoomServicePump.Install(host, _rooms);
        _rooms.OfflineMode = true;
        _rooms.SetRoomProperties(new Dictionary<string, object> { ["turn"] = 1 });

        Assert.Same(_rooms, host.GetService<IRoomService>());
        Assert.Empty(_heard);
        host.RunFrame();
        Assert.Single(_heard);
    }

    [Fact]
    public void A_fresh_install_gets_a_local_player_whose_id_survives_restarts()
    {
        var session = GameManager.Instance;
        (session.MyPlayerId, session.MyName) = ("", "");
        var preferences = new InMemoryPreferences();

        LocalIdentity.EnsureOfflinePlayer(session, preferences, new Random(1));

        Assert.Matches("^local-[0-9a-f]{8}$", session.MyPlayerId);
        Assert.Equal(session.MyPlayerId, preferences.GetString(LocalIdentity.OfflinePlayerIdKey));
        Assert.Equal("You", session.MyName);

        var first = session.MyPlayerId;
        (session.MyPlayerId, session.MyName) = ("", "");
        // The session is cleared but the preferences are kept, as after a restart. The seed
        // differs from the first call's, so an id drawn anew instead of read back would show in
        // the comparison.
        LocalIdentity.EnsureOfflinePlayer(session, preferences, new Random(2));
        Assert.Equal(first, session.MyPlayerId);
    }

    [Theory]
    [InlineData("99", "Ravi", "", "99", "Ravi")]             // signed in: nothing changes
    [InlineData("99", " ", "", "99", "You")]                 // only the missing name is filled
    [InlineData("", "Ravi", "local-0a1b2c3d", "local-0a1b2c3d", "Ravi")] // the stored id is reused
    public void What_the_session_already_has_is_kept(string playerId, string name, string storedId, string expectedId, string expectedName)
    {
        var session = GameManager.Instance;
        (session.MyPlayerId, session.MyName) = (playerId, name);
        var preferences = new InMemoryPreferences();
        if (storedId.Length > 0) preferences.SetString(LocalIdentity.OfflinePlayerIdKey, storedId);

        LocalIdentity.EnsureOfflinePlayer(session, preferences, new Random(1));

        Assert.Equal((expectedId, expectedName), (session.MyPlayerId, session.MyName));
        // The first two rows store nothing, so this also proves that no id is written when the
        // session already has one.
        Assert.Equal(storedId, preferences.GetString(LocalIdentity.OfflinePlayerIdKey));
    }
}
