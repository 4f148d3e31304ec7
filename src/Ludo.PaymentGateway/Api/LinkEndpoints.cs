/*
 * Serves the payment-link calls under /v1, with one endpoint filter checking credentials before a
 * handler runs. Handlers that take a body get it through ReadBodyAsync as either a JsonDocument or
 * a GatewayError, then hand the values to PaymentLinkService. Answer, Settle and Refuse shape the
 * replies: a link goes out as a LinkView, while a handler's refusal goes out as 400. The view is
 * worked out against links.Now at reply time, so a link's status can differ between two calls with
 * no write in between.
 */
using System.Text.Json;
using Ludo.PaymentGateway.Links;

namespace Ludo.PaymentGateway.Api;

/// <summary>The payment-links REST calls, plus a test call that pays a link as a payer would.</summary>
public static class LinkEndpoints
{
    public static void MapLinkEndpoints(this IEndpointRouteBuilder app)
    {
        // The filter sits on the group, so it covers each route mapped on v1, the test payment
        // included. A route mapped on app directly would skip it.
        var v1 = app.MapGroup("/v1").AddEndpointFilter(RequireBasicAuth);

        v1.MapPost("/payment_links", async (HttpRequest request, PaymentLinkService links, PublicAddress address) =>
        {
            // With allowEmpty false, a null error guarantees a document, which is what makes body!
            // below hold.
            var (body, bad) = await ReadBodyAsync(request, allowEmpty: false);
            if (bad is not null) return Refuse(bad);
            // Elements of a JsonDocument stop working once it is disposed, and the result is
            // written only after this handler returns. Create must therefore finish reading inside
            // the block, and a link must not hold on to elements of the body.
            using (body)
            {
                var (link, error) = links.Create(body!.RootElement);
                return link is null ? Refuse(error!) : Answer(link, links, address);
            }
        });

        // As the real interface: GET /v1/payment_links, optionally filtered by reference_id.
        v1.MapGet("/payment_links", (HttpRequest request, PaymentLinkService links, PublicAddress address) =>
        {
            // A missing parameter gives null here, while a repeated one is joined with a comma: a
            // and b become "a,b".
            string? reference = request.Query["reference_id"];
            var views = links.List(reference).Select(link => LinkView.From(link, links.Now, address.CheckoutUrl(link.Id))).ToList();
            return Results.Json(new Dictionary<string, object> { ["payment_links"] = views }, GatewayJson.Options);
        });

        v1.MapGet("/payment_links/{id}", (string id, PaymentLinkService links, PublicAddress address) =>
            links.Find(id) is { } link ? Answer(link, links, address) : UnknownId());

        v1.MapPost("/payment_links/{id}/cancel", (string id, PaymentLinkService links, PublicAddress address) =>
            Settle(links.Cancel(id), links, address));

        v1.MapPost("/test/payment_links/{id}/pay", async (string id, HttpRequest request, PaymentLinkService links, PublicAddress address) =>
        {
            // An empty body is accepted here and leaves both values null. The using below ignores
            // a null document, and ReadTestPayment turns it into a default UPI payment.
            var (body, bad) = await ReadBodyAsync(request, allowEmpty: true);
            if (bad is not null) return Refuse(bad);
            using (body)
            {
                var (attempt, error) = ReadTestPayment(body?.RootElement);
                return attempt is null ? Refuse(error!) : Settle(links.Pay(id, attempt), links, address);
            }
        });
    }

    /// <summary>
    /// A null refusal means the credentials were accepted. Returning without calling next keeps the
    /// handler from running, so a refused call never reaches the link service.
    /// </summary>
    private static async ValueTask<object?> RequireBasicAuth(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var refusal = http.RequestServices.GetRequiredService<BasicAuthenticator>().Refusal(http.Request.Headers.Authorization);
        if (refusal is null) return await next(context);

        // Only the reason is logged: the header may hold a real secret, even in the id half.
        http.RequestServices.GetRequiredService<ILogger<BasicAuthenticator>>()
            .LogWarning("Refused {Method} {Path}: {Reason}", http.Request.Method, http.Request.Path, refusal);
        http.Response.Headers.WWWAuthenticate = "Basic realm=\"payment links\"";
        return Results.Json(GatewayError.Authentication(refusal), GatewayJson.Options, statusCode: StatusCodes.Status401Unauthorized);
    }

    /// <summary>
    /// Reads the whole body into memory before parsing. A pair of nulls means an empty body that
    /// the caller allowed; otherwise exactly one half is set.
    /// </summary>
    private static async Task<(JsonDocument? Body, GatewayError? Error)> ReadBodyAsync(HttpRequest request, bool allowEmpty)
    {
        using var buffer = new MemoryStream();
        await request.Body.CopyToAsync(buffer, request.HttpContext.RequestAborted);
        // Only zero bytes count as empty. A body of spaces goes on to the parser and is refused as
        // invalid JSON, even when allowEmpty is true.
        if (buffer.Length == 0)
            return allowEmpty ? (null, null) : (null, GatewayError.Validation("The request body must be a JSON object."));
        try
        {
            // ToArray copies just the bytes received; the stream's own buffer can be longer, and
            // its unused tail would break the parse.
            return (JsonDocument.Parse(buffer.ToArray()), null);
        }
        catch (JsonException)
        {
            return (null, GatewayError.Validation("The request body is not valid JSON."));
        }
    }

    /// <summary>
    /// Builds an attempt from "method" and "amount" alone; the card digits and UPI id are fixed
    /// below. An explicit JSON null counts as a missing property, so {"method": null} pays by UPI
    /// with no amount, just as {} or no body does.
    /// </summary>
    private static (PaymentAttempt? Attempt, GatewayError? Error) ReadTestPayment(JsonElement? body)
    {
        if (body is not { } root) return (new PaymentAttempt(PaymentMethod.Upi, null, Vpa: "test@upi"), null);
        if (root.ValueKind != JsonValueKind.Object) return (null, GatewayError.Validation("The request body must be a JSON object."));

        var method = PaymentMethod.Upi;
        if (root.TryGetProperty("method", out var m) && m.ValueKind != JsonValueKind.Null)
        {
            // The kind is tested first because GetString throws on a number or an object. The
            // order keeps {"method": 5} a 400 reply and not an exception.
            if (m.ValueKind != JsonValueKind.String || !PaymentMethod.IsKnown(m.GetString()!))
                return (null, GatewayError.Validation("The method must be upi or card.", "method"));
            method = m.GetString()!;
        }

        long? amount = null;
        if (root.TryGetProperty("amount", out var a) && a.ValueKind != JsonValueKind.Null)
        {
            // TryGetInt64 also throws on other kinds, hence the same order. It returns false for
            // 150.5 or a number beyond 64 bits, so those are refused, not rounded.
            if (a.ValueKind != JsonValueKind.Number || !a.TryGetInt64(out var paise))
                return (null, GatewayError.Validation("The amount must be an integer.", "amount"));
            amount = paise;
        }

        return method == PaymentMethod.Card
            ? (new PaymentAttempt(method, amount, CardLast4: "1111"), null)
            : (new PaymentAttempt(method, amount, Vpa: "test@upi"), null);
    }

    /// <summary>
    /// Maps the three shapes of an outcome: null is an unknown id, a set Link is success, and
    /// anything else is a refusal whose Refusal text must be set. The null arm has to come first,
    /// since the last arm reads members of outcome.
    /// </summary>
    private static IResult Settle(PaymentOutcome? outcome, PaymentLinkService links, PublicAddress address) => outcome switch
    {
        null => UnknownId(),
        { Link: { } link } => Answer(link, links, address),
        _ => Refuse(GatewayError.Validation(outcome.Refusal!, outcome.Field)),
    };

    private static IResult Answer(PaymentLink link, PaymentLinkService links, PublicAddress address) =>
        Results.Json(LinkView.From(link, links.Now, address.CheckoutUrl(link.Id)), GatewayJson.Options);

    /// <summary>
    /// An unknown id is answered with 400 and the field "id", not with 404, so clients must read
    /// the error body to tell the cases apart.
    /// </summary>
    private static IResult UnknownId() => Refuse(GatewayError.Validation("The id provided does not exist", "id"));

    private static IResult Refuse(GatewayError error) =>
        Results.Json(error, GatewayJson.Options, statusCode: StatusCodes.Status400BadRequest);
}
