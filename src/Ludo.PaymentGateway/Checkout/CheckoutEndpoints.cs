/*
 * Serves the payment page for a link and takes its UPI and card forms. Both posts run through
 * PayAsync, which differs only in the function that reads the instrument from the form. It checks
 * the form token, the link's state, the instrument and the amount in that order, and only then
 * calls PaymentLinkService.Pay. The outcome becomes a receipt, the form again with a message, or a
 * problem page.
 */
using Ludo.PaymentGateway.Links;
using Microsoft.AspNetCore.Antiforgery;

namespace Ludo.PaymentGateway.Checkout;

/// <summary>The page behind short_url and the two forms it posts.</summary>
public static class CheckoutEndpoints
{
    public static void MapCheckoutEndpoints(this IEndpointRouteBuilder app)
    {
        app.MapGet("/pay/{id}", (string id, HttpContext http, PaymentLinkService links, PaymentGatewayOptions options, IAntiforgery antiforgery) =>
        {
            if (links.Find(id) is not { } link) return NotFound();
            // Token runs only when ClosedPage returns null, so a closed link's page sets no
            // anti-forgery cookie.
            return ClosedPage(link, links.Now, options.PayeeName) ?? Page(CheckoutPages.Checkout(link, options.PayeeName, Token(antiforgery, http), null));
        });

        // A reader returns either an attempt or a failed check, never both. It leaves the amount
        // null, and PayAsync fills it in if the payer typed one.
        app.MapPost("/pay/{id}/upi", (string id, HttpContext http) => PayAsync(id, http, (form, _) =>
        {
            var vpa = PayerInput.UpiId(form["vpa"]);
            return vpa.Valid ? (new PaymentAttempt(PaymentMethod.Upi, null, Vpa: vpa.Value), null) : (null, vpa);
        }));

        app.MapPost("/pay/{id}/card", (string id, HttpContext http) => PayAsync(id, http, (form, now) =>
        {
            // On success the check's value is just the last four digits, so 4111 1111 1111 1111
            // goes on as "1111". The full number and CVV do not enter the attempt.
            var card = PayerInput.Card(form["card_number"], form["card_expiry"], form["card_cvv"], now);
            return card.Valid ? (new PaymentAttempt(PaymentMethod.Card, null, CardLast4: card.Value), null) : (null, card);
        }));
    }

    private static async Task<IResult> PayAsync(
        string id, HttpContext http, Func<IFormCollection, DateTimeOffset, (PaymentAttempt?, PayerInput.Check?)> readInstrument)
    {
        var services = http.RequestServices;
        var links = services.GetRequiredService<PaymentLinkService>();
        var options = services.GetRequiredService<PaymentGatewayOptions>();
        var antiforgery = services.GetRequiredService<IAntiforgery>();
        var time = services.GetRequiredService<TimeProvider>();

        // The content type is tested first because reading a form from any other body throws
        // further down. This precedes the link lookup, so a post without a valid token gets the
        // same page whether or not the id exists.
        if (!http.Request.HasFormContentType || !await antiforgery.IsRequestValidAsync(http))
            return Page(CheckoutPages.Problem("Page expired", "This form is no longer valid. Open the payment link again."), 400);
        if (links.Find(id) is not { } link) return NotFound();
        // Checked before the input, so a payer on a closed link is told that and not asked to
        // correct a card number. A post gets 409 where the plain page view gets 200.
        if (ClosedPage(link, links.Now, options.PayeeName, StatusCodes.Status409Conflict) is { } closed) return closed;

        var form = await http.Request.ReadFormAsync(http.RequestAborted);
        var (attempt, problem) = readInstrument(form, time.GetUtcNow());
        // A null attempt comes with a failed check, and Check.Fail sets both the error and the
        // field, so the null-forgiving marks hold.
        if (attempt is null) return Retry(link, problem!.Error!, problem.Field!);

        var partial = form["amount"].ToString();
        // A blank amount leaves attempt.Amount null. A typed one is refused when the link takes no
        // part payments, even though the page then shows no such field, because a post can carry
        // it anyway.
        if (!string.IsNullOrWhiteSpace(partial))
        {
            if (!link.AcceptPartial || !Money.TryParseRupees(partial, out var paise))
                return Retry(link, "Enter the amount in rupees, such as 150 or 150.50.", "amount");
            attempt = attempt with { Amount = paise };
        }

        // The link may have been paid, cancelled or expired since the check above, so Pay's own
        // outcome is what counts here.
        var outcome = links.Pay(id, attempt);
        if (outcome is null) return NotFound();
        if (outcome is { Link: { } paidLink, Payment: { } payment })
        {
            // The status is read from paidLink, the link that came back with the payment, so the
            // signed callback reports the state after it. The callback is null when the link has
            // no callback URL.
            var callback = CallbackLink.For(paidLink, payment, paidLink.StatusAt(links.Now), options.KeySecret);
            return Page(CheckoutPages.Receipt(paidLink, payment, options.PayeeName, callback));
        }
        // A field to blame means the payer can correct it; otherwise the link itself moved on meanwhile.
        return outcome.Field is { } field
            ? Retry(link, outcome.Refusal!, field)
            : Page(CheckoutPages.Problem("Payment not possible", outcome.Refusal!), StatusCodes.Status409Conflict);

        // Shows the form again with a new token and the message. Typed values are not put back, so
        // the payer enters them afresh.
        IResult Retry(PaymentLink shown, string message, string blamed) => Page(
            CheckoutPages.Checkout(shown, options.PayeeName, Token(antiforgery, http), new CheckoutPages.FormProblem(message, blamed)),
            StatusCodes.Status400BadRequest);
    }

    /// <summary>
    /// Returns null while the link can still take a payment, which callers use as the signal to go
    /// on. A status other than these three counts as open.
    /// </summary>
    private static IResult? ClosedPage(PaymentLink link, long now, string payee, int statusCode = StatusCodes.Status200OK) => link.StatusAt(now) switch
    {
        LinkStatus.Paid => Page(CheckoutPages.Closed(link, "paid", payee, "Already paid", "This payment link has already been paid."), statusCode),
        LinkStatus.Expired => Page(CheckoutPages.Closed(link, "expired", payee, "Link expired", "This payment link has expired. Ask the game for a new one."), statusCode),
        LinkStatus.Cancelled => Page(CheckoutPages.Closed(link, "cancelled", payee, "Link cancelled", "This payment link has been cancelled."), statusCode),
        _ => null,
    };

    /// <summary>
    /// GetAndStoreTokens may also set a cookie, so it must run before the response starts. The
    /// later check needs that cookie and the hidden field to match.
    /// </summary>
    private static CheckoutPages.FormToken Token(IAntiforgery antiforgery, HttpContext http)
    {
        var tokens = antiforgery.GetAndStoreTokens(http);
        return new CheckoutPages.FormToken(tokens.FormFieldName, tokens.RequestToken!);
    }

    private static IResult NotFound() =>
        Page(CheckoutPages.Problem("Link not found", "There is no payment link at this address."), StatusCodes.Status404NotFound);

    private static IResult Page(string html, int statusCode = StatusCodes.Status200OK) =>
        Results.Content(html, "text/html; charset=utf-8", statusCode: statusCode);
}
