using Ludo.Engine.Elements;
using Ludo.Engine.Hosting;
using Ludo.Engine.Views;

namespace Ludo.Client.Rooms.StartScreen;

/// <summary>What the menu remembers while the game runs: the page and tab chosen last, so a match returns to them, and
/// whether the player came in without signing in (then the menu is the offline pages only).</summary>
public sealed class MenuSession : Element
{
    public const string ViewName = "MenuSession";

    /// <summary>The tab chosen last; pass and play until one is chosen.</summary>
    public int Page { get; set; } = SetupPanelLook.VsPlayersTabIndex;

    /// <summary>The menu page open last (by its view name); empty for the menu's home.</summary>
    public string Destination { get; set; } = "";

    /// <summary>The player chose to play offline without signing in: "menu" shows the offline pages alone.</summary>
    public bool OfflineOnly { get; set; }

    /// <summary>The host's record, made on the persistent layer the first time, so screen loads keep it.</summary>
    public static MenuSession For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.PersistentLayer.Children.FirstOrDefault(v => v.Name == ViewName)?.GetElement<MenuSession>() is { } found) return found;
        return host.PersistentLayer.AddChild(new View(ViewName)).AddElement(new MenuSession());
    }
}
