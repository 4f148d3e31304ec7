using Ludo.Client.Common;
using Ludo.Engine.Hosting;
using Ludo.Engine.Views;
using EngineScreen = Ludo.Engine.Screens.Screen;

namespace Ludo.Client.Rooms.StartScreen;

/// <summary>
/// The offline pages (vs Computer, Pass &amp; Play) for a player who has not signed in. Opening it marks the session as
/// offline, so a match that ends on "menu" comes back here; its Back goes to the sign-in screen when there is one.
/// </summary>
public sealed class OfflineScreen(Random? random = null) : EngineScreen
{
    public const string ScreenName = "offline";
    public const string SignInScreen = "login";

    public override string Name => ScreenName;

    public override void Build(View root, EngineHost host)
    {
        var session = MenuSession.For(host);
        session.OfflineOnly = true;
        var parts = PlayPage.Build(root, host, random, offlineOnly: true);
        parts.Open(session.Page);
        var signIn = host.Screens.IndexOf(SignInScreen) >= 0;
        parts.Back.SetVisible(signIn);
        if (signIn) parts.Look.Subscribe(parts.Back.Root.Button!, () => host.Screens.Load(SignInScreen));
    }

    /// <summary>Opens the offline pages: the way in for a player who does not sign in.</summary>
    public static void Open(EngineHost host) => host.Screens.Load(ScreenName);
}
