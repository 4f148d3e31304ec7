/*
 * Serves the two wallet endpoints that create a payment link and read one back through the
 * gateway. Map registers both handlers on the route group. Each handler reads the request fields,
 * takes the player from the request context, calls the gateway and turns its result into a JSON
 * answer. Ownership travels in the link's reference id: creation sends the one LinkOrder produced,
 * and fetching compares it with the player. An unreachable gateway is answered as unavailable,
 * while a refusal by the gateway gets a 502 of its own.
 */
using Ludo.Backend.Api;
using Ludo.Backend.Gateway;
using Ludo.Backend.Hosting;

namespace Ludo.Backend.PaymentLinks;

/// <summary>
/// The player's payment links, made and read at the gateway with the backend's own key pair, so no client ever holds
/// it. Answers carry the gateway's member names; a failure is {"status": "fail", "message": …}.
/// </summary>
internal static class PaymentLinkEndpoints
{
    /// <summary>The gateway refuses an expiry less than 15 minutes ahead; 20 leaves room for clock drift.</summary>
    public static readonly TimeSpan LinkLifetime = TimeSpan.FromMinutes(20);

    /// <summary>
    /// Counted per player in a one-minute window that opens with the first attempt: attempt 20
    /// passes, attempt 21 is refused until the window ends. Refused attempts are counted too.
    /// </summary>
    private const int LinksPerMinute = 20;
    private const string LogCategory = "Ludo.Backend.PaymentLinks";

    public static void Map(RouteGroupBuilder api)
    {
        api.MapPost("/wallet/payment-link/create", CreateAsync);
        api.MapPost("/wallet/payment-link/fetch", FetchAsync);
    }

    private static async Task<IResult> CreateAsync(HttpContext http, BackendContext b)
    {
        var fields = await LinkRequestFields.ReadAsync(http.Request);
        if (fields is null)
        {
            return Answers.BadRequest("Send the link as JSON or as form fields");
        }
        // Player identity comes from the request context, not from the submitted fields, and it
        // feeds the order, the limiter key and the log lines alike.
        var playerId = http.PlayerId();
        // Exactly one half of the pair is used: a null order means the refusal is the finished
        // answer, hence the null-forgiving return below.
        var (order, refusal) = LinkOrder.Read(fields, playerId, b.Options.Money);
        if (order is null)
        {
            return refusal!;
        }
        // Taken only after the order has been read successfully, so a malformed or refused order
        // does not use up the player's quota. The key prefix keeps this count apart from other
        // limits on the same limiter.
        if (!b.Limiter.TryAcquire($"payment-link:{playerId}", LinksPerMinute, TimeSpan.FromMinutes(1)))
        {
            return Answers.TooManyRequests();
        }

        // Whatever expiry the client asked for, the link lives a fixed time from now on the backend's clock.
        var expireBy = (b.Calendar.Now + LinkLifetime).ToUnixTimeSeconds();
        var draft = new LinkDraft(order.Amount, LinkOrder.Currency, false, expireBy, order.ReferenceId, order.Description, order.Customer);
        var log = b.Loggers.CreateLogger(LogCategory);
        LinkCreation creation;
        try
        {
            // The call is tied to the request, so a client that disconnects cancels it. Only an
            // unreachable gateway is caught here; a refusal comes back as a value.
            creation = await b.Gateway.CreateAsync(draft, http.RequestAborted);
        }
        catch (GatewayUnavailableException error)
        {
            log.LogWarning("Payment link for player {PlayerId} not made: {Reason}", playerId, error.Message);
            return Answers.Unavailable("The payment gateway cannot be reached, try again");
        }
        // A creation without a link must carry a refusal text, because the answer is built from
        // it.
        if (creation.Link is not { } link)
        {
            log.LogInformation("Payment link for player {PlayerId} refused by the gateway: {Reason}", playerId, creation.Refusal);
            return GatewayRefused(creation.Refusal!);
        }
        log.LogInformation("Payment link {LinkId} made for player {PlayerId}: {Amount} paise, reference {Reference}",
            link.Id, playerId, link.Amount, link.ReferenceId);
        // Values are those of the link the gateway returned, not of the draft. The member names
        // are the JSON names clients read, so renaming one changes the contract.
        return Answers.Ok(new
        {
            accept_partial = link.AcceptPartial,
            id = link.Id,
            short_url = link.ShortUrl,
            reference_id = link.ReferenceId,
            amount = link.Amount,
            currency = link.Currency,
            expire_by = link.ExpireBy,
            status = link.Status,
        });
    }

    private static async Task<IResult> FetchAsync(HttpContext http, BackendContext b)
    {
        var fields = await LinkRequestFields.ReadAsync(http.Request);
        if (fields is null)
        {
            return Answers.BadRequest("Send the link id as JSON or as a form field");
        }
        var playerId = http.PlayerId();
        // player_id is optional. When sent, it must equal the caller's own id as text, otherwise
        // the request stops before the gateway is asked.
        if (fields.Has("player_id") && fields["player_id"] != Answers.Text(playerId))
        {
            return Answers.Forbidden("player_id does not belong to this token");
        }
        var linkId = fields["id"];
        if (linkId.Length == 0)
        {
            return Answers.BadRequest("id is required");
        }

        PaymentLink? link;
        try
        {
            // The link has to be fetched before ownership can be judged, since the owner is known
            // only from its reference id.
            link = await b.Gateway.FetchAsync(linkId, http.RequestAborted);
        }
        catch (GatewayUnavailableException error)
        {
            b.Loggers.CreateLogger(LogCategory).LogWarning("Payment link of player {PlayerId} not read: {Reason}", playerId, error.Message);
            return Answers.Unavailable("The payment gateway cannot be reached, try again");
        }
        // Another player's link answers exactly as a link that does not exist.
        if (link is null || !OrderReference.BelongsTo(link.ReferenceId, playerId))
        {
            return Results.Json(new { status = "fail", message = "No such payment link" }, Answers.Json, statusCode: StatusCodes.Status404NotFound);
        }
        return Answers.Ok(new
        {
            id = link.Id,
            status = link.Status,
            payments = link.Payments.Select(p => new { payment_id = p.PaymentId, amount = p.Amount, method = p.Method, status = p.Status }).ToList(),
            reference_id = link.ReferenceId,
            amount = link.Amount,
            amount_paid = link.AmountPaid,
            currency = link.Currency,
            accept_partial = link.AcceptPartial,
            short_url = link.ShortUrl,
            expire_by = link.ExpireBy,
        });
    }

    /// <summary>
    /// 502 tells the client that the gateway answered and said no, unlike the unavailable answer,
    /// which invites another try.
    /// </summary>
    private static IResult GatewayRefused(string reason) =>
        Results.Json(new { status = "fail", message = "The payment gateway refused the link: " + reason }, Answers.Json,
            statusCode: StatusCodes.Status502BadGateway);
}
