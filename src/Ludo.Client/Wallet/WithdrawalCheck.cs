using System.Globalization;

namespace Ludo.Client.Wallet;

/// <summary>Where a withdrawal is paid.</summary>
public enum WithdrawMethod { Paytm, Bank }

/// <summary>What the player typed into a withdrawal panel.</summary>
public sealed record WithdrawalForm(WithdrawMethod Method, string Amount, string Number, string Ifsc = "");

/// <summary>A refused withdrawal: the message panel's title and text.</summary>
public sealed record WithdrawalRefusal(string Title, string Message);

/// <summary>The checks a withdrawal passes before it is filed, in the order the player meets them.</summary>
public static class WithdrawalCheck
{
    public const string RequestFailed = "Request Failed";
    public const string TransactionFailed = "Transaction Failed";
    public const float Lowest = 60;
    public const float Highest = 5000;

    /// <summary>Null when the request may be filed; <paramref name="notANumber"/> when the amount is text that does
    /// not parse, which stops the request without a message.</summary>
    public static WithdrawalRefusal? Check(WithdrawalForm form, float withdrawable, out bool notANumber)
    {
        notANumber = false;
        if (form.Amount.Length == 0) return new(RequestFailed, "Amount field empty");
        if (!TryAmount(form.Amount, out var amount))
        {
            notANumber = true;
            return null;
        }
        // Whole rupees 60 to 5000 pass; so does a fraction just inside either bound, as the limits are "59 or less"
        // and "5001 or more".
        if (amount <= Lowest - 1) return new(RequestFailed, "Request amount must Rs.60 or above");
        if (amount >= Highest + 1) return new(RequestFailed, "Request amount must Rs.5000 or below");
        if (form.Number.Length == 0)
            return new(RequestFailed, form.Method == WithdrawMethod.Paytm ? "PAYTM number field empty" : "Account number field empty");
        if (form.Method == WithdrawMethod.Bank && form.Ifsc.Length == 0) return new(RequestFailed, "IFSC CODE field empty");
        if (withdrawable < amount) return new(TransactionFailed, "Insufficient Balance");
        return null;
    }

    /// <summary>The amount as a single-precision number, whatever the device's language.</summary>
    public static bool TryAmount(string text, out float amount) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out amount) && float.IsFinite(amount);
}
