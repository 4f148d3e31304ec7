/*
 * Decides a sign-in from the id token alone and logs the reason for each refusal. The validator
 * checks the token first, and its claims are read only once it has passed. The accepted verdict
 * carries the e-mail address from the token.
 */
using Ludo.Backend.Security;
using Microsoft.IdentityModel.JsonWebTokens;

namespace Ludo.Backend.Identity;

/// <summary>Signs in the account the identity service's id token proves; the e-mail of the form is never used.</summary>
internal sealed class IdTokenVerifier(IdentityTokenValidator validator, ILogger logger) : IIdentityVerifier
{
    public async Task<IdentityVerdict> VerifyAsync(LoginAttempt attempt, CancellationToken ct)
    {
        var outcome = await validator.ValidateAsync(attempt.IdToken, "id token", ct);
        if (outcome.Token is not { } token)
        {
            // The reason only: the token is a credential and never reaches the log.
            logger.LogWarning("Sign-in refused: {Reason}", outcome.Refusal);
            // Keeps an identity service that could not be asked apart from a token that was turned
            // down, so the caller can tell the two.
            return outcome.Unavailable ? IdentityVerdict.Unavailable(outcome.Refusal!) : IdentityVerdict.Refuse(outcome.Refusal!);
        }
        var email = Text(token, JwtRegisteredClaimNames.Email);
        if (string.IsNullOrEmpty(email))
        {
            logger.LogWarning("Sign-in refused: {Reason}", "id token without an e-mail address");
            return IdentityVerdict.Refuse("The id token carries no e-mail address");
        }
        // Refuses when the claim is present and false; a token without the claim goes on to be
        // accepted.
        if (token.TryGetPayloadValue<bool>("email_verified", out var verified) && !verified)
        {
            logger.LogWarning("Sign-in refused: {Reason}", "e-mail address not verified by the identity service");
            return IdentityVerdict.Refuse("The identity service has not verified this e-mail address");
        }
        return IdentityVerdict.Accept(email);
    }

    /// <summary>
    /// Gives null for a missing claim, which the caller treats like an empty one.
    /// </summary>
    private static string? Text(JsonWebToken token, string claim) =>
        token.TryGetPayloadValue<string>(claim, out var value) ? value : null;
}
