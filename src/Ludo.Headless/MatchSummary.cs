using System.Text.Json;
using Ludo.Client.Match.Controller;

namespace Ludo.Headless;

/// <summary>The end of a match as one line of JSON: every seat's pawns and score in user-id order, and the ranking.</summary>
internal static class MatchSummary
{
    public static string Of(OfflineGameplay match) => JsonSerializer.Serialize(new
    {
        seats = match.orderedOfflinePlayerControllers.Select(seat => new
        {
            user = seat._userId,
            bot = seat.isBot,
            score = seat.PlayerScore,
            home = seat.PawnsHome,
            pawns = seat.pawns.Select(pawn => pawn.GetCurrentIndex()).ToArray(),
        }),
        ranking = match.Ranking.Select(seat => seat._userId),
    });
}
