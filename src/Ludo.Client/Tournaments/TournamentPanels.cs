using Ludo.Client.Common.Localization;
using Ludo.Client.Rooms.Matchmaking;
using Ludo.Engine.Components;
using Ludo.Engine.Views;

namespace Ludo.Client.Tournaments;

/// <summary>What every card of the screen shares: the pop-ups, the busy overlay, the refund and the room flow.</summary>
public sealed class TournamentPanels
{
    /// <summary>The not-enough-money message.</summary>
    public required MessagePanel nobalance { get; init; }

    /// <summary>Busy overlay while a registration is out.</summary>
    public required LoaderOverlay game_loader { get; init; }

    /// <summary>Shown while the player is taken into the tournament's room; <see cref="LoadingTitle"/> names it.</summary>
    public required View loading_box { get; init; }

    public required View LoadingTitle { get; init; }

    public required PrizeTablePanel prize_details_box { get; init; }

    public required refund refund { get; init; }

    /// <summary>The screen's matchmaking, found when a card enters a room.</summary>
    public required Func<RoomSetupManager?> Matchmaking { get; init; }

    /// <summary>A short line for the player (a refused registration).</summary>
    public Action<TextKey>? Notice { get; init; }
}
