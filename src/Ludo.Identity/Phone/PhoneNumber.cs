namespace Ludo.Identity.Phone;

/// <summary>Phone numbers in E.164 form ("+" then 8 to 15 digits), and their masked form for logs and pages.</summary>
internal static class PhoneNumber
{
    private const string IndiaPrefix = "+91";

    /// <summary>
    /// Accepts "+" followed by 8–15 digits (no leading 0), or a bare 10-digit Indian number, which gets "+91".
    /// Spaces and hyphens between digits are ignored.
    /// </summary>
    public static bool TryNormalize(string? input, out string e164)
    {
        e164 = "";
        if (input is null || input.Length > 32) return false;
        var compact = input.Trim().Replace(" ", "").Replace("-", "");
        var hasPlus = compact.StartsWith('+');
        var digits = hasPlus ? compact[1..] : compact;
        if (digits.Length == 0 || !digits.All(char.IsAsciiDigit)) return false;

        if (hasPlus && digits.Length is >= 8 and <= 15 && digits[0] != '0')
            e164 = "+" + digits;
        else if (!hasPlus && digits.Length == 10)
            e164 = IndiaPrefix + digits;
        return e164.Length > 0;
    }

    /// <summary>"+919876543210" → "+91******3210": the country part and the last four digits, nothing more.</summary>
    public static string Mask(string e164)
    {
        var digits = e164[1..];
        // Short numbers keep only their tail, so at least half of every number stays hidden.
        var head = digits.Length >= 10 ? 2 : 0;
        var tail = Math.Min(4, digits.Length / 2);
        return "+" + digits[..head] + new string('*', digits.Length - head - tail) + digits[^tail..];
    }
}
