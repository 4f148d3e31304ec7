using System.Globalization;

namespace Ludo.Client.Common.Backend;

/// <summary>Amounts as the player sees them: the rupee sign, one blank, the number.</summary>
public static class Money
{
    public const string Sign = "₹ ";

    /// <summary>An amount as the backend sent it.</summary>
    public static string Show(string amount) => Sign + amount;

    /// <summary>An amount in its shortest general form: 100 as "100", 12.5 as "12.5".</summary>
    public static string Show(float amount) => Sign + Number(amount);

    public static string Number(float amount) => amount.ToString(CultureInfo.InvariantCulture);

    /// <summary>The text with every rupee sign (and its blank) removed.</summary>
    public static string WithoutSign(string text) => text.Replace(Sign, "", StringComparison.Ordinal);
}
