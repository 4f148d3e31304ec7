using Ludo.Engine.Elements;
using Ludo.Engine.Views;

namespace Ludo.Client.Rooms.Results;

/// <summary>A plain winner panel; the match flow shows the result screen instead.</summary>
public sealed class WinPanelController : Element
{
    public required View playerWonText;

    public void SetPlayerWon(int playerIndex)
    {
        View.SetActive(true);
        ViewText.Set(playerWonText, "Player " + playerIndex + "\nWon the Game");
    }
}
