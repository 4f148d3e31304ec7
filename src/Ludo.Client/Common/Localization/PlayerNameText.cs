using Ludo.Client.Rooms.Offline;
using Ludo.Engine.Views;

namespace Ludo.Client.Common.Localization;

/// <summary>Shows a player's name; the stand-in name of an unnamed local player is a word, so it is translated.
/// The name itself stays "You" in the session, where seats are told apart by it.</summary>
public static class PlayerNameText
{
    public static void Show(View view, string name)
    {
        if (name == LocalIdentity.DefaultName) ClientText.Set(view, TextKey.Key("player.you"));
        else ClientText.SetPlain(view, name);
    }
}
