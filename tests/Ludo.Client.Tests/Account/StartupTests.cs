/*
 * Builds a windowless client host on a hand-driven clock and checks which screen the player
 * reaches and when. Each test makes its own host, preferences and clock, so only the process-wide
 * match singletons carry over; these are cleared before and after every case. Time moves only when
 * a test advances the clock, by single frames where the splash is measured and by short runs
 * around clicks. Outcomes are read from the current screen name and the view tree.
 */
using Ludo.Client.Account;
using Ludo.Client.Common;
using Ludo.Client.Match.Controller;
using Ludo.Client.Tests.Backend;
using Ludo.Engine.Platform;
using Ludo.Engine.Preferences;
using Ludo.Engine.Timing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Client.Tests.Account;

/// <summary>The splash and the start-up check, on the manual clock.</summary>
[Collection(SessionStateCollection.Name)]
public sealed class StartupTests : IDisposable
{
    private const double Frame = 1.0 / 60;

    /// <summary>
    /// xUnit calls this after each case, and the tests call it first too, as another class may have
    /// left a match behind. With no instance it does nothing.
    /// </summary>
    public void Dispose()
    {
        OfflineGameplay.instance?.DestroyView();
        TempGameManager.instance?.DestroyView();
    }

    /// <summary>
    /// Only the exact lower-case "yes" leads to the menu: a missing key, another value or other
    /// casing all end at sign-in.
    /// </summary>
    [Theory]
    [InlineData("yes", AccountScreens.Menu)]
    [InlineData(null, AccountScreens.Login)]
    [InlineData("no", AccountScreens.Login)]
    [InlineData("YES", AccountScreens.Login)]
    public void The_splash_fades_in_holds_two_seconds_then_the_start_up_check_opens_menu_or_sign_in(string? login, string expected)
    {
        Dispose();
        var preferences = new InMemoryPreferences();
        if (login is not null) preferences.SetString(PreferenceKeys.Login, login);
        var device = new HeadlessDevice();
        var clock = new ManualClock();
        var host = ClientApp.CreateHost(clock, preferences, NullLoggerFactory.Instance, new ConfigurationBuilder().Build(), new ClientServices { Device = device });
        Assert.Equal([AccountScreens.Splash, AccountScreens.Startup], host.Screens.Names.Take(2));
        // Loads by position, which the check above has just tied to the splash.
        host.Screens.Load(0);

        double? opaqueAt = null;
        double? leftAt = null;
        var opacities = new List<(double Time, float Opacity)>();
        // Stops after 600 frames, ten seconds of clock time, so a splash that never ends fails at
        // the null leftAt below instead of looping forever.
        for (var frame = 0; frame < 600 && leftAt is null; frame++)
        {
            clock.Advance(Frame);
            host.RunFrame();
            if (host.Screens.CurrentName == AccountScreens.Splash)
            {
                var opacity = host.Screens.CurrentRoot!.Find("Frame/" + SplashScreen.CanvasName)!.Opacity;
                opacities.Add((clock.CurrentTime, opacity));
                // Keeps the first time at 0.8 or more; later frames don't move it.
                if (opacity >= 0.8f) opaqueAt ??= clock.CurrentTime;
            }
            else if (host.Screens.CurrentName != null) leftAt = clock.CurrentTime;
        }

        // The fade rises from nothing and never falls back; the full picture then holds for two seconds.
        Assert.True(opacities[0].Opacity < 0.1f);
        // Sorting must change nothing: 0.2, 0.5, 0.4 would sort to 0.2, 0.4, 0.5 and fail.
        Assert.Equal(opacities.Select(o => o.Opacity).OrderBy(o => o), opacities.Select(o => o.Opacity));
        Assert.All(opacities.Where(o => o.Time > opaqueAt!.Value + Frame), o => Assert.Equal(1f, o.Opacity));
        // Four frames of slack, about 0.07 s, cover frame rounding and the screen change.
        Assert.InRange(leftAt!.Value - opaqueAt!.Value, SplashScreenController.HoldSeconds, SplashScreenController.HoldSeconds + 4 * Frame);
        // The first screen after the splash may still be the start-up check, which gets one more
        // frame to hand on.
        host.RunFrame();
        Assert.Equal(expected, host.Screens.CurrentName);
        Assert.True(device.KeepAwake);
    }

    [Theory]
    [InlineData(SignInScreen.OfflineVsComputer, "VsCpuPage")]
    [InlineData(SignInScreen.OfflinePassAndPlay, "VsPlayersPage")]
    public void Play_offline_opens_the_match_setup_on_the_chosen_page_without_signing_in(string mode, string page)
    {
        Dispose();
        var clock = new ManualClock();
        var preferences = new InMemoryPreferences();
        var host = ClientApp.CreateHost(clock, preferences, NullLoggerFactory.Instance, new ConfigurationBuilder().Build());
        host.Screens.Load(AccountScreens.Login);
        void Click(string name)
        {
            // Frames run before the search so a newly opened screen is in place, and after the
            // click so its effect shows.
            host.RunFor(clock, 0.1);
            host.Input.Click(Ludo.Engine.Input.ClickScript.FindTarget(host.Root, name) ?? throw new InvalidOperationException($"'{name}' is not clickable."));
            host.RunFor(clock, 0.1);
        }

        Click(SignInScreen.PlayOfflineButton);
        Click(mode);

        Assert.Equal(AccountScreens.Offline, host.Screens.CurrentName);
        Assert.True(host.Root.FindDescendant(page)!.ActiveInHierarchy);
        Assert.Equal("", preferences.GetString(PreferenceKeys.Token));
    }

    [Fact]
    public void Without_an_identity_service_the_sign_in_button_says_it_is_unavailable()
    {
        Dispose();
        var clock = new ManualClock();
        var host = ClientApp.CreateHost(clock, new InMemoryPreferences(), NullLoggerFactory.Instance, new ConfigurationBuilder().Build());
        host.Screens.Load(AccountScreens.Login);
        host.RunFor(clock, 0.1);
        host.Input.Click(Ludo.Engine.Input.ClickScript.FindTarget(host.Root, SignInScreen.SignInButton)!);
        host.RunFor(clock, 0.1);

        var message = host.Root.FindDescendant(SignInScreen.SignInMessage)!;
        Assert.True(message.ActiveInHierarchy);
        Assert.Equal(AuthController.SignInUnavailable, message.Text!.Value);
        Assert.False(host.Root.FindDescendant(SignInScreen.SmallIndicator)!.ActiveInHierarchy);
    }
}
