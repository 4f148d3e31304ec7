namespace Ludo.Client.Account;

/// <summary>How an identity step ended: the platform's three outcomes.</summary>
public enum IdentityOutcome
{
    Done,
    Faulted,
    Cancelled,
}

/// <summary>The answer of one identity step; <see cref="Value"/> is set only when it is done.</summary>
public sealed record IdentityAnswer<T>(IdentityOutcome Outcome, T? Value, string Error = "")
{
    public bool IsDone => Outcome == IdentityOutcome.Done;

    public static IdentityAnswer<T> Done(T value) => new(IdentityOutcome.Done, value);

    public static IdentityAnswer<T> Faulted(string error) => new(IdentityOutcome.Faulted, default, error);

    public static IdentityAnswer<T> Cancelled(string why = "") => new(IdentityOutcome.Cancelled, default, why);
}

/// <summary>What the account sign-in is asked for: the game's web client id, an id token and the e-mail address.</summary>
public sealed record AccountSignInConfiguration(string WebClientId, bool RequestIdToken, bool RequestEmail, bool UseGameSignIn);

/// <summary>The account's id token and its picture address, as the account sign-in gives them.</summary>
public sealed record AccountToken(string IdToken, string PictureUrl);

/// <summary>The identity service's signed-in user.</summary>
public sealed record IdentityUser(string Email, string DisplayName, string PhotoUrl);

/// <summary>
/// The account sign-in of the platform. The desktop opens the identity service's sign-in page in the system browser and
/// listens on a loopback port for the one answer; tests fill the page in over HTTP.
/// </summary>
public interface IAccountSignIn
{
    /// <param name="signInPage">The identity service's sign-in page (its address plus "/signin").</param>
    Task<IdentityAnswer<AccountToken>> SignInAsync(Uri signInPage, AccountSignInConfiguration configuration, CancellationToken cancellation);
}

/// <summary>
/// The identity service client: the dependency check, sign-in with a credential, and proving a phone number by an SMS
/// code. Every call completes off the main thread; routines wait for it and read the answer on the main thread.
/// Never throws: a failure is a faulted answer.
/// </summary>
public interface IIdentityService
{
    /// <summary>0 when the service answers; 7 (unavailable) otherwise.</summary>
    Task<int> CheckDependenciesAsync();

    /// <summary>Signs the client in with an account's id token; the current user comes with it.</summary>
    Task<IdentityAnswer<IdentityUser>> SignInWithCredentialAsync(string idToken);

    /// <summary>An id token for an account named by the game itself (the device's guest), without the browser page.</summary>
    Task<IdentityAnswer<string>> SignInAccountAsync(string email, string name);

    /// <summary>Sends a code by SMS to the full number (with its country code); answers the verification id.</summary>
    Task<IdentityAnswer<string>> SendCodeAsync(string phoneNumber);

    /// <summary>Checks a typed code; answers the phone token that proves the number to the backend.</summary>
    Task<IdentityAnswer<string>> VerifyCodeAsync(string verificationId, string code);
}

/// <summary>The identity settings of the game, bound from the "Identity" section.</summary>
public sealed class IdentitySettings
{
    public const string Section = "Identity";

    /// <summary>The identity service's address, e.g. "http://127.0.0.1:5070".</summary>
    public string BaseUrl { get; set; } = "";

    /// <summary>The game's client id at the identity service: the audience of its id tokens.</summary>
    public string WebClientId { get; set; } = "";

    public Uri? SignInPage => Uri.TryCreate(BaseUrl.TrimEnd('/') + "/signin", UriKind.Absolute, out var page) ? page : null;
}

/// <summary>The dependency check's statuses.</summary>
public static class IdentityStatus
{
    public const int Available = 0;
    public const int Unavailable = 7;
}
