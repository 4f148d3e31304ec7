namespace Ludo.Client.Match.Screen;

/// <summary>The "How to play" pop-up as the game screen's Help button sees it.</summary>
public interface IHelpPopup
{
    void Open();
}
