/*
 * Converts between whole paise and rupee text, using the invariant culture both ways so the
 * server's locale never changes the decimal point.
 */
using System.Globalization;

namespace Ludo.PaymentGateway.Links;

public static class Money
{
    /// <summary>"₹ 100" for 10000 paise, "₹ 100.50" for 10050.</summary>
    public static string Rupees(long paise) => "₹ " + Figure(paise);

    /// <summary>The rupee figure alone: "100", "100.50".</summary>
    public static string Figure(long paise)
    {
        var whole = (paise / 100).ToString(CultureInfo.InvariantCulture);
        var rest = paise % 100;
        // Two digits are forced so that 10005 paise reads "100.05".
        return rest == 0 ? whole : $"{whole}.{rest.ToString("00", CultureInfo.InvariantCulture)}";
    }

    /// <summary>Reads a rupee amount typed into a form ("150", "150.5", "150.50") as paise.</summary>
    public static bool TryParseRupees(string? text, out long paise)
    {
        paise = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        // A sign, a thousands separator or an exponent fails here, so no negative amount comes
        // out.
        if (!decimal.TryParse(text.Trim(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var rupees))
            return false;
        var scaled = rupees * 100;
        // A fraction of a paisa is refused, not rounded: "1.005" scales to 100.5.
        if (scaled != decimal.Truncate(scaled) || scaled > long.MaxValue) return false;
        paise = (long)scaled;
        return true;
    }
}
