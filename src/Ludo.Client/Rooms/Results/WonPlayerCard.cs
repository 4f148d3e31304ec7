using System.Globalization;
using Ludo.Client.Common.Localization;
using Ludo.Engine.Elements;
using Ludo.Engine.Views;

namespace Ludo.Client.Rooms.Results;

/// <summary>One row of the result screen: a seat's name, points, prize and avatar.</summary>
public sealed class WonPlayerCard : Element
{
    public required View playerNameText;
    public required View pointsText;
    public required View prizeAmount;
    public required View playerAvatar;

    /// <summary>Where the prize of a rank position comes from; handed over by the result screen.</summary>
    public IPrizeTable? prizeTable;

    /// <summary>Shows the card for the seat at rank position <paramref name="wonIndex"/> (−1: not ranked).</summary>
    public void SetPlayerInfo(int wonIndex, IResultSeat playerController)
    {
        View.SetActive(true);
        PlayerNameText.Show(playerNameText, playerController.myPlayer);
        ViewText.Set(pointsText, playerController.PlayerScore.ToString(CultureInfo.InvariantCulture));
        ViewText.Set(prizeAmount, wonIndex == -1 ? "0" : prizeTable?.PriceText(wonIndex) ?? "");
        (playerAvatar.Image ??= new ImageContent()).Picture = playerController.Avatar;
    }
}
