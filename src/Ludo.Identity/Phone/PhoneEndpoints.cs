using System.Globalization;
using System.Text.Json.Serialization;
using Ludo.Identity.Http;
using Ludo.Identity.Tokens;

namespace Ludo.Identity.Phone;

internal sealed record SendCodeRequest([property: JsonPropertyName("phone_number")] string? PhoneNumber);

internal sealed record SendCodeResponse(
    [property: JsonPropertyName("verification_id")] string VerificationId,
    [property: JsonPropertyName("phone_number")] string PhoneNumber,
    [property: JsonPropertyName("expires_in")] int ExpiresInSeconds);

internal sealed record VerifyCodeRequest(
    [property: JsonPropertyName("verification_id")] string? VerificationId,
    [property: JsonPropertyName("code")] string? Code);

internal sealed record VerifyCodeResponse(
    [property: JsonPropertyName("phone_number")] string PhoneNumber,
    [property: JsonPropertyName("verified")] bool Verified,
    [property: JsonPropertyName("phone_token")] string PhoneToken);

/// <summary>Proving a phone number by a 6-digit code "sent by SMS" (to the service log and the local codes page).</summary>
internal static class PhoneEndpoints
{
    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost("/api/phone/send-code", SendCode);
        routes.MapPost("/api/phone/verify", VerifyCode);
        routes.MapGet("/phone/codes", PhoneCodesPage.Show);
    }

    /// <summary>
    /// <c>POST /api/phone/send-code</c> <c>{"phone_number"}</c> → 200 <c>{"verification_id", "phone_number" (E.164), "expires_in" (s)}</c>.
    /// Accepts "+" and 8–15 digits, or a bare 10-digit Indian number (becomes +91…); spaces and hyphens are ignored.
    /// The code comes from a cryptographic generator, is logged at information level with the number masked, and
    /// replaces any earlier code for the number. 400 <c>INVALID_PHONE_NUMBER</c>; 429 <c>TOO_MANY_REQUESTS</c>
    /// (with <c>retry_after_seconds</c> and a Retry-After header) within the resend interval of the last code to the number.
    /// </summary>
    private static async Task<IResult> SendCode(HttpContext context, PhoneVerifications verifications, SmsOutbox outbox,
        IdentityOptions options, ILogger<PhoneVerifications> logger)
    {
        var (body, error) = await JsonBody.ReadAsync<SendCodeRequest>(context.Request);
        if (error is not null) return error;
        if (!PhoneNumber.TryNormalize(body!.PhoneNumber, out var number))
            return ApiError.BadRequest("INVALID_PHONE_NUMBER",
                "Give the number as + and 8 to 15 digits (E.164), or as a 10-digit Indian number.");

        var outcome = verifications.Send(number);
        if (outcome.Sent is not { } sent)
        {
            var wait = (int)Math.Ceiling(outcome.RetryAfter.TotalSeconds);
            logger.LogInformation("Code for {PhoneNumber} not resent: asked again within {ResendSeconds} s", PhoneNumber.Mask(number), options.ResendSeconds);
            context.Response.Headers.RetryAfter = wait.ToString(CultureInfo.InvariantCulture);
            return ApiError.Result(StatusCodes.Status429TooManyRequests, "TOO_MANY_REQUESTS",
                $"A code was sent to this number moments ago; ask again in {wait} s.", retryAfterSeconds: wait);
        }
        outbox.Deliver(sent);
        return Results.Json(new SendCodeResponse(sent.Id, number, options.CodeLifetimeSeconds));
    }

    /// <summary>
    /// <c>POST /api/phone/verify</c> <c>{"verification_id", "code"}</c> → 200 <c>{"phone_number", "verified": true, "phone_token"}</c>,
    /// the phone token being a JWT like the id token with <c>phone_number</c> (and <c>sub</c> derived from it), valid for
    /// <c>PhoneTokenLifetimeMinutes</c>: the backend stores a number only with it. A code
    /// works once. Errors (400): <c>INVALID_REQUEST</c> (field missing), <c>INVALID_VERIFICATION_ID</c> (unknown or used),
    /// <c>CODE_EXPIRED</c>, <c>TOO_MANY_ATTEMPTS</c> (locked after the allowed wrong codes; send a new one),
    /// <c>INVALID_CODE</c> with <c>attempts_left</c>.
    /// </summary>
    private static async Task<IResult> VerifyCode(HttpRequest request, PhoneVerifications verifications, TokenIssuer issuer,
        ILogger<PhoneVerifications> logger)
    {
        var (body, error) = await JsonBody.ReadAsync<VerifyCodeRequest>(request);
        if (error is not null) return error;
        if (string.IsNullOrEmpty(body!.VerificationId) || body.Code is null)
            return ApiError.BadRequest("INVALID_REQUEST", "verification_id and code are required.");

        var outcome = verifications.Verify(body.VerificationId, body.Code.Trim());
        var masked = outcome.PhoneNumber is null ? "unknown number" : PhoneNumber.Mask(outcome.PhoneNumber);
        switch (outcome.Failure)
        {
            case VerifyFailure.None:
                logger.LogInformation("Phone number {PhoneNumber} verified", masked);
                return Results.Json(new VerifyCodeResponse(outcome.PhoneNumber!, true, issuer.IssuePhoneToken(outcome.PhoneNumber!)));
            case VerifyFailure.UnknownVerification:
                return ApiError.BadRequest("INVALID_VERIFICATION_ID", "No code is waiting under this verification id; request a new code.");
            case VerifyFailure.Expired:
                return ApiError.BadRequest("CODE_EXPIRED", "The code has expired; request a new one.");
            case VerifyFailure.Locked:
                return ApiError.Result(StatusCodes.Status400BadRequest, "TOO_MANY_ATTEMPTS",
                    "Too many wrong codes; request a new one.", attemptsLeft: 0);
            default:
                logger.LogInformation("Wrong code for {PhoneNumber}, {AttemptsLeft} attempts left", masked, outcome.AttemptsLeft);
                return ApiError.Result(StatusCodes.Status400BadRequest, "INVALID_CODE",
                    outcome.AttemptsLeft > 0 ? "The code is not correct." : "The code is not correct; request a new one.",
                    attemptsLeft: outcome.AttemptsLeft);
        }
    }
}
