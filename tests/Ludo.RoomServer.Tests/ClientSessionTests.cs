/*
 * Checks the order, the bound and the closing of one session's outgoing messages, with no network
 * or server. Each test puts a session on top of a HeldConnection, which notes a message when its
 * write starts and can leave that write pending, so later sends pile up behind it. ReleaseHeld
 * then lets the session carry on within the test's own call, and the assertions read Written and
 * the abort count straight after.
 */
using Ludo.RoomProtocol;
using Ludo.RoomServer.Connections;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.RoomServer.Tests;

/// <summary>The outbox of one connection, against a connection whose writes finish when the test says so.</summary>
public sealed class ClientSessionTests
{
    [Fact]
    public void Messages_queued_behind_a_waiting_write_follow_it_in_order_once_it_completes()
    {
        var connection = new HeldConnection();
        var session = NewSession(connection, out _);

        session.Send(Message("1"));
        connection.HoldWrites = true;
        // The write of "2" starts and stays pending, so "3" and "4" can only queue; Written shows
        // "2" because it lists writes started, not finished.
        session.Send(Message("2"));
        session.Send(Message("3"));
        session.Send(Message("4"));
        Assert.Equal(["1", "2"], connection.Written);

        connection.HoldWrites = false;
        connection.ReleaseHeld();

        Assert.Equal(["1", "2", "3", "4"], connection.Written);
        session.Send(Message("5"));
        Assert.Equal(["1", "2", "3", "4", "5"], connection.Written);
    }

    [Fact]
    public void A_client_that_stops_reading_is_closed_once_its_outbox_is_full_and_nothing_more_is_written()
    {
        var connection = new HeldConnection { HoldWrites = true };
        var session = NewSession(connection, out var aborts);

        // This sends 4097 messages: "0" occupies the pending write and "1" to "4096" fill the
        // outbox exactly, so the next message is the first that does not fit.
        for (var i = 0; i <= 4096; i++) session.Send(Message(i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(0, aborts());
        session.Send(Message("one too many"));

        Assert.Equal(1, aborts());
        Assert.True(session.IsClosing);
        connection.HoldWrites = false;
        connection.ReleaseHeld();
        // Completing the write of "0" must not start any of the 4096 queued ones, as the session
        // is already closing.
        Assert.Equal(["0"], connection.Written);
    }

    [Fact]
    public void A_farewell_goes_after_what_is_queued_and_closes_the_connection_once_written_with_nothing_after_it()
    {
        var connection = new HeldConnection { HoldWrites = true };
        var session = NewSession(connection, out var aborts);

        session.Send(Message("last event"));
        session.CloseAfter(Message("closing"));
        session.Send(Message("after the farewell"));
        session.CloseAfter(Message("second farewell"));
        // The farewell is still queued behind "last event", so the connection must not be aborted
        // yet.
        Assert.Equal(0, aborts());

        connection.HoldWrites = false;
        connection.ReleaseHeld();

        Assert.Equal(["last event", "closing"], connection.Written);
        Assert.Equal(1, aborts());
    }

    private static ClientSession NewSession(HeldConnection connection, out Func<int> aborts)
    {
        // Both lambdas capture this one variable, so aborts() returns the count at the time it is
        // called.
        var count = 0;
        aborts = () => count;
        var now = DateTimeOffset.UnixEpoch;
        return new ClientSession("c1", "p-1", "Nick", HubKind.Rooms, new Grains.MemberEndpoint("c1", null!), new TokenBucket(1, 1, now),
            connection, () => count++, now, NullLogger.Instance);
    }

    private static SerializedHubMessage Message(string text) => new(new InvocationMessage("Note", [text]));

    /// <summary>Records what is written; while <see cref="HoldWrites"/> is set, a write waits until <see cref="ReleaseHeld"/>.</summary>
    private sealed class HeldConnection() : HubConnectionContext(new DefaultConnectionContext("c1"),
        new HubConnectionContextOptions { KeepAliveInterval = TimeSpan.FromSeconds(15), ClientTimeoutInterval = TimeSpan.FromSeconds(30) },
        NullLoggerFactory.Instance)
    {
        private readonly Queue<TaskCompletionSource> _held = new();

        public bool HoldWrites { get; set; }

        public List<string> Written { get; } = [];

        public override ValueTask WriteAsync(SerializedHubMessage message, CancellationToken cancellationToken = default)
        {
            Written.Add((string)((InvocationMessage)message.Message!).Arguments[0]!);
            if (!HoldWrites) return ValueTask.CompletedTask;
            // Created without RunContinuationsAsynchronously, so SetResult can resume the session
            // inside ReleaseHeld and tests need no wait before asserting.
            var held = new TaskCompletionSource();
            _held.Enqueue(held);
            return new ValueTask(held.Task);
        }

        /// <summary>Completes the waiting writes, and those the completions start, on this thread.</summary>
        public void ReleaseHeld()
        {
            while (_held.TryDequeue(out var held)) held.SetResult();
        }
    }
}
