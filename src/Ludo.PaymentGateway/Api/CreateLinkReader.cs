/*
 * Validates the JSON body of a create-link request and builds a PaymentLink from it. Read is the
 * way in: it runs ReadOrThrow, whose helpers throw a private Refusal at the first bad field, and
 * turns that into a validation error, so exactly one half of the returned pair is set. Integer,
 * Text and Flag read typed values and return null for a field that is absent or null, which leaves
 * defaults and required checks to their callers.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Ludo.PaymentGateway.Links;

namespace Ludo.PaymentGateway.Api;

/// <summary>
/// Turns a create-link body into a link draft, checking each field by the interface's rules.
/// The body is walked by hand so every refusal can name its field.
/// </summary>
public static partial class CreateLinkReader
{
    /// <summary>
    /// In seconds, as are now and expire_by: with now at 10,000 the earliest accepted expiry is
    /// 10,900.
    /// </summary>
    public const int MinimumExpirySeconds = 15 * 60;
    public const int MaxReferenceLength = 40;
    public const int MaxDescriptionLength = 2048;
    public const int MaxNotes = 15;
    public const int MaxNoteLength = 256;

    /// <summary>
    /// Names match exactly, including case. A new field must be listed here as well as read below,
    /// or RejectUnknown refuses any body that has it.
    /// </summary>
    private static readonly HashSet<string> Known =
    [
        "amount", "currency", "accept_partial", "first_min_partial_amount", "reference_id", "description",
        "customer", "notify", "reminder_enable", "notes", "callback_url", "callback_method", "expire_by",
    ];

    private static readonly HashSet<string> CustomerFields = ["name", "email", "contact"];
    private static readonly HashSet<string> NotifyFields = ["sms", "email"];

    /// <summary>The draft has no id yet; the caller gives it one.</summary>
    public static (PaymentLink? Draft, GatewayError? Error) Read(JsonElement body, long now)
    {
        // Only Refusal becomes an error result; any other exception passes through to the caller.
        try
        {
            return (ReadOrThrow(body, now), null);
        }
        catch (Refusal refusal)
        {
            return (null, GatewayError.Validation(refusal.Message, refusal.Field));
        }
    }

    private static PaymentLink ReadOrThrow(JsonElement body, long now)
    {
        // Must come first: enumerating or looking up properties on a JSON value that is not an
        // object throws InvalidOperationException, which Read does not catch.
        if (body.ValueKind != JsonValueKind.Object) throw new Refusal("The request body must be a JSON object.");
        RejectUnknown(body, Known, prefix: "");

        var amount = Integer(body, "amount") ?? throw new Refusal("The amount field is required.", "amount");
        if (amount < PaymentRules.MinimumAmount) throw new Refusal("The amount must be atleast INR 1.00", "amount");

        var currency = Text(body, "currency");
        if (string.IsNullOrEmpty(currency)) throw new Refusal("The currency field is required.", "currency");
        if (currency != "INR") throw new Refusal("The selected currency is invalid.", "currency");

        var acceptPartial = Flag(body, "accept_partial") ?? false;
        // Checked against the amount whether or not accept_partial is set.
        var firstMinPartial = Integer(body, "first_min_partial_amount");
        if (firstMinPartial is { } min && (min < PaymentRules.MinimumAmount || min > amount))
            throw new Refusal("The first_min_partial_amount must be between INR 1.00 and the amount.", "first_min_partial_amount");

        // Zero stands for no expiry given, so the raw property is looked up again to tell an
        // absent or null field from an explicit 0, which is refused like any other time too close
        // to now.
        var expireBy = Integer(body, "expire_by") ?? 0;
        if (body.TryGetProperty("expire_by", out var given) && given.ValueKind != JsonValueKind.Null
            && expireBy < now + MinimumExpirySeconds)
            throw new Refusal("The expire_by must be at least 15 minutes after the current time.", "expire_by");

        var reference = Text(body, "reference_id");
        if (reference is { Length: > MaxReferenceLength })
            throw new Refusal($"The reference id may not be greater than {MaxReferenceLength} characters.", "reference_id");

        var description = Text(body, "description");
        if (description is { Length: > MaxDescriptionLength })
            throw new Refusal($"The description may not be greater than {MaxDescriptionLength} characters.", "description");

        // The method matters only together with a URL. Without one, a callback_method of any text
        // is accepted and both are stored as null.
        var callbackUrl = Text(body, "callback_url");
        var callbackMethod = Text(body, "callback_method");
        if (!string.IsNullOrEmpty(callbackUrl))
        {
            if (!Uri.TryCreate(callbackUrl, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                throw new Refusal("The callback url format is invalid.", "callback_url");
            if (callbackMethod != "get")
                throw new Refusal("The callback_method must be get when callback_url is given.", "callback_method");
        }

        // The customer, notify, reminder and notes fields are validated while this object is
        // built, so their refusals surface only once all the checks above have passed.
        return new PaymentLink
        {
            Id = "",
            Amount = amount,
            Currency = currency,
            AcceptPartial = acceptPartial,
            FirstMinPartialAmount = firstMinPartial ?? 0,
            ReferenceId = string.IsNullOrEmpty(reference) ? null : reference,
            Description = description,
            Customer = Customer(body),
            Notify = Notify(body),
            ReminderEnable = Flag(body, "reminder_enable") ?? false,
            Notes = Notes(body),
            CallbackUrl = string.IsNullOrEmpty(callbackUrl) ? null : callbackUrl,
            CallbackMethod = string.IsNullOrEmpty(callbackUrl) ? null : callbackMethod,
            ExpireBy = expireBy,
            CreatedAt = now,
            UpdatedAt = now,
        };
    }

    /// <summary>
    /// Null means no customer was sent, while an empty object gives a customer whose fields are all
    /// null. Empty email and contact strings skip their patterns and are kept as they are.
    /// </summary>
    private static LinkCustomer? Customer(JsonElement body)
    {
        if (!Present(body, "customer", out var customer)) return null;
        if (customer.ValueKind != JsonValueKind.Object) throw new Refusal("The customer must be an object.", "customer");
        RejectUnknown(customer, CustomerFields, prefix: "customer.");

        var email = Text(customer, "email", "customer.email");
        if (!string.IsNullOrEmpty(email) && !EmailPattern().IsMatch(email))
            throw new Refusal("The email must be a valid email address.", "customer.email");
        var contact = Text(customer, "contact", "customer.contact");
        if (!string.IsNullOrEmpty(contact) && !ContactPattern().IsMatch(contact))
            throw new Refusal("The contact must be a valid phone number.", "customer.contact");
        return new LinkCustomer(Text(customer, "name", "customer.name"), email, contact);
    }

    private static LinkNotify Notify(JsonElement body)
    {
        // An absent or null notify turns both channels off, the same as leaving out each flag.
        if (!Present(body, "notify", out var notify)) return new LinkNotify(false, false);
        if (notify.ValueKind != JsonValueKind.Object) throw new Refusal("The notify must be an object.", "notify");
        RejectUnknown(notify, NotifyFields, prefix: "notify.");
        return new LinkNotify(Flag(notify, "sms", "notify.sms") ?? false, Flag(notify, "email", "notify.email") ?? false);
    }

    private static Dictionary<string, string>? Notes(JsonElement body)
    {
        if (!Present(body, "notes", out var notes)) return null;
        if (notes.ValueKind != JsonValueKind.Object) throw new Refusal("The notes must be an object.", "notes");
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var note in notes.EnumerateObject())
        {
            // Numbers and booleans keep their JSON spelling, so 1.50 is stored as "1.50" and true
            // as "true". A null note is refused, unlike a null field elsewhere.
            var value = note.Value.ValueKind switch
            {
                JsonValueKind.String => note.Value.GetString()!,
                JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => note.Value.GetRawText(),
                _ => throw new Refusal("Each note must be a string, a number or a boolean.", "notes"),
            };
            if (value.Length > MaxNoteLength || note.Name.Length > MaxNoteLength)
                throw new Refusal($"Notes may hold at most {MaxNoteLength} characters each.", "notes");
            // A repeated name overwrites the earlier value, so the limit below counts distinct
            // names: 16 properties of which two share a name give 15 entries and pass.
            result[note.Name] = value;
        }
        if (result.Count > MaxNotes) throw new Refusal($"Notes may hold at most {MaxNotes} entries.", "notes");
        return result;
    }

    /// <summary>
    /// The prefix gives nested fields their full path, such as "customer.age", in both the message
    /// and the field.
    /// </summary>
    private static void RejectUnknown(JsonElement element, HashSet<string> known, string prefix)
    {
        foreach (var property in element.EnumerateObject())
        {
            if (!known.Contains(property.Name))
                throw new Refusal($"{prefix}{property.Name} is/are not required and should not be sent", prefix + property.Name);
        }
    }

    /// <summary>
    /// Treats JSON null as absent, so a required field sent as null gets the "required" message
    /// rather than a type error. The element must be an object.
    /// </summary>
    private static bool Present(JsonElement element, string name, out JsonElement value) =>
        element.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null;

    /// <summary>
    /// Accepts only JSON numbers that fit a long: 100 passes, while 100.5, "100" and larger values
    /// are refused. The message uses the short name; field, when given, carries the full path for
    /// the error.
    /// </summary>
    private static long? Integer(JsonElement element, string name, string? field = null)
    {
        if (!Present(element, name, out var value)) return null;
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number)) return number;
        throw new Refusal($"The {name} must be an integer.", field ?? name);
    }

    private static string? Text(JsonElement element, string name, string? field = null)
    {
        if (!Present(element, name, out var value)) return null;
        if (value.ValueKind == JsonValueKind.String) return value.GetString();
        throw new Refusal($"The {name} must be a string.", field ?? name);
    }

    /// <summary>
    /// Only the JSON literals count, so "true" in quotes and 1 are refused.
    /// </summary>
    private static bool? Flag(JsonElement element, string name, string? field = null)
    {
        if (!Present(element, name, out var value)) return null;
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new Refusal($"The {name} field must be true or false.", field ?? name),
        };
    }

    [GeneratedRegex(@"^[^@\s]+@[^@\s]+\.[^@\s]+$")]
    private static partial Regex EmailPattern();

    /// <summary>
    /// An optional plus, then 8 to 20 characters that start and end with a digit: one, 6 to 18 in
    /// the middle, and one more. Spaces and hyphens count towards that length.
    /// </summary>
    [GeneratedRegex(@"^\+?[0-9][0-9 -]{6,18}[0-9]$")]
    private static partial Regex ContactPattern();

    /// <summary>
    /// Carries a refusal from any depth of the walk up to Read. Field stays null when the body as a
    /// whole is at fault.
    /// </summary>
    private sealed class Refusal(string message, string? field = null) : Exception(message)
    {
        public string? Field { get; } = field;
    }
}
