using System.Globalization;
using System.Text;

namespace Ludo.Client.Wallet;

/// <summary>The order reference of a payment link: player id, amount and the local date and time, with the signs a
/// reference may not hold turned into underscores.</summary>
public static class OrderReference
{
    public static string Make(string playerId, string amount, DateTime localNow, CultureInfo culture)
    {
        var stamp = new StringBuilder(localNow.ToString("G", culture));
        for (var i = 0; i < stamp.Length; i++)
        {
            // Some languages write a narrow no-break space before AM/PM: every kind of blank goes, not only ' '.
            if (stamp[i] is ':' or '/' || char.IsWhiteSpace(stamp[i])) stamp[i] = '_';
        }
        return $"{playerId}_{amount}_{stamp}";
    }
}
