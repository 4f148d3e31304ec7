using System.Globalization;
using System.Text.Json.Nodes;
using Ludo.Client.Common;
using Ludo.Client.Common.Backend;
using Ludo.Engine.Views;

namespace Ludo.Client.Wallet;

/// <summary>How a withdrawal stands: "1" pending, "2" rejected, "4" transferred; anything else has no status of its own.</summary>
public enum WithdrawalState { Pending, Rejected, Transferred, Other }

/// <summary>One withdrawal as its row shows it.</summary>
public sealed record WithdrawalRow(string Date, string Time, WithdrawalState State, string Reference, string Amount);

/// <summary>One wallet movement as its row shows it.</summary>
public sealed record HistoryRow(string Date, string Time, string Notes, string Amount, bool Credit, bool MainWallet);

/// <summary>The withdrawal list read from one answer: its rows in answer order and the sum of the pending ones. A fault
/// (an entry that cannot be read) ends the reading at that entry, with the rows before it kept.</summary>
public sealed record WithdrawalList(IReadOnlyList<WithdrawalRow> Rows, int HoldAmount, string? Fault);

/// <summary>The history read from one answer: rows in answer order, the deposit sum D and the winning sum W as summed
/// (before a negative deposit is covered), and a fault that ended the reading.</summary>
public sealed record HistoryList(IReadOnlyList<HistoryRow> Rows, float DepositSum, float WinningSum, string? Fault);

/// <summary>The money figures the history and the held amount give.</summary>
public readonly record struct WalletFigures(float Deposit, float Withdrawable)
{
    /// <summary>A negative deposit sum is covered from the winnings; the held amount is kept back from what is left.</summary>
    public static WalletFigures From(float depositSum, float winningSum, int holdAmount)
    {
        if (depositSum < 0)
        {
            winningSum += depositSum;
            depositSum = 0;
        }
        return new WalletFigures(depositSum, winningSum - holdAmount);
    }
}

/// <summary>Reads the withdrawal-list and wallet-history answers the way the wallet page shows them.</summary>
public static class WalletLists
{
    public const string PlayBalance = "play_balance";
    public const string WinningBalance = "winning_balance";

    /// <summary>"dd \nMMM": the day, a blank, a line break, the month's short name.</summary>
    public const string DateFormat = "dd \nMMM";

    /// <summary>"HH:m tt": 14:05 shows as "14:5 PM".</summary>
    public const string TimeFormat = "HH:m tt";

    public static readonly ColorRgba PendingColour = ColorRgba.FromHex(0xFDD835);
    public static readonly ColorRgba RejectedColour = Palette.Danger;
    public static readonly ColorRgba TransferredColour = Palette.Success;

    public static WithdrawalList ReadWithdrawals(JsonArray? data)
    {
        var rows = new List<WithdrawalRow>();
        var hold = 0;
        foreach (var node in data ?? [])
        {
            var entry = node as JsonObject;
            var status = entry.Text("status") ?? "";
            var amount = entry.Text("amt_withdraw") ?? "";
            var state = status switch
            {
                "1" => WithdrawalState.Pending,
                "2" => WithdrawalState.Rejected,
                "4" => WithdrawalState.Transferred,
                _ => WithdrawalState.Other,
            };
            if (state == WithdrawalState.Pending)
            {
                if (!int.TryParse(amount, NumberStyles.Integer, CultureInfo.InvariantCulture, out var pending))
                    return new WithdrawalList(rows, hold, $"a pending withdrawal's amount is not a whole number: '{amount}'");
                hold += pending;
            }
            if (!TryWhen(entry.Text("created_at"), out var date, out var time))
                return new WithdrawalList(rows, hold, $"a withdrawal's date does not parse: '{entry.Text("created_at")}'");
            rows.Add(new WithdrawalRow(date, time, state, entry.Text("transcation_number") ?? "", Money.Show(amount)));
        }
        return new WithdrawalList(rows, hold, null);
    }

    public static HistoryList ReadHistory(JsonArray? data)
    {
        var rows = new List<HistoryRow>();
        float deposits = 0, winnings = 0;
        foreach (var node in data ?? [])
        {
            var entry = node as JsonObject;
            var amountText = entry.Text("amount") ?? "";
            var credit = entry.Text("type") == "credit";
            var wallet = entry.Text("wallet_type") ?? "";
            var main = wallet is PlayBalance or WinningBalance;
            if (main)
            {
                if (!float.TryParse(amountText, NumberStyles.Float, CultureInfo.InvariantCulture, out var amount))
                    return new HistoryList(rows, deposits, winnings, $"a wallet movement's amount is not a number: '{amountText}'");
                var signed = credit ? amount : -amount;
                if (wallet == PlayBalance) deposits += signed;
                else winnings += signed;
            }
            if (!TryWhen(entry.Text("created_at"), out var date, out var time))
                return new HistoryList(rows, deposits, winnings, $"a wallet movement's date does not parse: '{entry.Text("created_at")}'");
            rows.Add(new HistoryRow(date, time, entry.Text("notes") ?? "", Money.Show(amountText), credit, main));
        }
        return new HistoryList(rows, deposits, winnings, null);
    }

    /// <summary>The date and time texts of a "created_at" value.</summary>
    public static bool TryWhen(string? createdAt, out string date, out string time)
    {
        if (createdAt is not null && DateTime.TryParse(createdAt, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out var when))
        {
            date = when.ToString(DateFormat, CultureInfo.InvariantCulture);
            time = when.ToString(TimeFormat, CultureInfo.InvariantCulture);
            return true;
        }
        date = time = "";
        return false;
    }
}
