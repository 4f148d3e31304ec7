/*
 * Checks the parts that keep a room connection consistent: the order of numbered notices, the
 * waits between reconnection attempts and the estimate of the server's clock. No network is
 * involved; the tests feed in plain numbers and read the result. For the sequencer, call order
 * matters, because Reset sets the number that later Accept calls continue from.
 */
using Ludo.Client.Network.Rooms;
using Ludo.RoomProtocol;

namespace Ludo.Client.Tests.Rooms.Network;

public sealed class NoticeSequencerTests
{
    private static RoomEventNotice Notice(long sequence) => new("room", sequence, 1, WireTable.Empty, 1, "p");

    [Theory]
    [InlineData(new long[] { 6, 7, 8 }, new long[] { 6, 7, 8 }, false)]
    [InlineData(new long[] { 7, 8, 6 }, new long[] { 6, 7, 8 }, false)]
    [InlineData(new long[] { 4, 5, 6, 6, 7 }, new long[] { 6, 7 }, false)]
    [InlineData(new long[] { 6, 8, 9 }, new long[] { 6 }, true)]
    public void Releases_notices_in_order_once_each(long[] arriving, long[] released, bool gapLeft)
    {
        var sequencer = new NoticeSequencer();
        // Makes 6 the next number due. In the second row 7 and 8 wait until 6 arrives and releases
        // all three; in the third, 4 and 5 count as already applied.
        sequencer.Reset(5);

        // Lazy: Accept runs only when ToArray enumerates the query below, so HasGap and
        // LastApplied must be read after that.
        var applied = arriving.SelectMany(sequence => sequencer.Accept(Notice(sequence))).Select(notice => notice.Sequence);

        Assert.Equal(released, applied.ToArray());
        Assert.Equal(gapLeft, sequencer.HasGap);
        Assert.Equal(released[^1], sequencer.LastApplied);
    }

    [Fact]
    public void A_snapshot_drops_the_waiting_notices_it_includes()
    {
        var sequencer = new NoticeSequencer();
        sequencer.Accept(Notice(3));
        sequencer.Accept(Notice(5));

        sequencer.Reset(4);

        Assert.Equal([5L], sequencer.Accept(Notice(5)).Select(notice => notice.Sequence));
        Assert.False(sequencer.HasGap);
    }
}

public sealed class ReconnectBackoffTests
{
    /// <summary>
    /// Attempts count from 0 and wait 2^attempt seconds: attempt 5 would give 32 and is cut to 30.
    /// 2^40 seconds does not even fit in a TimeSpan, so the last row also covers overflow.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 4)]
    [InlineData(4, 16)]
    [InlineData(5, 30)]
    [InlineData(40, 30)]
    public void Waits_double_each_time_up_to_thirty_seconds(long attempt, double seconds) =>
        Assert.Equal(TimeSpan.FromSeconds(seconds), ReconnectBackoff.DelayBefore(attempt));

    [Fact]
    public void Gives_up_after_the_limit_or_when_stopped()
    {
        var backoff = new ReconnectBackoff(TimeSpan.FromSeconds(20));

        Assert.NotNull(backoff.NextRetryDelay(new Microsoft.AspNetCore.SignalR.Client.RetryContext { ElapsedTime = TimeSpan.FromSeconds(19) }));
        Assert.Null(backoff.NextRetryDelay(new Microsoft.AspNetCore.SignalR.Client.RetryContext { ElapsedTime = TimeSpan.FromSeconds(20) }));
        // The next context has zero elapsed time, so only Stop can account for the null, which
        // tells SignalR to give up.
        backoff.Stop();
        Assert.Null(backoff.NextRetryDelay(new Microsoft.AspNetCore.SignalR.Client.RetryContext()));
    }
}

public sealed class ServerClockEstimatorTests
{
    [Fact]
    public void Keeps_the_offset_of_the_shortest_round_trip()
    {
        var estimator = new ServerClockEstimator();

        estimator.AddSample(sent: 10, received: 10.4, serverTime: 1000.3); // round trip 0.4
        estimator.AddSample(sent: 20, received: 20.02, serverTime: 1010.01); // 0.02: the best
        estimator.AddSample(sent: 30, received: 30.2, serverTime: 1025); // 0.2

        // The offset is server time minus the midpoint of sent and received: 1010.01 - 20.01 =
        // 990. The other samples would give 990.1 and 994.9.
        Assert.Equal(990, estimator.Offset, 6);
    }
}
