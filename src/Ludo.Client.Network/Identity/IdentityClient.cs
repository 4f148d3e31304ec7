/*
 * Turns each identity operation into one HTTP request and reduces its outcome to a status or an
 * answer object. The sign-in and phone methods differ only in path, request members and a small
 * reader function; CallAsync does the shared work of addressing, posting, parsing and choosing
 * between done and faulted. A reader signals an unusable reply by returning null. The health check
 * takes its own shorter path, because only the status code matters there. No state is kept between
 * calls beyond the HTTP client and the base address.
 */
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Client.Account;

namespace Ludo.Client.Network.Identity;

/// <summary>
/// The identity service over HTTP: JSON calls to its API, answered as <see cref="IdentityAnswer{T}"/>. Calls run on the
/// thread pool and never throw; the service's own error message becomes the faulted answer's text. Nothing here logs a
/// token or a code.
/// </summary>
public sealed class IdentityClient(HttpClient http, string baseUrl) : IIdentityService
{
    /// <summary>Identity calls are short; a service that accepts and never answers must not hold the screen forever.</summary>
    public static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(15);

    private readonly string _baseUrl = baseUrl.TrimEnd('/');

    public static HttpClient CreateHttpClient() => new() { Timeout = CallTimeout };

    public Task<int> CheckDependenciesAsync() => Task.Run(async () =>
    {
        try
        {
            using var response = await http.GetAsync(Address("/health")).ConfigureAwait(false);
            return response.IsSuccessStatusCode ? IdentityStatus.Available : IdentityStatus.Unavailable;
        }
        catch (Exception e) when (IsTransport(e))
        {
            return IdentityStatus.Unavailable;
        }
    });

    /// <summary>
    /// Only a missing account object makes this fail; a missing email, name or photoUrl becomes an
    /// empty string in a successful answer.
    /// </summary>
    public Task<IdentityAnswer<IdentityUser>> SignInWithCredentialAsync(string idToken) =>
        CallAsync("/api/accounts/credential", new JsonObject { ["id_token"] = idToken }, body =>
            body["account"] is JsonObject account
                ? new IdentityUser(Text(account, "email"), Text(account, "name"), Text(account, "photoUrl"))
                : null);

    public Task<IdentityAnswer<string>> SignInAccountAsync(string email, string name) =>
        CallAsync("/api/accounts/signin", new JsonObject { ["email"] = email, ["name"] = name }, body => NonEmpty(Text(body, "id_token")));

    public Task<IdentityAnswer<string>> SendCodeAsync(string phoneNumber) =>
        CallAsync("/api/phone/send-code", new JsonObject { ["phone_number"] = phoneNumber }, body => NonEmpty(Text(body, "verification_id")));

    public Task<IdentityAnswer<string>> VerifyCodeAsync(string verificationId, string code) =>
        CallAsync("/api/phone/verify", new JsonObject { ["verification_id"] = verificationId, ["code"] = code }, body => NonEmpty(Text(body, "phone_token")));

    private Task<IdentityAnswer<T>> CallAsync<T>(string path, JsonObject request, Func<JsonObject, T?> read) where T : class => Task.Run(async () =>
    {
        Uri address;
        try
        {
            // Built in its own try because IsTransport does not cover UriFormatException, which a
            // malformed base address raises.
            address = Address(path);
        }
        catch (UriFormatException e)
        {
            return IdentityAnswer<T>.Faulted(e.Message);
        }
        try
        {
            using var response = await http.PostAsJsonAsync(address, request).ConfigureAwait(false);
            // Read before the status is checked, since a refusal carries its error message in the
            // body.
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            var body = Parse(text);
            // A refusal without a readable error object, such as an HTML page sent with status
            // 502, is reported as "HTTP 502".
            if (!response.IsSuccessStatusCode)
                return IdentityAnswer<T>.Faulted(ErrorOf(body) ?? $"HTTP {(int)response.StatusCode}");
            return body is not null && read(body) is { } value
                ? IdentityAnswer<T>.Done(value)
                : IdentityAnswer<T>.Faulted("The identity service's answer could not be read.");
        }
        catch (Exception e) when (IsTransport(e))
        {
            return IdentityAnswer<T>.Faulted(e.Message);
        }
    });

    private Uri Address(string path) => new(_baseUrl + path, UriKind.Absolute);

    /// <summary>
    /// Text that is not JSON and JSON that is not an object, such as "[1]", both give null.
    /// </summary>
    private static JsonObject? Parse(string text)
    {
        try
        {
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // {"error":{"code","message"}}: "INVALID_CODE: The code is not correct."
    private static string? ErrorOf(JsonObject? body) =>
        body?["error"] is JsonObject error ? $"{Text(error, "code")}: {Text(error, "message")}" : null;

    /// <summary>
    /// A member that is missing, null or not a string reads as empty, so a numeric code of 5 gives
    /// "".
    /// </summary>
    private static string Text(JsonObject node, string member) =>
        node[member] is JsonValue value && value.TryGetValue<string>(out var text) ? text : "";

    /// <summary>
    /// Makes an empty token or id null, which CallAsync reports as an unreadable answer instead of
    /// a success.
    /// </summary>
    private static string? NonEmpty(string text) => text.Length > 0 ? text : null;

    /// <summary>
    /// HttpClient reports its timeout as TaskCanceledException, so that type must stay here for a
    /// slow service to become a faulted answer.
    /// </summary>
    private static bool IsTransport(Exception e) => e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException;
}
