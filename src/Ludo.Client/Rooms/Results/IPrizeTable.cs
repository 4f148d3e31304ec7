namespace Ludo.Client.Rooms.Results;

/// <summary>
/// The prize of each rank position as shown ("₹ " and an amount); the room info controller keeps it
/// from the tournament's prize table.
/// </summary>
public interface IPrizeTable
{
    /// <summary>The price text of a 0-based rank position; empty when the position has none (and in a private room).</summary>
    string PriceText(int position);
}
