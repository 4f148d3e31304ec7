using System.Globalization;

namespace Ludo.Client.Rooms.Chat;

/// <summary>An invitation to a private room: who sent it, the room's join code, the bet in coins and the sender's name.</summary>
public sealed record Invitation(string Sender, string Code, int Payout, string Name)
{
    public const string Marker = "INVITE_TO_PLAY_PRIVATE";
    private const char Separator = ';';

    /// <summary>The private message text: marker, code, payout and name, separated by ';'. The name may itself hold ';'.</summary>
    public static string Format(string code, int payout, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(code);
        ArgumentOutOfRangeException.ThrowIfNegative(payout);
        ArgumentNullException.ThrowIfNull(name);
        if (code.Contains(Separator)) throw new ArgumentException("A join code cannot contain ';'.", nameof(code));
        return string.Join(Separator, Marker, code, payout.ToString(CultureInfo.InvariantCulture), name);
    }

    /// <summary>
    /// Reads an invitation from a private message; null when the text carries no marker, has fewer than four fields, an
    /// empty join code, or a third field that is not a whole number of coins (digits only).
    /// </summary>
    public static Invitation? Parse(string sender, string text)
    {
        if (!text.Contains(Marker, StringComparison.Ordinal)) return null;
        // The name comes last, so everything after the third separator belongs to it.
        var fields = text.Split(Separator, 4);
        if (fields.Length < 4 || fields[1].Length == 0) return null;
        if (!int.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out var payout)) return null;
        return new Invitation(sender, fields[1], payout, fields[3]);
    }
}
