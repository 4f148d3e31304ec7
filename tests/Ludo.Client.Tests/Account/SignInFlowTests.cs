using Ludo.Client.Account;
using Ludo.Client.Common;
using Ludo.Client.Tests.Backend;

namespace Ludo.Client.Tests.Account;

public sealed class SignInWorldFixture : IAsyncLifetime
{
    public SignInWorld World { get; private set; } = null!;
    public async Task InitializeAsync() => World = await SignInWorld.StartAsync();
    public async Task DisposeAsync() => await World.DisposeAsync();
}

/// <summary>The sign-in screen against the real identity stand-in and a backend that checks its tokens.</summary>
[Collection(SessionStateCollection.Name)]
public sealed class SignInFlowTests(SignInWorldFixture fixture) : IClassFixture<SignInWorldFixture>
{
    private SignInWorld World => fixture.World;

    private static string NewEmail() => $"p{Guid.NewGuid():N}@example.com";

    // Ten digits no other test uses: the backend keeps one number per player.
    private static string NewNumber() => "9" + Random.Shared.NextInt64(100_000_000, 999_999_999).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static void SignIn(SignInClient client, string until)
    {
        client.Click(SignInScreen.SignInButton);
        client.RunUntil(() => client.Shows(until) || client.Screen == until, until);
    }

    private void ProveNumber(SignInClient client, string mobile)
    {
        client.Type(SignInScreen.MobileField, mobile);
        client.Click(SignInScreen.GetCodeButton);
        client.RunUntil(() => client.LogLines.Contains("Verification code was successfully sent via SMS."), "the code");
        client.Type(SignInScreen.CodeField, World.LastCode(mobile));
        client.Click(SignInScreen.VerifyButton);
        client.RunUntil(() => client.Message == AuthController.MobileVerified, "the code check");
    }

    [Fact]
    public async Task A_new_player_proves_a_number_and_reaches_the_menu_and_the_next_sign_in_goes_straight_there()
    {
        var email = NewEmail();
        var mobile = NewNumber();
        var client = World.Client(email, "Asha Rao");
        SignIn(client, SignInScreen.ProfilePanel);

        Assert.False(client.Shows(SignInScreen.SignInPanel));
        Assert.Equal("Asha Rao", client.Controller.first_name.Value);
        Assert.Equal(email, client.Controller.email_txt.Value);
        Assert.Equal("2", client.Preferences.GetString(PreferenceKeys.Logged));
        Assert.Equal(email, client.Preferences.GetString(PreferenceKeys.Email));
        Assert.NotEmpty(client.Preferences.GetString(PreferenceKeys.Token));
        // No account photo: a drawn avatar is shown, and it is what the profile will upload.
        Assert.StartsWith("avatar/", client.Controller.Avatar.Image!.Picture!.Key);

        // Nothing is sent before the number is proved.
        client.Click(SignInScreen.SubmitButton);
        Assert.Equal(AuthController.NotVerified, client.Message);
        Assert.False(client.Shows(SignInScreen.Loading));
        foreach (var (typed, message) in new[] { ("", AuthController.EnterMobileNumber), ("987654321", AuthController.InvalidMobileNumber) })
        {
            client.Type(SignInScreen.MobileField, typed);
            client.Click(SignInScreen.GetCodeButton);
            Assert.Equal(message, client.Message);
            Assert.False(client.Shows(SignInScreen.CodeSection));
        }

        client.Type(SignInScreen.MobileField, mobile);
        client.Click(SignInScreen.GetCodeButton);
        client.RunUntil(() => client.LogLines.Contains("Verification code was successfully sent via SMS."), "the code");
        Assert.Equal(AuthController.OtpSent, client.Message);
        Assert.True(client.Shows(SignInScreen.CodeSection));
        Assert.False(client.Shows(SignInScreen.NumberSection));
        Assert.Contains("Verify Phone Number " + mobile, client.LogLines);

        var code = World.LastCode(mobile);
        client.Type(SignInScreen.CodeField, code[..5] + (code[5] == '0' ? '1' : '0'));
        client.Click(SignInScreen.VerifyButton);
        client.RunUntil(() => client.Message == AuthController.OtpWrong, "the wrong code's refusal");
        Assert.True(client.Shows(SignInScreen.CodeSection));

        client.Type(SignInScreen.CodeField, code);
        // Pressed twice before the answer: the code is checked once, and the right code stays right.
        client.Controller.PhoneVerifyCode_Click();
        client.Controller.PhoneVerifyCode_Click();
        client.RunUntil(() => client.Message == AuthController.MobileVerified, "the code check");
        var settle = System.Diagnostics.Stopwatch.StartNew();
        while (settle.ElapsedMilliseconds < 300)
        {
            client.RunFrames(1);
            Thread.Sleep(5);
        }
        Assert.Equal(AuthController.MobileVerified, client.Message);
        Assert.DoesNotContain(client.LogLines, line => line.Contains("INVALID_VERIFICATION_ID", StringComparison.Ordinal));
        Assert.True(client.Shows(SignInScreen.VerifiedMark));
        Assert.Equal(mobile, client.Preferences.GetString(PreferenceKeys.MobileNumber));
        Assert.NotEqual(PreferenceKeys.Yes, client.Preferences.GetString(PreferenceKeys.Login));

        client.Click(SignInScreen.SubmitButton);
        client.RunUntil(() => client.Screen == AccountScreens.Menu, "the menu");
        Assert.Equal(PreferenceKeys.Yes, client.Preferences.GetString(PreferenceKeys.Login));
        var token = client.Preferences.GetString(PreferenceKeys.Token);
        var playerId = client.Preferences.GetString(PreferenceKeys.PlayerId);
        var details = await World.BackendFormAsync("/api/players/details", token, ("player_id", playerId));
        Assert.Equal(mobile, details.GetProperty("mobile").GetString());
        Assert.Equal("Asha Rao", details.GetProperty("players").GetProperty("first_name").GetString());
        var photo = await World.BackendFormAsync("/api/players/profile-image/get", token, ("player_id", playerId));
        using (var http = new HttpClient())
            Assert.Equal(PassThroughEncoder.DrawnAvatar, await http.GetByteArrayAsync(photo.GetProperty("data").GetProperty("image").GetString()));
        Assert.Empty(client.Errors);

        // Another device, the same account: the backend knows the number, so the menu opens at once.
        var again = World.Client(email, "Asha Rao");
        SignIn(again, AccountScreens.Menu);
        Assert.Equal(PreferenceKeys.Yes, again.Preferences.GetString(PreferenceKeys.Login));
        Assert.Equal(playerId, again.Preferences.GetString(PreferenceKeys.PlayerId));
        Assert.Equal("Asha Rao", GameManager.Instance.MyName);

        // A later start skips the sign-in screen: going online takes the stored account and asks the backend for its name.
        GameManager.Instance.MyName = "";
        var probe = again.Host.PersistentLayer.AddChild(new Ludo.Engine.Views.View("Probe")).AddElement(new Probe());
        again.RunFrames(1);
        string? failure = "not yet";
        probe.StartRoutine(GuestSignIn.Run(probe, result => failure = result));
        again.RunUntil(() => failure != "not yet", "the online sign-in");
        Assert.Null(failure);
        Assert.Equal(("Asha Rao", playerId), (GameManager.Instance.MyName, GameManager.Instance.MyPlayerId));
    }

    private sealed class Probe : Ludo.Engine.Elements.Element;

    [Fact]
    public void A_number_already_on_another_player_is_refused_before_any_code_is_sent()
    {
        var mobile = NewNumber();
        var first = World.Client(NewEmail(), "Ravi");
        SignIn(first, SignInScreen.ProfilePanel);
        ProveNumber(first, mobile);
        first.Click(SignInScreen.SubmitButton);
        first.RunUntil(() => first.Screen == AccountScreens.Menu, "the menu");

        var second = World.Client(NewEmail(), "Kiran");
        SignIn(second, SignInScreen.ProfilePanel);
        second.Type(SignInScreen.MobileField, mobile);
        second.Click(SignInScreen.GetCodeButton);
        second.RunUntil(() => second.Message == AuthController.NumberTaken, "the refusal");
        Assert.False(second.Shows(SignInScreen.Loading));
        Assert.True(second.Shows(SignInScreen.NumberSection));
        Assert.DoesNotContain(second.LogLines, line => line.StartsWith("Verify Phone Number", StringComparison.Ordinal));
    }

    [Fact]
    public void A_known_player_who_never_proved_a_number_comes_back_to_the_profile_panel_with_the_name_filled_in()
    {
        var email = NewEmail();
        var first = World.Client(email, "Meera Shah");
        SignIn(first, SignInScreen.ProfilePanel);

        var again = World.Client(email, "Meera Shah");
        SignIn(again, SignInScreen.ProfilePanel);
        Assert.Equal("Meera Shah", again.Controller.first_name.Value);
        Assert.Equal(email, again.Controller.email_txt.Value);
        Assert.False(again.Shows(SignInScreen.SmallIndicator));
        Assert.Equal(AccountScreens.Login, again.Screen);
        Assert.NotEqual(PreferenceKeys.Yes, again.Preferences.GetString(PreferenceKeys.Login));
    }

    [Fact]
    public async Task A_proof_that_ran_out_before_the_submission_sends_the_player_back_to_prove_the_number_again()
    {
        await using var strict = await SignInWorld.StartAsync(phoneProofMaxAge: TimeSpan.FromMilliseconds(1));
        var client = strict.Client(NewEmail(), "Dev");
        SignIn(client, SignInScreen.ProfilePanel);
        var mobile = NewNumber();
        client.Type(SignInScreen.MobileField, mobile);
        client.Click(SignInScreen.GetCodeButton);
        client.RunUntil(() => client.LogLines.Contains("Verification code was successfully sent via SMS."), "the code");
        client.Type(SignInScreen.CodeField, strict.LastCode(mobile));
        client.Click(SignInScreen.VerifyButton);
        client.RunUntil(() => client.Message == AuthController.MobileVerified, "the code check");
        Thread.Sleep(1100);

        client.Click(SignInScreen.SubmitButton);
        client.RunUntil(() => client.Message == AuthController.NotVerified, "the backend's refusal");
        Assert.True(client.Shows(SignInScreen.NumberSection));
        Assert.False(client.Shows(SignInScreen.VerifiedMark));
        Assert.False(client.Shows(SignInScreen.Loading));
        Assert.Equal(AccountScreens.Login, client.Screen);
        Assert.NotEqual(PreferenceKeys.Yes, client.Preferences.GetString(PreferenceKeys.Login));
    }

    public static TheoryData<string, string> FailedSignIns => new()
    {
        { "cancelled", AuthController.SignInCancelled },
        { "faulted", AuthController.SignInFailed },
        // A token the identity service did not sign: its credential sign-in fails.
        { "forged", AuthController.SignInFailed },
    };

    [Theory]
    [MemberData(nameof(FailedSignIns))]
    public void A_failed_sign_in_step_says_so_under_the_button_and_hides_the_indicator(string how, string message)
    {
        var client = World.Client("x@example.com", "X", accounts: new FixedSignIn(how));
        client.Click(SignInScreen.SignInButton);
        client.RunUntil(() => client.Controller.SignInMessage.Text!.Value == message, message);

        Assert.True(client.Shows(SignInScreen.SignInMessage));
        Assert.False(client.Shows(SignInScreen.SmallIndicator));
        Assert.True(client.Shows(SignInScreen.SignInButton));
        Assert.Equal("", client.Preferences.GetString(PreferenceKeys.Token));
    }

    private sealed class FixedSignIn(string how) : IAccountSignIn
    {
        public Task<IdentityAnswer<AccountToken>> SignInAsync(Uri signInPage, AccountSignInConfiguration configuration, CancellationToken cancellation) =>
            Task.FromResult(how switch
            {
                "cancelled" => IdentityAnswer<AccountToken>.Cancelled(),
                "faulted" => IdentityAnswer<AccountToken>.Faulted("the browser closed"),
                _ => IdentityAnswer<AccountToken>.Done(new AccountToken("eyJhbGciOiJSUzI1NiJ9.eyJzdWIiOiIxIn0.c2lnbmF0dXJl", "")),
            });
    }
}
