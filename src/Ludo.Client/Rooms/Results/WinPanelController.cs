using Ludo.Engine.Elements;
using Ludo.Engine.Views;
using Ludo.Client.Common.Localization;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Rooms.Results;

/// <summary>A plain winner panel; the match flow shows the result screen instead.</summary>
public sealed class WinPanelController : Element
{
    public required View playerWonText;

    public void SetPlayerWon(int playerIndex)
    {
        View.SetActive(true);
        ClientText.Set(playerWonText, Key("result.player_won", playerIndex));
    }
}
