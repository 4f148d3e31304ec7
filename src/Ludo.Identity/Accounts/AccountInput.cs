/*
 * Turns the raw e-mail, name and photo URL of a sign-in into a normalised Account or one message
 * for the user. TryCreate trims first, then runs its checks in order and stops at the first that
 * fails, so a caller gets one error at a time. The account id is derived from the normalised
 * e-mail, so spellings that differ only in case or outer spaces share one id.
 */
using System.Net.Mail;

namespace Ludo.Identity.Accounts;

/// <summary>Checks what a person typed (or the client sent) for an account and turns it into an <see cref="Account"/>.</summary>
internal static class AccountInput
{
    private const int MaxEmailLength = 254;
    private const int MaxNameLength = 100;
    private const int MaxPhotoUrlLength = 2048;

    public static bool TryCreate(string? email, string? name, string? photoUrl, out Account account, out string error)
    {
        account = null!;
        var normalizedEmail = (email ?? "").Trim().ToLowerInvariant();
        var trimmedName = (name ?? "").Trim();
        var trimmedPhoto = (photoUrl ?? "").Trim();

        if (!IsPlainAddress(normalizedEmail))
            error = "Enter a valid e-mail address.";
        else if (trimmedName.Length == 0)
            error = "Enter a display name.";
        else if (trimmedName.Length > MaxNameLength || trimmedName.Any(char.IsControl))
            error = $"The display name must be at most {MaxNameLength} printable characters.";
        else if (trimmedPhoto.Length > 0 && !IsWebAddress(trimmedPhoto))
            error = "The photo URL must be an absolute http or https address.";
        else
        {
            error = "";
            account = new Account(AccountIds.FromEmail(normalizedEmail), normalizedEmail, trimmedName,
                trimmedPhoto.Length > 0 ? trimmedPhoto : null);
            return true;
        }
        return false;
    }

    // MailAddress also accepts "Name <a@b>"; only the bare address is an e-mail here.
    private static bool IsPlainAddress(string email) =>
        email.Length is > 0 and <= MaxEmailLength
        && MailAddress.TryCreate(email, out var parsed)
        && parsed.Address == email
        && parsed.DisplayName.Length == 0;

    /// <summary>
    /// The scheme test is needed because an absolute URI can also be ftp or mailto.
    /// </summary>
    private static bool IsWebAddress(string url) =>
        url.Length <= MaxPhotoUrlLength
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && uri.Scheme is "http" or "https";
}
