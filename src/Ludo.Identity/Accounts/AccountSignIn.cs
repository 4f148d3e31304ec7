/*
 * Checks the input with AccountInput, records the account in the book and has the issuer make its
 * id token, handing either outcome back as one SignInResult.
 */
using Ludo.Identity.Tokens;

namespace Ludo.Identity.Accounts;

internal sealed record SignInResult(Account? Account, string? IdToken, string? Error)
{
    public bool Succeeded => Account is not null;
}

/// <summary>The one path to an id token, shared by the sign-in page and the API.</summary>
internal sealed class AccountSignIn(AccountBook book, TokenIssuer issuer, ILogger<AccountSignIn> logger)
{
    public SignInResult SignIn(string? email, string? name, string? photoUrl)
    {
        // Bad input returns here, before the book or the issuer is touched, so a rejected sign-in
        // changes nothing.
        if (!AccountInput.TryCreate(email, name, photoUrl, out var account, out var error))
            return new SignInResult(null, null, error);
        book.Remember(account);
        var idToken = issuer.IssueIdToken(account);
        logger.LogInformation("Account {AccountId} signed in", account.Id);
        return new SignInResult(account, idToken, null);
    }
}
