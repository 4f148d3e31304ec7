/*
 * Builds the JSON error answers of the API: the static helpers fill an ApiError, and ErrorBody
 * wraps it to give the outer error member.
 */
using System.Text.Json.Serialization;

namespace Ludo.Identity.Http;

/// <summary>The one error shape of the API: <c>{"error":{"code","message"[,"attempts_left"][,"retry_after_seconds"]}}</c>.</summary>
internal sealed record ApiError(
    [property: JsonPropertyName("code")] string Code,
    [property: JsonPropertyName("message")] string Message,
    [property: JsonPropertyName("attempts_left"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] int? AttemptsLeft = null,
    [property: JsonPropertyName("retry_after_seconds"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] int? RetryAfterSeconds = null)
{
    /// <summary>
    /// The two optional numbers are left out only when null; zero counts as a value, so a locked
    /// phone verification still shows attempts_left 0.
    /// </summary>
    public static IResult Result(int status, string code, string message, int? attemptsLeft = null, int? retryAfterSeconds = null) =>
        Results.Json(new ErrorBody(new ApiError(code, message, attemptsLeft, retryAfterSeconds)), statusCode: status);

    public static IResult BadRequest(string code, string message) => Result(StatusCodes.Status400BadRequest, code, message);

    /// <summary>The body alone, for the shared error handler.</summary>
    public static object Body(string code, string message) => new ErrorBody(new ApiError(code, message));
}

/// <summary>
/// Needed for the nesting; without it code and message would sit at the top level.
/// </summary>
internal sealed record ErrorBody([property: JsonPropertyName("error")] ApiError Error);
