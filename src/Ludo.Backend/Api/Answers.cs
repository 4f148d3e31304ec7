using System.Text.Json;

namespace Ludo.Backend.Api;

/// <summary>
/// JSON answers. Member names are written exactly as declared (no camel-casing: the client reads "App"),
/// and every value the client reads is a JSON string.
/// </summary>
internal static class Answers
{
    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = null,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static IResult Ok(object body) => Results.Json(body, Json);

    /// <summary>A refusal the client understands as "not done"; HTTP 200 so the screen reads the status.</summary>
    public static IResult Fail(string message) => Results.Json(new { status = "fail", message }, Json);

    /// <summary>A request that can never succeed as sent.</summary>
    public static IResult BadRequest(string message) =>
        Results.Json(new { status = "fail", message }, Json, statusCode: StatusCodes.Status400BadRequest);

    public static IResult Forbidden(string message) =>
        Results.Json(new { status = "fail", message }, Json, statusCode: StatusCodes.Status403Forbidden);

    public static IResult Unauthorized(string message) =>
        Results.Json(new { status = "Unauthorized", message }, Json, statusCode: StatusCodes.Status401Unauthorized);

    public static IResult TooManyRequests() =>
        Results.Json(new { status = "fail", message = "Too many requests, try again in a minute" }, Json,
            statusCode: StatusCodes.Status429TooManyRequests);

    public static IResult Unavailable(string message) =>
        Results.Json(new { status = "fail", message }, Json, statusCode: StatusCodes.Status503ServiceUnavailable);

    public static string Text(long value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
