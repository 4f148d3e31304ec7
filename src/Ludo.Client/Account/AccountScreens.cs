using Ludo.Client.Common;
using Ludo.Client.Common.Widgets;
using Ludo.Engine.Components;
using Ludo.Engine.Hosting;
using Ludo.Engine.Layout;
using Ludo.Engine.Views;
using EngineScreen = Ludo.Engine.Screens.Screen;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Account;

/// <summary>
/// The screens before the menu, first in the screen list: the splash (position 0), the start-up check (position 1, the
/// screen the splash loads) and the sign-in.
/// </summary>
public static class AccountScreens
{
    public const string Splash = "splash";
    public const string Startup = "startup";
    public const string Login = "login";

    /// <summary>The menu screen the start-up check and the sign-in open.</summary>
    public const string Menu = "menu";

    /// <summary>Offline play without signing in: the match setup of vs Computer and Pass &amp; Play.</summary>
    public const string Offline = "offline";

    public const int StartupIndex = 1;

    /// <summary>Registers the splash and the start-up check, which must be the first two screens, and the sign-in.</summary>
    public static void Register(EngineHost host)
    {
        if (host.Screens.Names.Count != 0) throw new InvalidOperationException("The splash and the start-up check must be the first screens.");
        host.Screens.Register(Splash, () => new SplashScreen());
        host.Screens.Register(Startup, () => new StartupScreen());
        host.Screens.Register(Login, () => new SignInScreen());
    }
}

/// <summary>The title fading in while the start-up check loads behind it.</summary>
public sealed class SplashScreen : EngineScreen
{
    public const string CanvasName = "SplashCanvas";

    public override string Name => AccountScreens.Splash;

    public override void Build(View root, EngineHost host)
    {
        var theme = GameTheme.Instance;
        root.AddChild(new View("Background") { StretchToParent = true, Shape = new ShapeContent { Kind = ShapeKind.Rectangle, Fill = Palette.Background } });
        var frame = root.AddChild(Layouts.Screen("Frame"));
        var canvas = frame.AddChild(Layouts.Column(CanvasName, theme.Spacing.Large, cross: Align.Center));
        canvas.Sizing.HorizontalAlign = Align.Center;
        canvas.Sizing.VerticalAlign = Align.Center;
        canvas.AddChild(Styles.Text(theme, "Title", Rooms.StartScreen.PlayPage.Title, TextStyle.Display, Palette.Accent)).Text!.FontSize = theme.Type.Display * 2;
        canvas.AddChild(Styles.Text(theme, "Subtitle", Rooms.StartScreen.PlayPage.HindiTitle, TextStyle.Title));
        canvas.AddChild(Styles.Spinner(theme));
        root.AddElement(new SplashScreenController { canvas = canvas });
    }
}

/// <summary>The screen that holds only the start-up check; it shows the background while the check decides.</summary>
public sealed class StartupScreen : EngineScreen
{
    public override string Name => AccountScreens.Startup;

    public override void Build(View root, EngineHost host)
    {
        root.AddChild(new View("Background") { StretchToParent = true, Shape = new ShapeContent { Kind = ShapeKind.Rectangle, Fill = Palette.Background } });
        root.AddElement(new loginvalidation());
    }
}
