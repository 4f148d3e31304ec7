using Ludo.Engine.Elements;
using Ludo.Engine.Views;
using Ludo.Client.Common.Localization;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Match.Controller;

/// <summary>The game screen's message panel: one text and a close button.</summary>
public sealed class ErrorPanelController(View reasonText, View closeButton) : Element
{
    public View reasonText = reasonText;
    private OfflineGameplay? _match;

    public bool IsShown => View.Active;
    public string Reason => reasonText.Text?.Value ?? "";

    internal void Bind(OfflineGameplay match) => _match = match;

    protected override void Awake()
    {
        (closeButton.Button ??= new ButtonBehaviour()).AddListener(OnClick_Close);
    }

    public void ShowErrorPanel(string reason)
    {
        ClientText.SetMessage(reasonText, reason);
        View.SetActive(true);
        View.SetAsLastSibling();
    }

    public void Hide() => View.SetActive(false);

    /// <summary>
    /// In the room, or once the match is over (its results lie beneath), this only hides the panel;
    /// out of a room during a match it leaves for the menu.
    /// </summary>
    public void OnClick_Close()
    {
        if (_match is { } match && (match.gameover || match.Room.InRoom))
        {
            Hide();
            return;
        }
        Hide();
        _match?.OnClick_HomeBtn();
    }
}
