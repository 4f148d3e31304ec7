using Microsoft.Extensions.Primitives;

namespace Ludo.Backend.Api;

/// <summary>The form fields of a request (URL-encoded or multipart); an absent field reads as empty text.</summary>
internal sealed class RequestForm(IFormCollection? form)
{
    public string this[string name] =>
        form is not null && form.TryGetValue(name, out StringValues value) ? (value.ToString() ?? "").Trim() : "";

    public bool Has(string name) => form is not null && form.ContainsKey(name);

    public IFormFile? File(string name) => form?.Files.GetFile(name);

    public static async Task<RequestForm> ReadAsync(HttpRequest request)
    {
        if (!request.HasFormContentType)
        {
            return new RequestForm(null);
        }
        return new RequestForm(await request.ReadFormAsync(request.HttpContext.RequestAborted));
    }

    /// <summary>Parses a positive whole number field.</summary>
    public bool TryId(string name, out long id) =>
        long.TryParse(this[name], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out id) && id > 0;
}
