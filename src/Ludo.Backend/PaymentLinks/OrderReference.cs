using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Ludo.Backend.PaymentLinks;

/// <summary>
/// A link's "reference_id" starts with its player's id and an underscore: that prefix is how the backend knows whose
/// link it is, when it is made, fetched and credited.
/// </summary>
internal static partial class OrderReference
{
    /// <summary>The gateway refuses longer references.</summary>
    public const int MaxLength = 40;

    // The client's reference ends in its local date and time with ':', ' ' and '/' replaced; other locales keep dots,
    // commas, dashes and letters (AM/PM).
    [GeneratedRegex(@"^[\p{L}\p{Nd}_.,-]+$")]
    private static partial Regex Allowed();

    public static bool BelongsTo(string reference, long playerId) =>
        reference.StartsWith(Prefix(playerId), StringComparison.Ordinal);

    public static bool IsWellFormed(string reference) => reference.Length <= MaxLength && Allowed().IsMatch(reference);

    /// <summary>A fresh reference for a client that sent none; random, as the gateway wants each one unique.</summary>
    public static string New(long playerId, long rupees) =>
        $"{Prefix(playerId)}{rupees}_{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6))}";

    private static string Prefix(long playerId) => playerId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_";
}
