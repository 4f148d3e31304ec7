using Ludo.Engine.Timing;

namespace Ludo.Client.Rooms.Replay;

/// <summary>Another clock's time, running <see cref="Rate"/> times as fast from the moment the rate was set.</summary>
public sealed class ScaledClock(IClock inner) : IClock
{
    private double _base = inner.CurrentTime;
    private double _innerBase = inner.CurrentTime;
    private double _rate = 1;

    public double Rate
    {
        get => _rate;
        set
        {
            _base = CurrentTime;
            _innerBase = inner.CurrentTime;
            _rate = value;
        }
    }

    public double CurrentTime => _base + (inner.CurrentTime - _innerBase) * _rate;
}
