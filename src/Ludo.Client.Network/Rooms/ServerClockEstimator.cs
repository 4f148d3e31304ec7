namespace Ludo.Client.Network.Rooms;

/// <summary>
/// The offset from the local clock to the server's, from round trips: each sample assumes the server read its clock halfway
/// through, so the sample with the shortest round trip has the smallest error and is the one kept.
/// </summary>
internal sealed class ServerClockEstimator
{
    private readonly Lock _gate = new();
    private double _bestRoundTrip = double.PositiveInfinity;
    private double _offset;

    public bool HasSample
    {
        get
        {
            lock (_gate) return !double.IsPositiveInfinity(_bestRoundTrip);
        }
    }

    public double Offset
    {
        get
        {
            lock (_gate) return _offset;
        }
    }

    /// <param name="sent">Local time the request left.</param>
    /// <param name="received">Local time the answer arrived.</param>
    /// <param name="serverTime">The server's time in the answer.</param>
    public void AddSample(double sent, double received, double serverTime)
    {
        var roundTrip = received - sent;
        if (!(roundTrip >= 0)) return;
        lock (_gate)
        {
            if (roundTrip >= _bestRoundTrip) return;
            _bestRoundTrip = roundTrip;
            _offset = serverTime - (sent + received) / 2;
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _bestRoundTrip = double.PositiveInfinity;
            _offset = 0;
        }
    }
}
