/*
 * Checks the content type, then deserialises the body and returns either a value or a ready error
 * answer, with the other side null; callers test Error first and may then rely on Value.
 */
using System.Text.Json;

namespace Ludo.Identity.Http;

/// <summary>Reads a JSON request body, turning every kind of bad body into a clear 4xx answer.</summary>
internal static class JsonBody
{
    public static async Task<(T? Value, IResult? Error)> ReadAsync<T>(HttpRequest request) where T : class
    {
        if (!request.HasJsonContentType())
            return (null, ApiError.Result(StatusCodes.Status415UnsupportedMediaType, "UNSUPPORTED_MEDIA_TYPE", "Send the body as application/json."));
        try
        {
            // The JSON literal null parses without an exception but yields null, hence the check
            // that follows.
            var value = await request.ReadFromJsonAsync<T>(request.HttpContext.RequestAborted);
            return value is null
                ? (null, ApiError.BadRequest("INVALID_REQUEST", "The body must be a JSON object."))
                : (value, null);
        }
        catch (JsonException)
        {
            return (null, ApiError.BadRequest("INVALID_JSON", "The body is not valid JSON for this request."));
        }
        catch (BadHttpRequestException failure)
        {
            // Keeps the status the exception carries, such as 413 for a body over the size limit.
            return (null, ApiError.Result(failure.StatusCode, "INVALID_REQUEST", "The request body could not be read."));
        }
    }
}
