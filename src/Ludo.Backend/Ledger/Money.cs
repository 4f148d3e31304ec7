using System.Globalization;

namespace Ludo.Backend.Ledger;

/// <summary>Rupee text to whole paise and back; amounts never pass through floating point.</summary>
internal static class Money
{
    public const long PaisePerRupee = 100;

    /// <summary>Upper bound of any single amount the backend accepts (ten lakh rupees).</summary>
    public const long MaximumPaise = 1_000_000 * PaisePerRupee;

    /// <summary>Accepts "100", "12.5", "12.05"; refuses signs, exponents, more than two decimals and empty text.</summary>
    public static bool TryParseRupees(string? text, out long paise)
    {
        paise = 0;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }
        var value = text.Trim();
        var point = value.IndexOf('.');
        var whole = point < 0 ? value : value[..point];
        var fraction = point < 0 ? "" : value[(point + 1)..];
        if (whole.Length is 0 or > 9 || fraction.Length > 2 || !whole.All(char.IsAsciiDigit) || !fraction.All(char.IsAsciiDigit))
        {
            return false;
        }
        if (point >= 0 && fraction.Length == 0)
        {
            return false;
        }
        paise = long.Parse(whole, CultureInfo.InvariantCulture) * PaisePerRupee
            + (fraction.Length == 0 ? 0 : long.Parse(fraction.PadRight(2, '0'), CultureInfo.InvariantCulture));
        return paise <= MaximumPaise;
    }

    /// <summary>Whole rupees only, as the withdrawal list is read as integers.</summary>
    public static bool TryParseWholeRupees(string? text, out long rupees)
    {
        rupees = 0;
        return TryParseRupees(text, out var paise) && paise % PaisePerRupee == 0 && (rupees = paise / PaisePerRupee) >= 0;
    }

    /// <summary>10000 → "100", 1250 → "12.5", 1205 → "12.05", -500 → "-5".</summary>
    public static string Format(long paise)
    {
        var sign = paise < 0 ? "-" : "";
        var magnitude = Math.Abs(paise);
        var whole = (magnitude / PaisePerRupee).ToString(CultureInfo.InvariantCulture);
        var cents = magnitude % PaisePerRupee;
        if (cents == 0)
        {
            return sign + whole;
        }
        var fraction = cents.ToString("00", CultureInfo.InvariantCulture).TrimEnd('0');
        return $"{sign}{whole}.{fraction}";
    }

    public static long FromRupees(long rupees) => rupees * PaisePerRupee;
}
