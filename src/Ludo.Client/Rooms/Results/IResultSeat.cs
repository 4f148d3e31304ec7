using Ludo.Engine.Views;

namespace Ludo.Client.Rooms.Results;

/// <summary>What the result screen shows of a seat.</summary>
public interface IResultSeat
{
    string myPlayer { get; }
    int PlayerScore { get; }
    Picture? Avatar { get; }
}
