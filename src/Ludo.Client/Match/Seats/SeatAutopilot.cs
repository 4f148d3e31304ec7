using Ludo.Client.Match.Controller;
using Ludo.Client.Match.Moves;
using Ludo.Engine.Elements;
using Ludo.Engine.Views;

namespace Ludo.Client.Match.Seats;

/// <summary>
/// Plays this device's own seat as a person would, through its buttons: rolls when the dice can be pressed, taps the
/// first pawn that can move and the first value its pop-up offers. For unattended runs (headless clients, soak tests).
/// </summary>
public sealed class SeatAutopilot : Element
{
    /// <summary>Seconds between two presses, so each press is seen by the match before the next.</summary>
    public double ReactionSeconds { get; init; } = 0.3;

    private double _nextAction;
    private MovesPopUpManager? _popUp;

    protected override void Update()
    {
        if (Time < _nextAction || OfflineGameplay.instance is not { } match || match.gameover || !match.IsStarted) return;
        if (match.OfflinePlayerControllers.Count == 0) return;
        var seat = match.OfflinePlayerControllers[0];
        if (seat.isBot || !seat.IsPlayedOnThisDevice) return;
        if (Press(FindPopUpOption()) || Press(seat.playerInfoUIController.GetDice()) || Press(seat.pawns.Select(p => p.View.Button).FirstOrDefault(Clickable)))
            _nextAction = Time + ReactionSeconds;
    }

    private ButtonBehaviour? FindPopUpOption()
    {
        // Found once: the pop-up lives as long as the game screen.
        var popUp = _popUp ??= View.Host?.Screens.CurrentRoot?.GetElementInChildren<MovesPopUpManager>();
        if (popUp is null || !popUp.View.ActiveInHierarchy) return null;
        return popUp.availableDiceOptionProperties.Where(o => o.View.ActiveInHierarchy).Select(o => o.View.Button).FirstOrDefault(Clickable);
    }

    private static bool Clickable(ButtonBehaviour? button) => button is { Interactable: true };

    private static bool Press(ButtonBehaviour? button) => Clickable(button) && button!.Click();
}
