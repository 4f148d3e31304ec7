using System.Diagnostics;
using Ludo.Engine.Timing;

namespace Ludo.Desktop.Platform;

/// <summary>Real time since construction, from the monotonic high-resolution timer.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly long _startTimestamp = Stopwatch.GetTimestamp();

    public double CurrentTime => Stopwatch.GetElapsedTime(_startTimestamp).TotalSeconds;
}
