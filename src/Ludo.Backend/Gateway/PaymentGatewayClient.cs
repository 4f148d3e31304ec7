/*
 * Creates and looks up payment links over HTTP and turns the gateway's JSON into records. Request
 * adds the authentication, SendAsync turns transport failures and bad statuses into
 * GatewayUnavailableException, and Parse reads the link. SendAsync lets 400 and 404 through for
 * its callers to interpret: the two lookups answer null, while CreateAsync returns a 400 as a
 * refusal with a reason. Parse fills a missing field with an empty string or zero instead of
 * failing, so code using a PaymentLink has to check the values it relies on.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Ludo.Backend.Gateway;

/// <summary>A payment link as the gateway reports it (amounts in paise).</summary>
internal sealed record PaymentLink(
    string Id,
    string Status,
    long Amount,
    long AmountPaid,
    string Currency,
    string ReferenceId,
    IReadOnlyList<LinkPayment> Payments,
    bool AcceptPartial = false,
    string ShortUrl = "",
    long ExpireBy = 0)
{
    /// <summary>
    /// Amount must be above zero because Number reads a missing field as 0, and an answer lacking
    /// both amounts would otherwise count as equal. With Amount 5000, AmountPaid 4999 gives false
    /// even when the status is "paid".
    /// </summary>
    public bool IsPaidInFull => Status == "paid" && Amount > 0 && AmountPaid == Amount && Currency == "INR";

    public string FirstMethod => Payments.Count > 0 ? Payments[0].Method : "";
}

/// <summary>One payment made on a link.</summary>
internal sealed record LinkPayment(string PaymentId, long Amount, string Method, string Status);

/// <summary>What the backend asks the gateway to make; the expiry is Unix seconds.</summary>
internal sealed record LinkDraft(long Amount, string Currency, bool AcceptPartial, long ExpireBy, string ReferenceId, string Description, LinkCustomer Customer);

/// <summary>The buyer's contact fields; empty ones are not sent.</summary>
internal sealed record LinkCustomer(string Name, string Contact, string Email);

/// <summary>A created link, or the gateway's reason for refusing the draft.</summary>
internal sealed record LinkCreation(PaymentLink? Link, string? Refusal);

/// <summary>The gateway could not be asked (down, refusing our key, or answering nonsense).</summary>
internal sealed class GatewayUnavailableException(string message) : Exception(message);

/// <summary>
/// Makes and reads payment links at a gateway that follows Razorpay's Payment Links interface, with HTTP basic
/// authentication by the backend's own key pair. The backend never trusts the client's word that a link is paid; it asks here.
/// </summary>
internal sealed partial class PaymentGatewayClient(HttpClient http, GatewayOptions options)
{
    /// <summary>
    /// The id goes into the request path unescaped, so the pattern keeps out slashes, dots and
    /// question marks that would change the address asked.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_]{1,64}$")]
    private static partial Regex LinkIdPattern();

    /// <summary>GET /v1/payment_links/{id}; null when the gateway has no such link.</summary>
    public async Task<PaymentLink?> FetchAsync(string linkId, CancellationToken ct)
    {
        if (!LinkIdPattern().IsMatch(linkId))
        {
            return null;
        }
        using var document = await GetAsync($"v1/payment_links/{linkId}", ct);
        return document is null ? null : Parse(document.RootElement);
    }

    /// <summary>GET /v1/payment_links?reference_id=…: the link the client made for its order reference.</summary>
    public async Task<PaymentLink?> FindByReferenceAsync(string referenceId, CancellationToken ct)
    {
        using var document = await GetAsync($"v1/payment_links?reference_id={Uri.EscapeDataString(referenceId)}", ct);
        if (document is null || !document.RootElement.TryGetProperty("payment_links", out var links) || links.ValueKind != JsonValueKind.Array)
        {
            return null;
        }
        // The reference is compared again here, so a listed link with another reference is passed
        // over, as are entries that Parse answers with null. FirstOrDefault runs the lazy query
        // while the document is still open.
        return links.EnumerateArray()
            .Select(Parse)
            .FirstOrDefault(link => link is not null && link.ReferenceId == referenceId);
    }

    /// <summary>POST /v1/payment_links with the backend's own key pair.</summary>
    public async Task<LinkCreation> CreateAsync(LinkDraft draft, CancellationToken ct)
    {
        var customer = new JsonObject();
        AddText(customer, "name", draft.Customer.Name);
        AddText(customer, "contact", draft.Customer.Contact);
        AddText(customer, "email", draft.Customer.Email);
        var body = new JsonObject
        {
            ["amount"] = draft.Amount,
            ["currency"] = draft.Currency,
            ["accept_partial"] = draft.AcceptPartial,
            ["expire_by"] = draft.ExpireBy,
            ["reference_id"] = draft.ReferenceId,
            ["description"] = draft.Description,
        };
        if (customer.Count > 0)
        {
            body["customer"] = customer;
        }
        using var request = Request(HttpMethod.Post, "v1/payment_links");
        request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        using var response = await SendAsync(request, ct);
        // A 400 is the gateway's verdict on the draft, so it comes back as a refusal and not as an
        // exception. If its body is not JSON, ErrorDescription falls back to a general sentence.
        if (response.StatusCode == HttpStatusCode.BadRequest)
        {
            using var error = await TryParseAsync(response, ct);
            return new LinkCreation(null, ErrorDescription(error));
        }
        using var document = await ParseAsync(response, ct);
        var link = Parse(document.RootElement);
        // A link without an id could not be read again, as FetchAsync turns an empty id away, so
        // the answer counts as unusable.
        return link is null || link.Id.Length == 0
            ? throw new GatewayUnavailableException("The payment gateway answered a link without an id.")
            : new LinkCreation(link, null);
    }

    private static void AddText(JsonObject target, string name, string value)
    {
        if (value.Length > 0)
        {
            target[name] = value;
        }
    }

    private static string ErrorDescription(JsonDocument? error) =>
        error is not null && error.RootElement.ValueKind == JsonValueKind.Object
        && error.RootElement.TryGetProperty("error", out var body) && body.ValueKind == JsonValueKind.Object
        && Text(body, "description") is { Length: > 0 } description
            ? description
            : "The payment gateway refused the link.";

    private HttpRequestMessage Request(HttpMethod method, string relative)
    {
        var request = new HttpRequestMessage(method, new Uri(BaseUri(), relative));
        // The key pair is set on each request, which leaves the default headers of the supplied
        // HttpClient untouched.
        request.Headers.Authorization = new AuthenticationHeaderValue(
            "Basic", Convert.ToBase64String(Encoding.Latin1.GetBytes($"{options.KeyId}:{options.KeySecret}")));
        return request;
    }

    /// <summary>Sends; a transport failure, a refused key or a server error becomes <see cref="GatewayUnavailableException"/>.</summary>
    private async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        HttpResponseMessage response;
        try
        {
            // HttpClient reads the whole body before this returns, so a connection lost midway
            // also lands in the catch; its own timeout arrives as TaskCanceledException.
            response = await http.SendAsync(request, ct);
        }
        catch (Exception error) when (error is HttpRequestException or TaskCanceledException)
        {
            throw new GatewayUnavailableException("The payment gateway did not answer.");
        }
        if (response.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden)
        {
            response.Dispose();
            // Our own key pair is wrong: a setting to fix, never the player's fault.
            throw new GatewayUnavailableException("The payment gateway refused the backend's key.");
        }
        // Success, 400 and 404 pass, and the caller must dispose the response it gets. For other
        // statuses, such as 500, it is disposed here because the caller never receives it.
        if (!response.IsSuccessStatusCode && response.StatusCode is not (HttpStatusCode.BadRequest or HttpStatusCode.NotFound))
        {
            response.Dispose();
            throw new GatewayUnavailableException($"The payment gateway answered {(int)response.StatusCode}.");
        }
        return response;
    }

    private static async Task<JsonDocument> ParseAsync(HttpResponseMessage response, CancellationToken ct)
    {
        try
        {
            return await JsonDocument.ParseAsync(await response.Content.ReadAsStreamAsync(ct), cancellationToken: ct);
        }
        catch (JsonException)
        {
            throw new GatewayUnavailableException("The payment gateway answered with something that is not JSON.");
        }
    }

    /// <summary>
    /// Differs from ParseAsync in answering null for a body that is not JSON, since a refusal
    /// stands even when its reason cannot be read.
    /// </summary>
    private static async Task<JsonDocument?> TryParseAsync(HttpResponseMessage response, CancellationToken ct)
    {
        try
        {
            return await JsonDocument.ParseAsync(await response.Content.ReadAsStreamAsync(ct), cancellationToken: ct);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private async Task<JsonDocument?> GetAsync(string relative, CancellationToken ct)
    {
        using var request = Request(HttpMethod.Get, relative);
        using var response = await SendAsync(request, ct);
        // The await must stay: it finishes the parsing before the response is disposed on return.
        // The parsed document no longer needs the response, and the caller disposes it.
        return response.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.BadRequest ? null : await ParseAsync(response, ct);
    }

    /// <summary>
    /// The slash at the end decides how the relative path is joined: with a base ending in /api and
    /// no slash, Uri would replace that last segment with v1.
    /// </summary>
    private Uri BaseUri() => new(options.BaseUrl.TrimEnd('/') + "/");

    /// <summary>
    /// Copies the values out, so the result stays usable after the document is disposed.
    /// </summary>
    private static PaymentLink? Parse(JsonElement link)
    {
        if (link.ValueKind != JsonValueKind.Object)
        {
            return null;
        }
        var payments = new List<LinkPayment>();
        if (link.TryGetProperty("payments", out var made) && made.ValueKind == JsonValueKind.Array)
        {
            foreach (var payment in made.EnumerateArray())
            {
                if (payment.ValueKind == JsonValueKind.Object)
                {
                    payments.Add(new LinkPayment(Text(payment, "payment_id"), Number(payment, "amount"), Text(payment, "method"), Text(payment, "status")));
                }
            }
        }
        return new PaymentLink(
            Text(link, "id"),
            Text(link, "status"),
            Number(link, "amount"),
            Number(link, "amount_paid"),
            Text(link, "currency"),
            Text(link, "reference_id"),
            payments,
            link.TryGetProperty("accept_partial", out var partial) && partial.ValueKind == JsonValueKind.True,
            Text(link, "short_url"),
            Number(link, "expire_by"));
    }

    /// <summary>
    /// A missing property, null or a value of another type gives an empty string. The element must
    /// be an object, since TryGetProperty throws on other kinds; the callers check this first.
    /// </summary>
    private static string Text(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : "";

    /// <summary>
    /// Takes whole numbers only: 12.5, the string "500" or a value too large for long gives 0, just
    /// like a missing property.
    /// </summary>
    private static long Number(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number)
            ? number
            : 0;
}
