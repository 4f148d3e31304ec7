/*
 * Turns the text fields of a payment-link request into a LinkOrder, or into the HTTP answer that
 * refuses it. Read checks the player, amount, currency, partial payment, reference and text
 * lengths in turn and stops at the first failure, so exactly one half of the returned pair is set.
 * Absent fields arrive as empty text: a missing amount or currency is refused, while a missing
 * reference or description is filled in.
 */
using System.Globalization;
using Ludo.Backend.Api;
using Ludo.Backend.Gateway;
using Ludo.Backend.Ledger;

namespace Ludo.Backend.PaymentLinks;

/// <summary>A link the player asked for, checked before anything reaches the gateway. Amount in paise.</summary>
internal sealed record LinkOrder(long Amount, string ReferenceId, string Description, LinkCustomer Customer)
{
    public const string Currency = "INR";

    private const int MaxDescriptionLength = 255;
    private const int MaxNameLength = 100;
    private const int MaxContactLength = 20;
    private const int MaxEmailLength = 254;

    /// <summary>The order, or the answer that refuses it.</summary>
    public static (LinkOrder? Order, IResult? Refusal) Read(LinkRequestFields fields, long playerId, MoneyRules rules)
    {
        // The link record carries no player id; a form that names one must name the token's player.
        if (fields.Has("player_id") && fields["player_id"] != Answers.Text(playerId))
        {
            // An absent player_id passes, but one sent empty ends here, because Has looks only at
            // presence.
            return (null, Answers.Forbidden("player_id does not belong to this token"));
        }
        var range = $"Amount must be a whole number of rupees from Rs.{rules.TopUpMinimum} to Rs.{rules.TopUpMaximum}";
        // NumberStyles.None takes no sign, space or decimal point, and empty text fails too.
        // "10000" passes as 100 rupees; "10050" leaves 50 paise over and is refused.
        if (!long.TryParse(fields["amount"], NumberStyles.None, CultureInfo.InvariantCulture, out var paise)
            || paise % Money.PaisePerRupee != 0)
        {
            return (null, Answers.BadRequest(range + ", sent in paise"));
        }
        var rupees = paise / Money.PaisePerRupee;
        if (rupees < rules.TopUpMinimum || rupees > rules.TopUpMaximum)
        {
            return (null, Answers.BadRequest(range));
        }
        if (fields["currency"] != Currency)
        {
            return (null, Answers.BadRequest("currency must be INR"));
        }
        // A partly paid link is never credited, so none is made.
        if (fields["accept_partial"] is not ("" or "false" or "0"))
        {
            return (null, Answers.BadRequest("accept_partial must be false"));
        }

        var reference = fields["reference_id"];
        if (reference.Length == 0)
        {
            // Skips the two checks below, since New itself writes the player's prefix: player 7
            // and 100 rupees give "7_100_" plus twelve hex digits.
            reference = OrderReference.New(playerId, rupees);
        }
        else if (!OrderReference.IsWellFormed(reference))
        {
            return (null, Answers.BadRequest(
                $"reference_id must have at most {OrderReference.MaxLength} letters, digits and the signs _ . , -"));
        }
        else if (!OrderReference.BelongsTo(reference, playerId))
        {
            return (null, Answers.Forbidden("reference_id must start with this player's id and an underscore"));
        }

        var description = fields["description"];
        // The bracketed names are also what a nested JSON customer object is flattened to, so one
        // lookup serves both body types.
        var customer = new LinkCustomer(fields["customer[name]"], fields["customer[contact]"], fields["customer[email]"]);
        if (description.Length > MaxDescriptionLength || customer.Name.Length > MaxNameLength
            || customer.Contact.Length > MaxContactLength || customer.Email.Length > MaxEmailLength)
        {
            return (null, Answers.BadRequest("description or a customer field is too long"));
        }
        if (description.Length == 0)
        {
            // Built from the player id and whole rupees, and only after the length check, which
            // therefore covers just the client's own text.
            description = $"{Answers.Text(playerId)}_{Answers.Text(rupees)}_purchase";
        }
        return (new LinkOrder(paise, reference, description, customer), null);
    }
}
