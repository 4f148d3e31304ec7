/*
 * Drives sign-in as a chain of routines that wait for tasks and backend requests and then update
 * the views. Once the dependency check has set auth, a click runs the browser sign-in, exchanges
 * its id token for a user, and starts the backend login and the picture load side by side. The
 * backend's answer either opens the menu or shows the profile panel. There the number is checked,
 * a code is sent and verified, and only then can the photo and after it the details be submitted.
 * The steps pass their results on through fields, such as the id token, the verification id, the
 * phone token and the picture, so their order matters.
 */
using System.Collections;
using Ludo.Client.Common;
using Ludo.Client.Common.Backend;
using Ludo.Engine.Components;
using Ludo.Engine.Elements;
using Ludo.Engine.Logging;
using Ludo.Engine.Routines;
using Ludo.Engine.Views;

namespace Ludo.Client.Account;

/// <summary>
/// The sign-in screen's logic: the account sign-in through the identity service, the backend login, and for a player
/// without a proved number the profile panel (name, number proved by an SMS code, photo upload, details).
/// The screen builder hands it its views; its handlers are bound to the buttons.
/// </summary>
public sealed class AuthController : Element
{
    public const string DeviceType = "android";

    /// <summary>The placeholder device token the login sends: the same 22 lower-case letters on every device.</summary>
    public const string DeviceToken = "ludodesktopdevicetoken";

    public const int JpegQuality = 75;
    public const double AutoRetrievalTimeoutMs = 60000;
    public const string CountryPrefix = "+91";
    /// <summary>
    /// This and DetailsSaved are compared with the backend's message to recognise success, so
    /// rewording either here alone would make accepted submissions count as failed.
    /// </summary>
    public const string PhotoSaved = "Player Profile Image Update Successfully";
    public const string DetailsSaved = "Players Details Updated Successfully";

    // Messages of the profile panel, exactly as the player reads them (translated through the string table).
    public const string EnterMobileNumber = "Enter Mobile Number";
    public const string InvalidMobileNumber = "Invalid Mobile Number";
    public const string NumberTaken = "This Mobile Number Already Registered";
    public const string CodeComing = "You will recieve code shortly";
    public const string OtpSent = "OTP Sent";
    public const string OtpWrong = "OTP Wrong";
    public const string MobileVerified = "Mobile Verified";
    /// <summary>
    /// Shown to the player, and also compared with the backend's message in profile() to notice
    /// that the phone proof is no longer accepted.
    /// </summary>
    public const string NotVerified = "Mobile Number Not Verified";

    // One-line messages under the sign-in button when a step fails.
    public const string SignInUnavailable = "The sign-in service is not available. Try again later.";
    public const string SignInFailed = "Sign-in did not complete. Please try again.";
    public const string SignInCancelled = "Sign-in was cancelled.";
    public const string ServerUnreachable = "Could not reach the game server. Please try again.";
    public const string ContinueInBrowser = "Continue in your browser…";
    public const string ProfileNotSaved = "Your profile could not be saved. Please try again.";

    /// <summary>
    /// Holds 24 pictures at indexes 0 to 23; the random picks use Next(0, 24), whose upper bound is
    /// exclusive, so the two counts must change together.
    /// </summary>
    public List<Picture> profileimage = Enumerable.Range(0, 24).Select(i => Picture.Named(PictureNames.Avatar(i))).ToList();
    public View PanelSignIn = null!;
    public LoaderOverlay loadingbox = null!;
    public View miniloading = null!;
    public View PanelProfile = null!;
    public View otp_section = null!;
    public View mobilenumbersection = null!;
    public View mverified = null!;
    public TextField p_mobile = null!;
    public TextField p_code = null!;
    /// <summary>
    /// The id of the latest code request that succeeded; the typed code is checked against it.
    /// </summary>
    public string phoneId = "";
    public TextField first_name = null!;
    public TextField email_txt = null!;
    public View Avatar = null!;
    public string webClientId = "";
    /// <summary>
    /// The base address handed to the backend requests, read from the game manager in Awake.
    /// </summary>
    public string domain = "";
    public AccountSignInConfiguration configuration = null!;
    public int dependencyStatus = IdentityStatus.Unavailable;
    /// <summary>
    /// Null until the dependency check succeeds, and null again once the element is destroyed; the
    /// click handlers take null to mean that identity is unavailable.
    /// </summary>
    public IIdentityService? auth;
    public IdentityUser? user;
    public IIdentityService? provider;
    public string g_name = "";
    public string g_email = "";
    public string g_imageurl = "";
    /// <summary>
    /// 1 once the code has been accepted, otherwise 0; profile_update refuses to submit unless it
    /// is 1.
    /// </summary>
    public int mobileverified;
    public View error_ = null!;
    /// <summary>
    /// The picture on show, which is also the one profilephoto uploads. It is null until a photo
    /// has loaded or an avatar has been drawn.
    /// </summary>
    public Picture? sprites;

    /// <summary>The one-line message under the sign-in button.</summary>
    public View SignInMessage = null!;

    /// <summary>
    /// Kept from the browser sign-in because checkfromserver sends it to the backend in a separate
    /// routine.
    /// </summary>
    private string _idToken = "";
    /// <summary>
    /// True only while the dependency check is running, which tells "not ready yet" apart from "not
    /// available" when auth is null.
    /// </summary>
    private bool _checking;
    private bool _verifying;
    /// <summary>
    /// Remembers a click made during the dependency check, so that CheckDependencies can carry it
    /// on or report the failure.
    /// </summary>
    private bool _signInWaiting;
    /// <summary>
    /// The proof returned for a correct code; profile() sends it along with the number, and
    /// ForgetProof empties it.
    /// </summary>
    private string _phoneToken = "";
    private CancellationTokenSource? _browserWait;

    protected override void Awake()
    {
        // Without registered settings the defaults are used, so this step does not fail; a missing
        // sign-in page is reported later, on the click.
        var settings = Host.FindService<IdentitySettings>() ?? new IdentitySettings();
        webClientId = settings.WebClientId;
        configuration = new AccountSignInConfiguration(webClientId, RequestIdToken: true, RequestEmail: true, UseGameSignIn: false);
        domain = GameManager.Instance.adminurl;
    }

    protected override void Start() => StartRoutine(CheckDependencies());

    protected override void OnDestroy()
    {
        auth = null;
        // Ends a browser wait that is still open; GoogleSignIn then sees its token cancelled and
        // leaves without touching the views.
        _browserWait?.Cancel();
        _browserWait?.Dispose();
    }

    private IEnumerator CheckDependencies()
    {
        var identity = Host.FindService<IIdentityService>();
        // With no service registered, the checking flag stays false and auth stays null, so a
        // click gets the unavailable message at once instead of waiting.
        if (identity is null) yield break;
        _checking = true;
        var check = identity.CheckDependenciesAsync();
        yield return new WaitForTask(check);
        // Has to be cleared before the waiting click is resumed below, or that click would only be
        // put back to waiting.
        _checking = false;
        // Result is read only from a task that succeeded, since reading it from a failed one would
        // throw; failure and cancellation both count as unavailable.
        dependencyStatus = check.IsCompletedSuccessfully ? check.Result : IdentityStatus.Unavailable;
        if (dependencyStatus != IdentityStatus.Available)
        {
            CustomLogger.ShowErrorLog("Could not resolve all identity service dependencies: " + dependencyStatus, this);
            // Without a waiting click nothing is shown here; auth stays null, so a later click
            // brings up the same message.
            if (_signInWaiting) ShowSignInMessage(SignInUnavailable);
            yield break;
        }
        CustomLogger.ShowLog("Setting up the identity service", this);
        auth = identity;
        AuthStateChanged();
        // A click that came before the check answered goes on now.
        if (_signInWaiting) SignInWithGoogle_Click();
    }

    // The client's signed-in user changed (at start and after each credential sign-in): logged only.
    private void AuthStateChanged() => CustomLogger.ShowLog("Auth State Changed", this);

    /// <summary>The sign-in button.</summary>
    public void check()
    {
        CustomLogger.ShowLog("Clicking SignIn", this);
        SignInWithGoogle_Click();
    }

    public void SignInWithGoogle_Click()
    {
        // Cleared on every entry, so a resumed click is used up once; it is set again only if the
        // check is still running.
        _signInWaiting = false;
        if (auth is null && _checking)
        {
            _signInWaiting = true;
            miniloading.SetActive(true);
            return;
        }
        // Three things are needed: a passed dependency check, an account sign-in service and a
        // configured page. Lacking any one of them ends the click with the same message.
        if (auth is null || Host.FindService<IAccountSignIn>() is not { } accounts
            || Host.FindService<IdentitySettings>()?.SignInPage is not { } page)
        {
            ShowSignInMessage(SignInUnavailable);
            return;
        }
        // A second click starts over: the browser tab of the first may have been closed.
        _browserWait?.Cancel();
        _browserWait?.Dispose();
        _browserWait = new CancellationTokenSource();
        // This also hides the small loading indicator that a click made during the check had
        // switched on.
        ShowSignInMessage(ContinueInBrowser, Palette.TextMuted);
        // The routine gets the token of its own attempt, so a later click, which replaces the
        // source in the field, still cancels the older routine.
        StartRoutine(GoogleSignIn(accounts, page, _browserWait.Token));
    }

    private IEnumerator GoogleSignIn(IAccountSignIn accounts, Uri page, CancellationToken cancellation)
    {
        var google = accounts.SignInAsync(page, configuration, cancellation);
        yield return new WaitForTask(google);
        // Tested before the outcome, so an attempt replaced by a newer click ends silently.
        // Otherwise its "cancelled" message would overwrite the one the newer attempt has just
        // shown.
        if (cancellation.IsCancellationRequested) yield break;
        var answer = Answer(google);
        if (answer.Outcome == IdentityOutcome.Faulted)
        {
            CustomLogger.ShowErrorLog("Google sign-in failed: " + answer.Error, this);
            ShowSignInMessage(SignInFailed);
            yield break;
        }
        if (answer.Outcome == IdentityOutcome.Cancelled)
        {
            CustomLogger.ShowLog("Canceled", this);
            ShowSignInMessage(SignInCancelled);
            yield break;
        }
        var token = answer.Value!;
        CustomLogger.ShowLog("Google Sign-In successed", this);
        CustomLogger.ShowLog("ImageUrl: " + token.PictureUrl, this);
        ClearSignInMessage();
        // Switched on after the message is cleared and left on through the token exchange and into
        // the backend login, whose outcome decides when it goes.
        miniloading.SetActive(true);
        _idToken = token.IdToken;

        // The browser sign-in only yields an id token; this second step trades it for the identity
        // service's user, whose e-mail, name and photo are used from here on.
        var credential = auth!.SignInWithCredentialAsync(token.IdToken);
        yield return new WaitForTask(credential);
        var signedIn = Answer(credential);
        if (signedIn.Outcome != IdentityOutcome.Done)
        {
            CustomLogger.ShowErrorLog(signedIn.Outcome == IdentityOutcome.Cancelled
                ? "SignInWithCredentialAsync was canceled."
                : "SignInWithCredentialAsync encountered an error: " + signedIn.Error, this);
            miniloading.SetActive(false);
            ShowSignInMessage(signedIn.Outcome == IdentityOutcome.Cancelled ? SignInCancelled : SignInFailed);
            yield break;
        }

        AuthStateChanged();
        var preferences = Host.Preferences;
        preferences.SetString(PreferenceKeys.Logged, "2");
        preferences.Save();
        user = signedIn.Value!;
        g_email = user.Email;
        g_name = user.DisplayName;
        g_imageurl = user.PhotoUrl;
        preferences.SetString(PreferenceKeys.Email, g_email);
        // Started without being waited for, so login and picture loading overlap and either may
        // finish first. The e-mail, name and id token must already be in their fields, because the
        // login request reads them from there.
        StartRoutine(checkfromserver());
        CustomLogger.ShowLog("PhotoUrl:" + g_imageurl, this);
        if (g_imageurl.Length > 0)
        {
            StartRoutine(LoadImage(g_imageurl));
        }
        else
        {
            // No account photo: the drawn avatar is shown, and it is what the profile uploads.
            sprites = profileimage[Host.GetService<Random>().Next(0, 24)];
            ShowAvatar(sprites);
        }
    }

    /// <summary>Downloads a picture address into <see cref="sprites"/> and shows it.</summary>
    public IEnumerator LoadImage(string address)
    {
        var download = Host.GetService<IBackendTransport>().DownloadAsync(address);
        yield return new WaitForTask(download);
        // An empty or null download is treated like a failed one, so no picture is built from zero
        // bytes.
        if (!download.IsCompletedSuccessfully || download.Result is not { Length: > 0 } bytes)
        {
            // An avatar is drawn only when no picture is set yet; one that is already there is
            // kept and shown again.
            CustomLogger.ShowErrorLog("Could not download the picture " + address, this);
            // The drawn avatar stands in, so the profile can still be completed.
            sprites ??= profileimage[Host.GetService<Random>().Next(0, 24)];
            ShowAvatar(sprites);
            yield break;
        }
        sprites = Picture.FromEncoded(bytes);
        ShowAvatar(sprites);
    }

    /// <summary>The backend login with the account's id token.</summary>
    public IEnumerator checkfromserver()
    {
        var request = BackendRequest.Post(BackendPaths.Login, domain)
            .Field("email", g_email)
            .Field("first_name", g_name)
            .Field("device_type", DeviceType)
            .Field("device_token", DeviceToken)
            .Field("id_token", _idToken);
        yield return request.Send(this);
        var response = request.Response;
        // The sign-in panel stays open on this path, so the player can simply click again.
        if (response.Failed)
        {
            CustomLogger.ShowErrorLog(response.Error + " " + response.Body, this);
            miniloading.SetActive(false);
            ShowSignInMessage(ServerUnreachable);
            yield break;
        }
        var preferences = Host.Preferences;
        // Stored before the status is looked at, because a player sent to the profile panel needs
        // the id too: validate_mobile, profilephoto and profile read it back from the preferences.
        // A missing member is stored as empty text.
        preferences.SetString(PreferenceKeys.PlayerId, response.Text("player_id") ?? "");
        preferences.SetString(PreferenceKeys.Token, response.Text("token") ?? "");
        // Only this status can lead straight to the menu; any other one falls through to the
        // profile panel at the end.
        if (response.IsStatus(BackendStatus.Login))
        {
            preferences.SetString(PreferenceKeys.Email, g_email);
            email_txt.Value = g_email;
            first_name.Value = g_name;
            // Only an empty text counts as no number; a missing or null member is a number present.
            if (response.Json?["mobilenumber"] is System.Text.Json.Nodes.JsonValue number
                && number.TryGetValue<string>(out var mobile) && mobile.Length == 0)
            {
                PanelSignIn.SetActive(false);
                PanelProfile.SetActive(true);
                miniloading.SetActive(false);
                preferences.Save();
                yield break;
            }
            // The login mark is written only when the number check has let the player through;
            // with an empty number it is left for profile() to write after the details are
            // accepted.
            preferences.SetString(PreferenceKeys.Login, PreferenceKeys.Yes);
            preferences.Save();
            // The backend's name wins when it has one; a missing or empty one falls back to the
            // account's display name.
            GameManager.Instance.MyName = response.Text("first_name") is { Length: > 0 } known ? known : g_name;
            Host.Screens.Load(AccountScreens.Menu);
            yield break;
        }
        preferences.Save();
        loadingbox.Hide();
        PanelSignIn.SetActive(false);
        PanelProfile.SetActive(true);
        email_txt.Value = g_email;
        first_name.Value = g_name;
    }

    /// <summary>The get-code button.</summary>
    public void get_code()
    {
        // Only the length decides: empty text asks for a number, 1 to 9 characters are called
        // invalid, and 10 or more go on to the backend. So "98765" is refused here, while
        // "9876543210" is sent.
        var number = p_mobile.Value;
        if (number.Length == 0) ShowError(EnterMobileNumber);
        else if (number.Length <= 9) ShowError(InvalidMobileNumber);
        else
        {
            loadingbox.Show();
            StartRoutine(validate_mobile());
        }
    }

    /// <summary>Asks the backend whether the number is free.</summary>
    public IEnumerator validate_mobile()
    {
        // Uses the same path as profile(); the extra validation field is what sets this question
        // apart from a real update.
        var request = BackendRequest.Post(BackendPaths.PlayersUpdate, domain)
            .Field("player_id", Host.Preferences.GetString(PreferenceKeys.PlayerId))
            .Field("mobile_no", p_mobile.Value)
            .Field("mobile_no_validation", PreferenceKeys.Yes);
        yield return request.Send(this);
        var response = request.Response;
        if (response.Failed)
        {
            CustomLogger.ShowErrorLog(response.Error, this);
            loadingbox.Hide();
            yield break;
        }
        CustomLogger.ShowLog(response.Body, this);
        loadingbox.Hide();
        // Only the fail status is read as a number already taken; any other answer goes on to the
        // code request.
        if (response.IsStatus(BackendStatus.Fail))
        {
            ShowError(NumberTaken);
            yield break;
        }
        ShowError(CodeComing);
        PhoneGetVerificationCode_Click();
    }

    /// <summary>Requests the SMS code for "+91" and the typed number.</summary>
    public void PhoneGetVerificationCode_Click()
    {
        // Copies auth, so it is null when the dependency check did not pass; the request is then
        // only logged and no routine starts.
        provider = auth;
        CustomLogger.ShowLog("Verify Phone Number " + p_mobile.Value, this);
        mobilenumbersection.SetActive(false);
        otp_section.SetActive(true);
        ShowError(OtpSent);
        if (provider is null)
        {
            CustomLogger.ShowLog("The verification code was not sent.", this);
            CustomLogger.ShowErrorLog("The identity service is not available", this);
            return;
        }
        // The prefix is joined on here and nowhere else: "9876543210" is sent as "+919876543210",
        // while the backend requests carry the number as typed.
        StartRoutine(RequestCode(provider, CountryPrefix + p_mobile.Value));
    }

    private IEnumerator RequestCode(IIdentityService phone, string fullNumber)
    {
        var sending = phone.SendCodeAsync(fullNumber);
        yield return new WaitForTask(sending);
        var answer = Answer(sending);
        if (!answer.IsDone)
        {
            CustomLogger.ShowLog("The verification code was not sent.", this);
            CustomLogger.ShowErrorLog(answer.Error, this);
            yield break;
        }
        CustomLogger.ShowLog("Verification code was successfully sent via SMS.", this);
        // Overwrites the id of an earlier request, so a code typed from now on is checked against
        // the newest one.
        phoneId = answer.Value!;
        CustomLogger.ShowLog("Id: " + phoneId, this);
        // This device cannot read the SMS itself: once the retrieval time is over, the player types the code.
        var id = phoneId;
        // The callback only writes to the log. It uses the copied id because phoneId may have been
        // replaced by then, and the delay is converted to seconds: 60000 / 1000 = 60.
        Invoke(() =>
        {
            if (mobileverified == 1) return;
            CustomLogger.ShowLog("Auto-sms-retrieval has timed out", this);
            CustomLogger.ShowLog("Id: " + id, this);
        }, AutoRetrievalTimeoutMs / 1000);
    }

    /// <summary>The verify button: the typed code against the verification id.</summary>
    public void PhoneVerifyCode_Click()
    {
        // A second press while the code is being checked would use the code up and answer "OTP Wrong" to a right code.
        if (_verifying) return;
        // The id and the code are read at the moment of the press, so typing on during the check
        // does not change what is being checked.
        StartRoutine(VerifyCode(phoneId, p_code.Value));
    }

    /// <summary>
    /// Wraps CheckCode so that the finally block clears the flag however the check ends, including
    /// its early exits; a flag left set would block every later press.
    /// </summary>
    private IEnumerator VerifyCode(string verificationId, string code)
    {
        _verifying = true;
        try
        {
            yield return CheckCode(verificationId, code);
        }
        finally
        {
            _verifying = false;
        }
    }

    private IEnumerator CheckCode(string verificationId, string code)
    {
        if (auth is null)
        {
            ShowError(OtpWrong);
            CustomLogger.ShowErrorLog("The identity service is not available", this);
            yield break;
        }
        var verifying = auth.VerifyCodeAsync(verificationId, code);
        yield return new WaitForTask(verifying);
        var answer = Answer(verifying);
        // Covers a cancelled check as well as a faulted one; the code section stays open, so the
        // player can try again.
        if (!answer.IsDone)
        {
            ShowError(OtpWrong);
            CustomLogger.ShowErrorLog(answer.Error, this);
            yield break;
        }
        CustomLogger.ShowLog("Phone Sign In successed.", this);
        // Stored together with the verified mark below: the mark opens the submit button's way,
        // and the token is what the backend receives as proof.
        _phoneToken = answer.Value!;
        otp_section.SetActive(false);
        mverified.SetActive(true);
        mobileverified = 1;
        Host.Preferences.SetString(PreferenceKeys.MobileNumber, p_mobile.Value);
        Host.Preferences.Save();
        ShowError(MobileVerified);
    }

    /// <summary>The submit button of the profile panel.</summary>
    public void profile_update()
    {
        if (mobileverified != 1)
        {
            ShowError(NotVerified);
            return;
        }
        // The overlay stays up across both requests, the photo and the details; each failing exit
        // below has to hide it.
        loadingbox.Show();
        StartRoutine(profilephoto());
    }

    /// <summary>Uploads the account photo (or the drawn avatar) as JPEG, then sends the details.</summary>
    public IEnumerator profilephoto()
    {
        var playerId = Host.Preferences.GetString(PreferenceKeys.PlayerId);
        CustomLogger.ShowLog("player id " + playerId, this);
        // The encoder's JPEG is preferred; without an encoder, or when it gives null, the
        // picture's own encoded bytes are used. The result is null when there is no picture or
        // neither source has bytes.
        var jpeg = sprites is null ? null : Host.FindService<IPictureEncoder>()?.EncodeJpeg(sprites, JpegQuality) ?? sprites.Encoded;
        if (jpeg is null)
        {
            CustomLogger.ShowErrorLog("OOPS, Image is empty!!!!", this);
            loadingbox.Hide();
            yield break;
        }
        var request = BackendRequest.Post(BackendPaths.ProfileImageSave, domain)
            .Field("player_id", playerId)
            .File("profile_image", "profile.jpg", jpeg, "image/jpg");
        yield return request.Send(this);
        var response = request.Response;
        if (response.Failed)
        {
            SubmissionFailed(response.Error);
            yield break;
        }
        CustomLogger.ShowLog(response.Body, this);
        // A request that got through is not enough: the answer must also carry the expected
        // message before the details are sent.
        if (!response.IsSuccess("message", PhotoSaved))
        {
            SubmissionFailed("error");
            yield break;
        }
        // The details follow only an accepted photo, so a failed upload leaves the name and number
        // unsent and the player submits again from the start.
        yield return profile();
    }

    /// <summary>Sends the name and the proved number with its phone token.</summary>
    public IEnumerator profile()
    {
        var request = BackendRequest.Post(BackendPaths.PlayersUpdate, domain)
            .Field("player_id", Host.Preferences.GetString(PreferenceKeys.PlayerId))
            .Field("first_name", first_name.Value)
            .Field("mobile_no", p_mobile.Value)
            .Field("phone_token", _phoneToken);
        yield return request.Send(this);
        var response = request.Response;
        if (response.Failed)
        {
            SubmissionFailed(response.Error);
            yield break;
        }
        CustomLogger.ShowLog(response.Body, this);
        if (!response.IsSuccess("message", DetailsSaved))
        {
            // Unlike the failures that go through SubmissionFailed, this one can show the
            // backend's own message, so the overlay is hidden and the line chosen here.
            CustomLogger.ShowErrorLog("error", this);
            loadingbox.Hide();
            // The proof ran out before the submission (the code was entered long ago): the number is proved again.
            if (response.Text("message") == NotVerified) ForgetProof();
            // The backend's own word when it has one ("This Mobile Number Already Registered", "Mobile Number Not Verified").
            ShowError(response.Text("message") is { Length: > 0 } said && ClientTextHas(said) ? said : ProfileNotSaved);
            yield break;
        }
        // Written only after the backend has accepted the details, so an abandoned profile is not
        // marked as logged in.
        Host.Preferences.SetString(PreferenceKeys.Login, PreferenceKeys.Yes);
        Host.Preferences.Save();
        GameManager.Instance.MyName = first_name.Value;
        Host.Screens.Load(AccountScreens.Menu);
    }

    /// <summary>
    /// Undoes what CheckCode set and returns to the number section, so the player has to request
    /// and enter a new code. The typed number stays in its field.
    /// </summary>
    private void ForgetProof()
    {
        mobileverified = 0;
        _phoneToken = "";
        mverified.SetActive(false);
        otp_section.SetActive(false);
        mobilenumbersection.SetActive(true);
    }

    /// <summary>The text of the profile panel's message line.</summary>
    public string ErrorText => error_.Text?.Value ?? "";

    /// <summary>
    /// Looks the English text up in reverse for its key; a backend message without a key in the
    /// table is replaced by the general "not saved" line.
    /// </summary>
    private static bool ClientTextHas(string english) => Common.Localization.ClientText.Table.KeyOf(english) is not null;

    /// <summary>A step of the profile submission failed: the log line, the indicator hidden, the line under the button.</summary>
    private void SubmissionFailed(string log)
    {
        // The detail goes to the log only; the player reads the general message.
        CustomLogger.ShowErrorLog(log, this);
        loadingbox.Hide();
        ShowError(ProfileNotSaved);
    }

    private void ShowError(string english) => Common.Localization.ClientText.SetMessage(error_, english);

    private void ShowSignInMessage(string english, Engine.Views.ColorRgba? colour = null)
    {
        // Every message ends the loading state, so a caller that wants the indicator has to switch
        // it on afterwards, as GoogleSignIn does once the browser part is done.
        miniloading.SetActive(false);
        Common.Localization.ClientText.SetMessage(SignInMessage, english);
        // Without a colour the message counts as an error; the "continue in your browser" hint
        // passes a muted one instead.
        SignInMessage.Text!.Color = colour ?? Palette.Danger;
        SignInMessage.SetActive(true);
    }

    private void ClearSignInMessage() => SignInMessage.SetActive(false);

    private void ShowAvatar(Picture picture)
    {
        // The image content is created on the first call and reused later, so a loaded photo
        // replaces the picture without rebuilding the view's image.
        Avatar.Image ??= new ImageContent { Circular = true };
        Avatar.Image.Picture = picture;
    }

    /// <summary>
    /// Turns each way a task can end into an answer, so the routines test one outcome and need no
    /// exception handling. Call it only after waiting for the task: one that is still running would
    /// come out as faulted with the text "failed".
    /// </summary>
    private static IdentityAnswer<T> Answer<T>(Task<IdentityAnswer<T>> task) =>
        task.IsCompletedSuccessfully ? task.Result
        : task.IsCanceled ? IdentityAnswer<T>.Cancelled()
        : IdentityAnswer<T>.Faulted(task.Exception?.InnerException?.Message ?? "failed");
}
