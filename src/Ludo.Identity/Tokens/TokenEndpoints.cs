using System.Text.Json.Serialization;
using Ludo.Identity.Hosting;
using Ludo.Identity.Http;
using Ludo.Identity.Keys;

namespace Ludo.Identity.Tokens;

internal sealed record VerifyRequest([property: JsonPropertyName("id_token")] string? IdToken);

/// <summary>What a relying party (the backend) needs to check this service's tokens itself.</summary>
internal static class TokenEndpoints
{
    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/.well-known/openid-configuration", Discovery);
        routes.MapGet("/oauth2/v3/certs", KeySet);
        routes.MapPost("/api/tokens/verify", Verify);
    }

    /// <summary>
    /// <c>GET /.well-known/openid-configuration</c> — OpenID discovery: <c>issuer</c> (the service's base URL, the
    /// <c>iss</c> of every token), <c>jwks_uri</c>, <c>authorization_endpoint</c> (the sign-in page), RS256 only.
    /// </summary>
    private static IResult Discovery(ServiceAddress address) => Results.Json(new Dictionary<string, object>
    {
        ["issuer"] = address.BaseUrl,
        ["authorization_endpoint"] = address.BaseUrl + "/signin",
        ["jwks_uri"] = address.BaseUrl + "/oauth2/v3/certs",
        ["response_types_supported"] = new[] { "id_token" },
        ["subject_types_supported"] = new[] { "public" },
        ["id_token_signing_alg_values_supported"] = new[] { "RS256" },
        ["claims_supported"] = new[] { "iss", "aud", "sub", "iat", "exp", "email", "email_verified", "name", "picture", "phone_number", "phone_number_verified" },
    });

    /// <summary><c>GET /oauth2/v3/certs</c> — the JWKS: the one public RSA key (<c>kty</c>, <c>use</c>=sig, <c>alg</c>=RS256, <c>kid</c>, <c>n</c>, <c>e</c>).</summary>
    private static IResult KeySet(SigningKey key) => Results.Json(new
    {
        keys = new[] { new { kty = "RSA", use = "sig", alg = "RS256", kid = key.KeyId, n = key.Modulus, e = key.Exponent } },
    });

    /// <summary>
    /// <c>POST /api/tokens/verify</c> <c>{"id_token"}</c> → 200 with the token's claims as a JSON object, for an id token
    /// or a phone token of this service that is signed by its key, issued by it, meant for the configured client id and
    /// not expired. 401 <c>INVALID_TOKEN</c> (message says why) otherwise; 400 <c>INVALID_REQUEST</c> without a token.
    /// </summary>
    private static async Task<IResult> Verify(HttpRequest request, TokenVerifier verifier)
    {
        var (body, error) = await JsonBody.ReadAsync<VerifyRequest>(request);
        if (error is not null) return error;
        if (string.IsNullOrWhiteSpace(body!.IdToken)) return ApiError.BadRequest("INVALID_REQUEST", "id_token is required.");
        var check = await verifier.VerifyAsync(body.IdToken);
        return check.IsValid
            ? Results.Json(check.Claims)
            : ApiError.Result(StatusCodes.Status401Unauthorized, "INVALID_TOKEN", check.Failure!);
    }
}
