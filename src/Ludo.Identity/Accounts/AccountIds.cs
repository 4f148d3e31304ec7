using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Ludo.Identity.Accounts;

/// <summary>
/// Stable numeric ids in the shape of Google's (21 decimal digits), derived from what identifies the
/// person, so the same e-mail gets the same id on every run without any stored table.
/// </summary>
internal static class AccountIds
{
    private const int Digits = 21;

    public static string FromEmail(string normalizedEmail) => Derive("mailto:" + normalizedEmail);

    public static string FromPhoneNumber(string e164) => Derive("tel:" + e164);

    private static string Derive(string identity)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(identity));
        var number = new BigInteger(hash, isUnsigned: true, isBigEndian: true);
        var decimals = number.ToString(CultureInfo.InvariantCulture);
        return decimals.Length >= Digits ? decimals[..Digits] : decimals.PadLeft(Digits, '0');
    }
}
