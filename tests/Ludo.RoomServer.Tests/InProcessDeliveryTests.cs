/*
 * Checks the shortcuts taken when grains and relays share a process: protocol records are passed
 * by reference, and a fan-out calls relays directly. Passing by reference depends on immutability,
 * so one test confirms the reference is kept and another inspects the protocol assembly for
 * members that could change. The fan-out tests use FakeRelay, which records the connection ids it
 * was given and then succeeds or fails as told. The server fixture supplies the real copier and
 * LocalNode.
 */
using System.Reflection;
using Ludo.RoomProtocol;
using Ludo.RoomServer.Connections;
using Ludo.RoomServer.Grains;
using Ludo.RoomServer.Tests.Fixtures;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Orleans.Serialization;

namespace Ludo.RoomServer.Tests;

/// <summary>What grains hand to each other and to this node's relay without Orleans copying or messaging it.</summary>
public sealed class InProcessDeliveryTests(RoomServerFixture server) : IClassFixture<RoomServerFixture>
{
    private static readonly RoomMember Member = new(1, "p-1", "Nick", IsActive: true);

    /// <summary>
    /// The samples carry dictionaries, lists and nested records, since a copier that treated only
    /// the outer record as immutable could still be caught by its contents' types.
    /// </summary>
    public static TheoryData<object> ProtocolRecords => new()
    {
        new RoomEventNotice("r", 3, 23, new Dictionary<string, WireValue> { ["DiceValue"] = 6 }, 1, "p-1"),
        new RoomSnapshot("r", 3, 4, true, true, false, new Dictionary<string, WireValue>(), ["mode"], [Member], 1, 1),
        new RoomListUpdate("default", true, [new RoomListing("r", 1, 4, new Dictionary<string, WireValue>())], []),
        new SetRoomPropertiesRequest("r", RemoveKeys: ["mode"]),
        new FriendStatus("p-2", 1),
    };

    [Theory]
    [MemberData(nameof(ProtocolRecords))]
    public void Protocol_records_pass_between_grains_of_this_node_uncopied(object record)
    {
        var copier = server.Server.App.Services.GetRequiredService<DeepCopier>();

        Assert.Same(record, copier.Copy(record));
        Assert.Same(record, copier.Copy<object>(record));
    }

    [Fact]
    public void Protocol_records_stay_immutable_so_sharing_them_is_safe()
    {
        // Sharing instead of copying is only sound while nobody can change a record once made.
        var mutable = typeof(RoomSnapshot).Assembly.GetExportedTypes()
            .Where(type => !type.IsInterface && !type.IsEnum && !(type.IsAbstract && type.IsSealed) && !typeof(Attribute).IsAssignableFrom(type))
            .SelectMany(type => MutableMembers(type).Select(member => $"{type.Name}.{member}"))
            .ToList();

        // Comparing a list of "Type.Member" names with empty makes a failure name each offending
        // member.
        Assert.Empty(mutable);
    }

    [Fact]
    public async Task A_relay_that_fails_at_once_or_later_is_reported_and_the_others_still_get_theirs()
    {
        var node = server.Server.App.Services.GetRequiredService<LocalNode>();
        var healthy = new FakeRelay(() => Task.CompletedTask);
        var throwing = new FakeRelay(() => throw new InvalidOperationException("gone"));
        var faulting = new FakeRelay(() => Task.FromException(new TimeoutException()));
        // c1 and c3 share a relay and surround a failing one, so the test covers both grouping by
        // relay and carrying on after a failure.
        MemberEndpoint[] endpoints = [new("c1", healthy), new("c2", throwing), new("c3", healthy), new("c4", faulting)];

        var failed = await RelayFanOut.SendAsync(node, endpoints, (relay, ids) => relay.Notice(ids, null!), NullLogger.Instance);

        // The failed relays are expected in the order of their endpoints, the one that threw and
        // the one whose task faulted alike.
        Assert.Equal(new INodeRelay[] { throwing, faulting }, failed);
        // A single call with both ids, not one call per connection.
        Assert.Equal([["c1", "c3"]], healthy.Calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_room_on_one_node_whose_relay_fails_at_once_or_later_reports_that_node(bool throws)
    {
        var node = server.Server.App.Services.GetRequiredService<LocalNode>();
        // With true the call throws before returning a task; with false it returns a task that has
        // already faulted. Both must be reported the same way.
        var relay = new FakeRelay(() => throws ? throw new InvalidOperationException("gone") : Task.FromException(new TimeoutException()));
        MemberEndpoint[] endpoints = [new("c1", relay), new("c2", relay)];

        // This overload passes a state value to the callback, here an unused 0, which lets the
        // lambda be static and capture nothing.
        var failed = await RelayFanOut.SendAsync(node, endpoints, static (relay, ids, _) => relay.Notice(ids, null!), 0, NullLogger.Instance);

        Assert.Equal(new INodeRelay[] { relay }, failed);
        Assert.Equal([["c1", "c2"]], relay.Calls);
    }

    /// <summary>
    /// Yields the public instance members through which a finished object could be changed. A
    /// property is yielded twice if both its setter and its type offend.
    /// </summary>
    private static IEnumerable<string> MutableMembers(Type type)
    {
        const BindingFlags instance = BindingFlags.Instance | BindingFlags.Public;
        foreach (var field in type.GetFields(instance).Where(field => !field.IsInitOnly)) yield return field.Name;
        foreach (var property in type.GetProperties(instance))
        {
            var setter = property.SetMethod;
            // An init accessor is a public setter too; only the IsExternalInit modifier on its
            // return parameter tells it from a plain set.
            if (setter is { IsPublic: true } && !setter.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(System.Runtime.CompilerServices.IsExternalInit)))
                yield return property.Name;
            var kind = property.PropertyType;
            // Judges by declared type: arrays, List<T> and IList<T> are reported, while
            // IReadOnlyList<T> and int? pass.
            if (kind.IsArray || (kind.IsGenericType && !kind.IsInterface && kind.GetGenericTypeDefinition() != typeof(Nullable<>))
                || (kind.IsInterface && kind.IsGenericType && !kind.Name.StartsWith("IReadOnly", StringComparison.Ordinal)))
                yield return property.Name;
        }
    }

    private sealed class FakeRelay(Func<Task> answer) : INodeRelay
    {
        public List<string[]> Calls { get; } = [];

        public Task Notice(string[] connectionIds, RoomNotice notice)
        {
            // Recorded before answering, so calls that fail are counted as well.
            Calls.Add(connectionIds);
            return answer();
        }

        /// <summary>
        /// The fan-outs under test send only notices, so a call to any other member is an error.
        /// </summary>
        public Task Joined(string connectionId, RoomSnapshot snapshot) => throw new NotSupportedException();
        public Task Replay(string connectionId, RoomNotice[] notices) => throw new NotSupportedException();
        public Task Left(string connectionId, LeftRoomNotice notice) => throw new NotSupportedException();
        public Task LobbyList(string connectionId, RoomListUpdate update) => throw new NotSupportedException();
        public Task LobbyChanged(RoomListUpdate update) => throw new NotSupportedException();
        public Task ChannelMessage(string[] connectionIds, ChannelMessage message) => throw new NotSupportedException();
        public Task PrivateMessage(string connectionId, PrivateMessage message) => throw new NotSupportedException();
        public Task StatusUpdate(string connectionId, FriendStatus status) => throw new NotSupportedException();
        public Task Close(string connectionId, ClosingNotice notice) => throw new NotSupportedException();
    }
}
