namespace Ludo.Engine.Timing;

/// <summary>A source of game time, in seconds.</summary>
public interface IClock
{
    double CurrentTime { get; }
}
