using Ludo.Client.Tests.Common;
using Ludo.Client.Account;
using Ludo.Client.Common;
using Ludo.Client.Common.Localization;
using Ludo.Client.Match.Controller;
using Ludo.Client.Tests.Backend;
using Ludo.Engine.Hosting;
using Ludo.Engine.Layout;
using Ludo.Engine.Preferences;
using Ludo.Engine.Timing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Client.Tests.Account;

/// <summary>The splash and the sign-in screen's states laid out at the three window sizes, in both languages.</summary>
[Collection(SessionStateCollection.Name)]
public sealed class SignInLayoutTests : IDisposable
{
    private readonly ManualClock _clock = new();

    public void Dispose()
    {
        OfflineGameplay.instance?.DestroyView();
        TempGameManager.instance?.DestroyView();
    }

    [Theory]
    [MemberData(nameof(LayoutChecks.Sizes), MemberType = typeof(LayoutChecks))]
    public void Every_state_of_the_sign_in_screen_holds_without_overlaps_or_cut_text(int width, int height, string lang)
    {
        Dispose();
        var preferences = new InMemoryPreferences();
        preferences.SetString(PreferenceKeys.Lang, lang);
        var host = ClientApp.CreateHost(_clock, preferences, NullLoggerFactory.Instance, new ConfigurationBuilder().Build());
        host.SetViewport(width, height);
        var problems = new List<string>();
        void Check(string state)
        {
            host.RunFor(_clock, 0.1);
            problems.AddRange(LayoutInspector.FindProblems(host.Root, ApproximateTextMeasurer.Instance).Select(p => $"{state}: {p}"));
        }

        host.Screens.Load(AccountScreens.Splash);
        Check("splash");
        host.Screens.Load(AccountScreens.Login);
        host.RunFor(_clock, 0.1);
        var auth = host.Screens.CurrentRoot!.GetElement<AuthController>()!;
        // The longest message under the button.
        ClientText.SetMessage(auth.SignInMessage, AuthController.ServerUnreachable);
        auth.SignInMessage.SetActive(true);
        Check("sign-in with a message");
        auth.PanelSignIn.SetActive(false);
        auth.PanelProfile.SetActive(true);
        auth.first_name.Value = "Wwwwwwwwwwwwwwwwwwwwwwwwwwwwwwww";
        auth.email_txt.Value = "a.very.long.address@example.com";
        ClientText.SetMessage(auth.error_, AuthController.NumberTaken);
        Check("number entry");
        auth.mobilenumbersection.SetActive(false);
        auth.otp_section.SetActive(true);
        Check("code entry");
        auth.otp_section.SetActive(false);
        auth.mverified.SetActive(true);
        ClientText.SetMessage(auth.error_, AuthController.ProfileNotSaved);
        Check("verified");
        auth.loadingbox.Show();
        Check("submitting");

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
