namespace Ludo.Engine.Timing;

/// <summary>A clock that holds one time for a whole frame, so every reader in a frame agrees.</summary>
public interface IFrameClock : IClock
{
    /// <summary>Seconds between the last two frames.</summary>
    double ElapsedFrameTime { get; }

    long FrameCount { get; }

    /// <summary>Starts a new frame by reading the underlying source once.</summary>
    void ProcessFrame();
}
