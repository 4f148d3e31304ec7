using Ludo.Client.Common;
using Ludo.Client.Rooms.OfflineSetup;
using Ludo.Engine.Elements;
using Ludo.Engine.Views;

namespace Ludo.Client.Rooms.StartScreen;

/// <summary>
/// Shows the setup panel's choice: the page of the chosen tab, the tab itself highlighted, and the
/// chosen seat button (the one the panel disabled) dimmed with an accent outline. It follows the panel's
/// state every frame rather than being told, so every way of changing the choice shows.
/// </summary>
internal sealed class SetupPanelLook(
    OfflineGamePlaySelectionUI setup,
    (View Tab, View Page) vsCpu,
    (View Tab, View Page) vsPlayers,
    IReadOnlyList<View> seatButtons) : Element
{
    public static readonly ColorRgba ChosenSeatFill = Palette.Panel.Lerp(Palette.BackgroundDeep, 0.45f);
    public const float ChosenOutlineWidth = 4;

    protected override void Awake() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        ShowTab(vsCpu, setup.isVsCpuSelected);
        ShowTab(vsPlayers, !setup.isVsCpuSelected);
        foreach (var seat in seatButtons) ShowSeat(seat, chosen: seat.Button is { Interactable: false });
    }

    private static void ShowTab((View Tab, View Page) tab, bool chosen)
    {
        tab.Page.SetActive(chosen);
        tab.Tab.Shape!.Fill = chosen ? Palette.Accent : Palette.PanelLight;
        tab.Tab.Text!.Color = chosen ? Palette.BackgroundDeep : Palette.TextPrimary;
    }

    private static void ShowSeat(View seat, bool chosen)
    {
        seat.Shape!.Fill = chosen ? ChosenSeatFill : Palette.PanelLight;
        seat.Shape.Outline = chosen ? Palette.Accent : ColorRgba.Transparent;
        seat.Shape.OutlineWidth = chosen ? ChosenOutlineWidth : 0;
        seat.Text!.Color = chosen ? Palette.Accent : Palette.TextPrimary;
    }
}
