using System.Text.Json;
using System.Text.Json.Serialization;
using Ludo.Identity.Http;
using Ludo.Identity.Tokens;

namespace Ludo.Identity.Accounts;

internal sealed record SignInRequest(string? Email, string? Name, string? PhotoUrl);

internal sealed record SignInResponse([property: JsonPropertyName("id_token")] string IdToken, Account Account);

internal sealed record CredentialRequest([property: JsonPropertyName("id_token")] string? IdToken);

internal sealed record CredentialResponse(
    [property: JsonPropertyName("session_token")] string SessionToken,
    [property: JsonPropertyName("expires_at")] DateTimeOffset ExpiresAt,
    Account Account);

internal sealed record CurrentSessionResponse(Account Account, [property: JsonPropertyName("expires_at")] DateTimeOffset ExpiresAt);

/// <summary>Programmatic account sign-in and sign-in again with a stored id token.</summary>
internal static class AccountEndpoints
{
    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost("/api/accounts/signin", SignIn);
        routes.MapPost("/api/accounts/credential", SignInWithCredential);
        routes.MapGet("/api/accounts/current", CurrentSession);
    }

    /// <summary>
    /// <c>POST /api/accounts/signin</c> <c>{"email","name","photoUrl"?}</c> → 200
    /// <c>{"id_token": JWT, "account": {"id","email","name","photoUrl"}}</c>; the same sign-in as the page, for a
    /// client that asks for the account in a dialog of its own. The e-mail is stored lower-case and gives the stable id.
    /// 400 <c>INVALID_ACCOUNT</c> when a field is missing or malformed.
    /// </summary>
    private static async Task<IResult> SignIn(HttpRequest request, AccountSignIn signIn)
    {
        var (body, error) = await JsonBody.ReadAsync<SignInRequest>(request);
        if (error is not null) return error;
        var result = signIn.SignIn(body!.Email, body.Name, body.PhotoUrl);
        return result.Succeeded
            ? Results.Json(new SignInResponse(result.IdToken!, result.Account!))
            : ApiError.BadRequest("INVALID_ACCOUNT", result.Error!);
    }

    /// <summary>
    /// <c>POST /api/accounts/credential</c> <c>{"id_token"}</c> → 200
    /// <c>{"session_token", "expires_at", "account"}</c>: trades a valid id token of this service for an opaque
    /// session credential (random, 24 hours). 400 <c>INVALID_REQUEST</c> without a token;
    /// 401 <c>INVALID_TOKEN</c> when the token does not verify or is not an account token (a phone token, say).
    /// </summary>
    private static async Task<IResult> SignInWithCredential(HttpRequest request, TokenVerifier verifier,
        SessionStore sessions, AccountBook book)
    {
        var (body, error) = await JsonBody.ReadAsync<CredentialRequest>(request);
        if (error is not null) return error;
        if (string.IsNullOrWhiteSpace(body!.IdToken)) return ApiError.BadRequest("INVALID_REQUEST", "id_token is required.");

        var check = await verifier.VerifyAsync(body.IdToken);
        if (!check.IsValid) return ApiError.Result(StatusCodes.Status401Unauthorized, "INVALID_TOKEN", check.Failure!);
        if (AccountFrom(check.Claims!.Value) is not { } account)
            return ApiError.Result(StatusCodes.Status401Unauthorized, "INVALID_TOKEN", "The token does not name an account.");

        book.Remember(account);
        var (token, session) = sessions.Open(account);
        return Results.Json(new CredentialResponse(token, session.ExpiresAt, account));
    }

    /// <summary>
    /// <c>GET /api/accounts/current</c> with <c>Authorization: Bearer SESSION_TOKEN</c> → 200
    /// <c>{"account", "expires_at"}</c>: the signed-in user of a session credential.
    /// 401 <c>INVALID_SESSION</c> when missing, unknown or expired.
    /// </summary>
    private static IResult CurrentSession(HttpRequest request, SessionStore sessions)
    {
        var header = request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        var session = header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)
            ? sessions.Find(header[scheme.Length..].Trim())
            : null;
        return session is null
            ? ApiError.Result(StatusCodes.Status401Unauthorized, "INVALID_SESSION", "Sign in again: the session credential is missing or has expired.")
            : Results.Json(new CurrentSessionResponse(session.Account, session.ExpiresAt));
    }

    private static Account? AccountFrom(JsonElement claims)
    {
        string? Text(string name) =>
            claims.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        var (id, email, name) = (Text("sub"), Text("email"), Text("name"));
        return id is null || email is null ? null : new Account(id, email, name ?? email, Text("picture"));
    }
}
