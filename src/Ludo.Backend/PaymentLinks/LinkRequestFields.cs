using System.Text.Json;

namespace Ludo.Backend.PaymentLinks;

/// <summary>
/// The fields of a payment-link request, sent either as the client's link record in JSON (customer nested) or as
/// form fields ("customer[name]"); both read alike afterwards. An absent field reads as empty text.
/// </summary>
internal sealed class LinkRequestFields(Dictionary<string, string> fields)
{
    public string this[string name] => fields.TryGetValue(name, out var value) ? value : "";

    public bool Has(string name) => fields.ContainsKey(name);

    /// <summary>Null when the body is neither a JSON object nor a form.</summary>
    public static async Task<LinkRequestFields?> ReadAsync(HttpRequest request)
    {
        var ct = request.HttpContext.RequestAborted;
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        if (request.HasFormContentType)
        {
            foreach (var (name, value) in await request.ReadFormAsync(ct))
            {
                fields[name] = (value.ToString() ?? "").Trim();
            }
            return new LinkRequestFields(fields);
        }
        if (!request.HasJsonContentType())
        {
            return null;
        }
        try
        {
            using var document = await JsonDocument.ParseAsync(request.Body, cancellationToken: ct);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return null;
            }
            Flatten(document.RootElement, "", fields);
            return new LinkRequestFields(fields);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static void Flatten(JsonElement element, string prefix, Dictionary<string, string> fields)
    {
        foreach (var property in element.EnumerateObject())
        {
            var name = prefix.Length == 0 ? property.Name : $"{prefix}[{property.Name}]";
            var value = property.Value;
            switch (value.ValueKind)
            {
                case JsonValueKind.Object when prefix.Length == 0:
                    Flatten(value, property.Name, fields);
                    break;
                case JsonValueKind.String:
                    fields[name] = value.GetString()!.Trim();
                    break;
                case JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False:
                    fields[name] = value.GetRawText();
                    break;
                case JsonValueKind.Null:
                    break;
                default:
                    // A nested array or a second level cannot be any field the link takes; kept so the check refuses it.
                    fields[name] = value.GetRawText();
                    break;
            }
        }
    }
}
