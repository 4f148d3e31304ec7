using System.Globalization;
using System.Text.RegularExpressions;

namespace Ludo.PaymentGateway.Checkout;

/// <summary>What the payer typed, checked the way a checkout form would before charging.</summary>
public static partial class PayerInput
{
    public sealed record Check(string? Error, string? Field, string? Value)
    {
        public bool Valid => Error is null;
        public static Check Fail(string error, string field) => new(error, field, null);
        public static Check Pass(string value) => new(null, null, value);
    }

    /// <summary>A UPI id such as name@bank.</summary>
    public static Check UpiId(string? text)
    {
        var vpa = text?.Trim() ?? "";
        return UpiPattern().IsMatch(vpa) ? Check.Pass(vpa) : Check.Fail("Enter a UPI id such as name@bank.", "vpa");
    }

    /// <summary>Checks number, expiry and CVV; on success the value is the last four digits, all that is kept.</summary>
    public static Check Card(string? number, string? expiry, string? cvv, DateTimeOffset now)
    {
        var digits = new string((number ?? "").Where(c => c is not (' ' or '-')).ToArray());
        if (digits.Length is < 12 or > 19 || !digits.All(char.IsAsciiDigit) || !PassesLuhn(digits))
            return Check.Fail("The card number is not valid.", "card_number");

        var match = ExpiryPattern().Match(expiry?.Trim() ?? "");
        if (!match.Success) return Check.Fail("Enter the expiry as MM/YY.", "card_expiry");
        var month = int.Parse(match.Groups["month"].Value, CultureInfo.InvariantCulture);
        var year = 2000 + int.Parse(match.Groups["year"].Value, CultureInfo.InvariantCulture);
        // A card is good through the last day of its expiry month.
        if (year < now.Year || (year == now.Year && month < now.Month))
            return Check.Fail("The card has expired.", "card_expiry");

        if (!CvvPattern().IsMatch(cvv?.Trim() ?? ""))
            return Check.Fail("The CVV is the 3 digits on the back of the card.", "card_cvv");

        return Check.Pass(digits[^4..]);
    }

    public static bool PassesLuhn(string digits)
    {
        var sum = 0;
        var doubleIt = false;
        for (var i = digits.Length - 1; i >= 0; i--)
        {
            var d = digits[i] - '0';
            if (doubleIt && (d *= 2) > 9) d -= 9;
            sum += d;
            doubleIt = !doubleIt;
        }
        return sum % 10 == 0;
    }

    /// <summary>The same rule for the browser's own check on the form field.</summary>
    public const string UpiHtmlPattern = @"[A-Za-z0-9._\-]{2,256}@[A-Za-z][A-Za-z0-9]{1,63}";

    [GeneratedRegex(@"^[A-Za-z0-9._-]{2,256}@[A-Za-z][A-Za-z0-9]{1,63}$")]
    private static partial Regex UpiPattern();

    [GeneratedRegex(@"^(?<month>0[1-9]|1[0-2])\s*/\s*(?<year>[0-9]{2})$")]
    private static partial Regex ExpiryPattern();

    [GeneratedRegex(@"^[0-9]{3}$")]
    private static partial Regex CvvPattern();
}
