/*
 * Builds each checkout page as one HTML string. The public methods fill a fragment from the link
 * or payment and pass it to Layout, which adds the document shell and styles. Layout encodes the
 * title but inserts the body as it is, so each fragment must put its own values through E first.
 * The class writes no response and changes no link; callers pick the status code and supply the
 * form token.
 */
using System.Text.Encodings.Web;
using System.Text.Unicode;
using Ludo.PaymentGateway.Links;

namespace Ludo.PaymentGateway.Checkout;

/// <summary>The hosted checkout's HTML: plain forms, inline CSS, nothing fetched from elsewhere.</summary>
public static class CheckoutPages
{
    // Keeps names in any script readable in the source while still escaping markup.
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Create(UnicodeRanges.All);

    /// <summary>The anti-forgery field every form posts back.</summary>
    public sealed record FormToken(string FieldName, string Value);

    /// <summary>
    /// Field holds the name of the input to blame, such as "vpa" or "amount". It reaches the page
    /// as data-field on the error paragraph.
    /// </summary>
    public sealed record FormProblem(string Message, string Field);

    /// <summary>
    /// Renders two separate forms, one per payment method. A browser submits only the inputs of the
    /// form whose button was pressed, so the token and the optional amount are repeated in both.
    /// </summary>
    public static string Checkout(PaymentLink link, string payee, FormToken token, FormProblem? problem)
    {
        // Percent-encoding leaves only letters, digits and - _ . ~ as they are. A quote becomes
        // %22, so the id can stand in the action attribute without E, and a slash cannot add a
        // path segment.
        var id = Uri.EscapeDataString(link.Id);
        // The amount due is a placeholder, not a value: a payer who leaves the box alone posts an
        // empty amount, which PayAsync takes as none given.
        var partial = link.AcceptPartial
            ? $"""
              <label>Amount to pay now (₹, optional)
                <input name="amount" inputmode="decimal" placeholder="{E(Money.Figure(link.AmountDue))}">
              </label>
              """
            : "";
        // Appears only after a part payment. The heading keeps showing the link's full amount, so
        // this line is where the payer sees what is left.
        var paidSoFar = link.AmountPaid > 0
            ? $"""<p class="muted">Paid so far {E(Money.Rupees(link.AmountPaid))}, due {E(Money.Rupees(link.AmountDue))}</p>"""
            : "";
        var error = problem is null ? "" : $"""<p class="error" data-field="{E(problem.Field)}">{E(problem.Message)}</p>""";
        // The field name comes from the anti-forgery service with the token, because the name
        // posted back must be the one that service looks for.
        var hidden = $"""<input type="hidden" name="{E(token.FieldName)}" value="{E(token.Value)}">""";

        // The title goes in unencoded because Layout encodes it; doing it twice would turn & into
        // &amp;amp; on the way out. The ready-made pieces paidSoFar, error, hidden and partial are
        // markup already and must not pass through E, or their tags would show as text. The
        // required and pattern attributes only help the payer early, since a post can bypass them;
        // PayerInput checks the values again on the server.
        return Layout("Pay " + Money.Rupees(link.AmountDue), $"""
            <header>
              <p class="muted">Paying {E(payee)}</p>
              <h1>{E(Money.Rupees(link.Amount))}</h1>
              <p>{E(link.Description ?? "")}</p>
              {paidSoFar}
            </header>
            {error}
            <form method="post" action="/pay/{id}/upi" class="method">
              <h2>Pay by UPI</h2>
              {hidden}
              <label>UPI id
                <input name="vpa" placeholder="name@bank" required pattern="{E(PayerInput.UpiHtmlPattern)}" autocomplete="off">
              </label>
              {partial}
              <button type="submit">Pay by UPI</button>
            </form>
            <form method="post" action="/pay/{id}/card" class="method">
              <h2>Pay by card</h2>
              {hidden}
              <label>Card number
                <input name="card_number" inputmode="numeric" placeholder="4111 1111 1111 1111" required autocomplete="off">
              </label>
              <div class="row">
                <label>Expiry
                  <input name="card_expiry" placeholder="MM/YY" required autocomplete="off">
                </label>
                <label>CVV
                  <input name="card_cvv" inputmode="numeric" placeholder="123" required maxlength="3" autocomplete="off">
                </label>
              </div>
              {partial}
              <button type="submit">Pay by card</button>
            </form>
            """);
    }

    /// <summary>
    /// The heading shows this payment's amount, not the link's total, so after a part payment it
    /// states what was just paid, and the rest appears as still due. The link must be the one
    /// returned by the payment, or the amount due would be out of date.
    /// </summary>
    public static string Receipt(PaymentLink link, LinkPayment payment, string payee, string? callbackUrl)
    {
        // Anything but a card is described by its UPI id. The text is still raw here and is
        // encoded where it is placed in the list.
        var instrument = payment.Method == PaymentMethod.Card
            ? $"Card ending {payment.CardLast4}"
            : $"UPI {payment.Vpa}";
        var due = link.AmountDue > 0
            ? $"""<p class="muted">Still due: {E(Money.Rupees(link.AmountDue))}</p>"""
            : "";
        // The URL joins its query pairs with &, which E writes as &amp;. The browser turns that
        // back before following the link, so the signed values arrive unchanged. Without a URL the
        // button is left out, and the go-back line still tells the payer what to do.
        var back = callbackUrl is null ? "" : $"""<p><a class="button" href="{E(callbackUrl)}">Return to {E(payee)}</a></p>""";
        return Layout("Payment received", $"""
            <header>
              <p class="muted">Paid to {E(payee)}</p>
              <h1>{E(Money.Rupees(payment.Amount))}</h1>
              <p class="state paid" data-state="paid">Payment successful</p>
            </header>
            <dl>
              <dt>Payment id</dt><dd>{E(payment.PaymentId)}</dd>
              <dt>Paid with</dt><dd>{E(instrument)}</dd>
              <dt>For</dt><dd>{E(link.Description ?? "")}</dd>
            </dl>
            {due}
            <p class="back">{E(GoBack)}</p>
            {back}
            """);
    }

    /// <summary>What the payer reads once the page has nothing more to do.</summary>
    public const string GoBack = "You can go back to the game";

    /// <summary>A link that takes no payment any more: paid, expired or cancelled, told plainly.</summary>
    public static string Closed(PaymentLink link, string state, string payee, string title, string message) =>
        Layout(title, $"""
            <header>
              <p class="muted">{E(payee)}</p>
              <h1>{E(Money.Rupees(link.Amount))}</h1>
              <p class="state {E(state)}" data-state="{E(state)}">{E(title)}</p>
            </header>
            <p class="message">{E(message)}</p>
            <p class="back">{E(GoBack)}</p>
            """);

    /// <summary>
    /// Takes no link, so it also serves cases where none was found or the form was refused before
    /// the lookup.
    /// </summary>
    public static string Problem(string title, string message) =>
        Layout(title, $"""
            <header>
              <h1 class="title">{E(title)}</h1>
              <p class="error">{E(message)}</p>
            </header>
            """);

    /// <summary>
    /// Escapes &lt;, &gt;, &amp; and both quote marks, so the result fits in element text and in
    /// quoted attributes. It throws on null, which is why callers pass optional texts with ?? "".
    /// </summary>
    private static string E(string text) => Encoder.Encode(text);

    /// <summary>
    /// With two dollar signs only double braces insert a value, so the single braces of the CSS
    /// stay literal. The .state rules match the names passed to Closed and the one in Receipt; a
    /// new state needs its own rule here to get a colour.
    /// </summary>
    private static string Layout(string title, string body) => $$"""
        <!doctype html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{E(title)}}</title>
        <style>
          body { margin: 0; background: #eef1f6; font: 16px/1.4 system-ui, sans-serif; color: #1d2433; }
          main { max-width: 420px; margin: 24px auto; background: #fff; border-radius: 12px; padding: 24px;
                 box-shadow: 0 2px 12px rgba(0,0,0,.08); }
          header { text-align: center; margin-bottom: 16px; }
          h1 { font-size: 2.2em; margin: 4px 0; }
          h1.title { font-size: 1.4em; }
          h2 { font-size: 1.05em; margin: 0 0 8px; }
          .muted { color: #66708a; margin: 0; }
          .ok { color: #137a3a; font-weight: 600; }
          .state { display: inline-block; margin: 8px 0 0; padding: 4px 14px; border-radius: 999px; font-weight: 700; }
          .state.paid { background: #e3f5ea; color: #137a3a; }
          .state.expired { background: #fff3d6; color: #8a5a00; }
          .state.cancelled { background: #fdecea; color: #b3261e; }
          .message { text-align: center; }
          .back { text-align: center; font-weight: 600; margin-top: 20px; }
          .error { color: #b3261e; background: #fdecea; padding: 8px 12px; border-radius: 8px; }
          form.method { border: 1px solid #dde2ec; border-radius: 10px; padding: 16px; margin-top: 16px; }
          label { display: block; font-size: .9em; color: #434c63; margin-bottom: 10px; }
          input { display: block; width: 100%; box-sizing: border-box; margin-top: 4px; padding: 10px;
                  border: 1px solid #c5ccda; border-radius: 8px; font-size: 1em; }
          .row { display: flex; gap: 12px; }
          .row label { flex: 1; }
          button, .button { display: block; width: 100%; padding: 12px; border: 0; border-radius: 8px; background: #2b59c3;
                   color: #fff; font-size: 1em; font-weight: 600; text-align: center; text-decoration: none; cursor: pointer; }
          dl { display: grid; grid-template-columns: auto 1fr; gap: 6px 12px; }
          dt { color: #66708a; } dd { margin: 0; word-break: break-all; }
        </style>
        </head>
        <body><main>
        {{body}}
        </main></body>
        </html>
        """;
}
