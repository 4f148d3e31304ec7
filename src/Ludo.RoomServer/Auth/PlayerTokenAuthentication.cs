using System.Security.Claims;
using System.Text.Encodings.Web;
using Ludo.RoomProtocol;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;

namespace Ludo.RoomServer.Auth;

/// <summary>
/// Signs a hub connection in as the player its backend token belongs to: the bearer header and the claimed player id go to
/// <see cref="IPlayerTokenVerifier"/>. Refused → 401; backend unreachable → 503, so a client can tell "try later" from "sign in again".
/// The token is read from the header only, never from the query string, where request logs would show it.
/// </summary>
internal sealed class PlayerTokenAuthentication(
    IOptionsMonitor<AuthenticationSchemeOptions> options,
    ILoggerFactory logger,
    UrlEncoder encoder,
    IPlayerTokenVerifier verifier) : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "PlayerToken";
    private const string UnavailableMark = "ludo.backend-unavailable";
    private const int MaxPlayerIdLength = 64;

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var authorization = Request.Headers.Authorization.ToString();
        if (!authorization.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return AuthenticateResult.NoResult();
        var token = authorization["Bearer ".Length..].Trim();
        var playerId = Request.Headers[HubRoutes.PlayerIdHeader].ToString().Trim();
        if (token.Length == 0 || !IsPlayerId(playerId)) return AuthenticateResult.Fail("No token or no valid player id.");

        var verdict = await verifier.VerifyAsync(playerId, token, Context.RequestAborted);
        switch (verdict)
        {
            case TokenVerdict.Valid:
                var identity = new ClaimsIdentity([new Claim(ClaimTypes.NameIdentifier, playerId)], SchemeName);
                return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName));
            case TokenVerdict.Unavailable:
                Context.Items[UnavailableMark] = true;
                return AuthenticateResult.Fail("The backend could not verify the token.");
            default:
                return AuthenticateResult.Fail("The backend refused the token.");
        }
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        Response.StatusCode = Context.Items.ContainsKey(UnavailableMark)
            ? StatusCodes.Status503ServiceUnavailable
            : StatusCodes.Status401Unauthorized;
        return Task.CompletedTask;
    }

    /// <summary>Player ids are short printable ASCII: they name grains and appear in logs.</summary>
    internal static bool IsPlayerId(string value) =>
        value.Length is > 0 and <= MaxPlayerIdLength && value.All(c => c is > ' ' and < '\u007f');
}
