using System.Globalization;
using System.Text.Json.Nodes;
using Ludo.Client.Common.Backend;

namespace Ludo.Client.Wallet;

/// <summary>Which coupon buttons the answer of "/api/wallet/game/load" hides.</summary>
public static class CouponAvailability
{
    private static readonly string[] OncePerPlayer = ["win_twenty", "coupon_bonus", "upi_money", "offer", "cool_twenty"];

    /// <summary>Cooling-off coupons: hidden while "today" is no later than the last use plus these days.</summary>
    private static readonly (string Code, string Member, int Days)[] Cooldowns =
    [
        ("xtra_ten", "xtra_ten_lastused", 6),
        ("play_ten", "play_ten_lastused", 3),
        ("upi_offer", "upi_offer_lastused", 0),
    ];

    /// <summary>The codes to hide. A date that does not parse hides nothing, as the answer cannot be read.</summary>
    public static IReadOnlyList<string> Hidden(JsonObject? data, string? today)
    {
        var hidden = new List<string>();
        if (data is null) return hidden;
        foreach (var code in OncePerPlayer)
        {
            if (data.Text(code) == "1") hidden.Add(code);
        }
        if (!TryDate(today, out var day)) return hidden;
        foreach (var (code, member, days) in Cooldowns)
        {
            var lastUsed = data.Text(member);
            if (lastUsed is null or "null" || !TryDate(lastUsed, out var last)) continue;
            if (day <= last.AddDays(days)) hidden.Add(code);
        }
        return hidden;
    }

    private static bool TryDate(string? text, out DateTime date)
    {
        var parsed = DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);
        date = date.Date;
        return parsed;
    }
}
