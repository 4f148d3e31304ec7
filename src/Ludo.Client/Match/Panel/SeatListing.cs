using Ludo.Client.Common;
using Ludo.RoomProtocol;

namespace Ludo.Client.Match.Panel;

/// <summary>
/// The match's seat list as the master client publishes it in the room (<see cref="MatchSeatList.PropertyKey"/>): the
/// room's referee plays the match from it, and every client names and pictures the bots by it.
/// </summary>
public static class SeatListing
{
    public static MatchSeatList Build(IReadOnlyList<NumberOfPlayersAndIsBot> seats, SelectedGameMode mode, bool pawnsStartOnBoard, int botWinLogic)
    {
        var names = new botdetails().name;
        var userIds = seats.Select(s => s.userId).ToList();
        var bots = seats.Select(s => s.isBot).ToList();
        var listed = seats.Select((seat, index) =>
        {
            if (!seat.isBot) return new MatchSeat(seat.userId, false, seat.playerName, seat.profilePicIndex);
            var (name, picture) = BotIdentity.Pick(userIds, bots, index, names.Count, PictureNames.AvatarCount);
            return new MatchSeat(seat.userId, true, names[name], picture);
        }).ToList();
        return new MatchSeatList(mode.ToString(), pawnsStartOnBoard, botWinLogic, listed);
    }

    /// <summary>Publishes the list as the room property; only the master client does so.</summary>
    public static void Publish(Rooms.IRoomService room, MatchSeatList list) =>
        room.SetRoomProperties(new Dictionary<string, object> { [MatchSeatList.PropertyKey] = list.ToJson() });

    /// <summary>The bot seat with this user id in the room's published list, or null when the room has none.</summary>
    public static MatchSeat? PublishedBot(IReadOnlyDictionary<string, object> roomProperties, string userId) =>
        roomProperties.TryGetValue(MatchSeatList.PropertyKey, out var value) && MatchSeatList.TryParse(value)?.Find(userId) is { IsBot: true } seat
            ? seat
            : null;
}
