using Ludo.Engine.Views;

namespace Ludo.Client.Rooms.Results;

/// <summary>What the result screen shows of one seat; the match's seat controller implements it.</summary>
public interface IResultSeat
{
    /// <summary>The seat's display name.</summary>
    string myPlayer { get; }

    /// <summary>The points on the seat's panel.</summary>
    int PlayerScore { get; }

    /// <summary>The picture of the seat panel's avatar image.</summary>
    Picture? Avatar { get; }
}
