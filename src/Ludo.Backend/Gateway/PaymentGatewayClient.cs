using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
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
    IReadOnlyList<string> PaymentMethods)
{
    public bool IsPaidInFull => Status == "paid" && Amount > 0 && AmountPaid == Amount && Currency == "INR";

    public string FirstMethod => PaymentMethods.Count > 0 ? PaymentMethods[0] : "";
}

/// <summary>The gateway could not be asked (down, refusing our key, or answering nonsense).</summary>
internal sealed class GatewayUnavailableException(string message) : Exception(message);

/// <summary>
/// Reads payment links from a gateway that follows Razorpay's Payment Links interface, with HTTP basic
/// authentication. The backend never trusts the client's word that a link is paid; it asks here.
/// </summary>
internal sealed partial class PaymentGatewayClient(HttpClient http, GatewayOptions options)
{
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
        return links.EnumerateArray()
            .Select(Parse)
            .FirstOrDefault(link => link is not null && link.ReferenceId == referenceId);
    }

    private async Task<JsonDocument?> GetAsync(string relative, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(BaseUri(), relative));
        request.Headers.Authorization = new AuthenticationHeaderValue(
            "Basic", Convert.ToBase64String(Encoding.Latin1.GetBytes($"{options.KeyId}:{options.KeySecret}")));
        HttpResponseMessage response;
        try
        {
            response = await http.SendAsync(request, ct);
        }
        catch (Exception error) when (error is HttpRequestException or TaskCanceledException)
        {
            throw new GatewayUnavailableException("The payment gateway did not answer.");
        }
        using (response)
        {
            if (response.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.BadRequest)
            {
                return null;
            }
            if (!response.IsSuccessStatusCode)
            {
                throw new GatewayUnavailableException($"The payment gateway answered {(int)response.StatusCode}.");
            }
            try
            {
                return await JsonDocument.ParseAsync(await response.Content.ReadAsStreamAsync(ct), cancellationToken: ct);
            }
            catch (JsonException)
            {
                throw new GatewayUnavailableException("The payment gateway answered with something that is not JSON.");
            }
        }
    }

    private Uri BaseUri() => new(options.BaseUrl.TrimEnd('/') + "/");

    private static PaymentLink? Parse(JsonElement link)
    {
        if (link.ValueKind != JsonValueKind.Object)
        {
            return null;
        }
        var methods = new List<string>();
        if (link.TryGetProperty("payments", out var payments) && payments.ValueKind == JsonValueKind.Array)
        {
            foreach (var payment in payments.EnumerateArray())
            {
                if (payment.ValueKind == JsonValueKind.Object)
                {
                    methods.Add(Text(payment, "method"));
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
            methods);
    }

    private static string Text(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : "";

    private static long Number(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number)
            ? number
            : 0;
}
