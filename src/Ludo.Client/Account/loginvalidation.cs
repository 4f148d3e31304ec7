using Ludo.Client.Common;
using Ludo.Engine.Elements;
using Ludo.Engine.Platform;

namespace Ludo.Client.Account;

/// <summary>The start-up check: keeps the screen awake, then opens the menu for a signed-in player, else the sign-in.</summary>
#pragma warning disable CS8981 // the game's own lower-case name for the start-up check
public sealed class loginvalidation : Element
#pragma warning restore CS8981
{
    protected override void Start()
    {
        if (Host.FindService<IDeviceServices>() is { } device) device.KeepAwake = true;
        var signedIn = Host.Preferences.GetString(PreferenceKeys.Login) == PreferenceKeys.Yes;
        Host.Screens.Load(signedIn ? AccountScreens.Menu : AccountScreens.Login);
    }
}
