using System.Globalization;
using System.Text.Json.Nodes;
using Ludo.Client.Common.Backend;

namespace Ludo.Client.Account.Menu;

/// <summary>
/// The player-details answer as the menu uses it. Text members that are missing read as empty text; a count or an
/// amount that does not parse makes the whole answer unreadable (<see cref="Read"/> answers the fault), so the menu
/// treats it as a failed load instead of applying half of it.
/// </summary>
public sealed record PlayerDetails
{
    public bool Banned { get; init; }
    public string Wins { get; init; } = "";
    public string Losses { get; init; } = "";
    public int TotalMatches { get; init; }
    public float Deposit { get; init; }

    /// <summary>The bonus balance as the backend wrote it (shown so) and parsed.</summary>
    public string BonusText { get; init; } = "";
    public float Bonus { get; init; }

    /// <summary>The code this player redeemed; empty when none.</summary>
    public string JoinCode { get; init; } = "";
    public string FirstName { get; init; } = "";
    public string ReferCode { get; init; } = "";
    public string Mobile { get; init; } = "";
    public int BotComplexity { get; init; }
    public bool BotsAvailable { get; init; }
    public string VersionControl { get; init; } = "";
    public string AppLink { get; init; } = "";

    /// <summary>deposit + bonus − held: the total balance of the header.</summary>
    public float Total(float amountInHold) => Deposit + Bonus - amountInHold;

    /// <summary>deposit − held: what bets can be paid from.</summary>
    public float WalletBalance(float amountInHold) => Deposit - amountInHold;

    public static PlayerDetails? Read(JsonObject? answer, out string? fault)
    {
        fault = null;
        var players = answer?["players"] as JsonObject;
        var losses = players.Text("no_of_loose") ?? "";
        var wins = players.Text("no_of_total_win") ?? "";
        var deposit = (answer?["wallet"] as JsonObject).Text("current_amount") ?? "";
        var bonus = (answer?["bonus_wallet"] as JsonObject).Text("current_amount") ?? "";
        var bot = answer?["bot"] as JsonObject;
        var complexity = bot.Text("boat_complexity") ?? "";
        var app = answer?["App"] as JsonObject;

        if (!Whole(losses, out var lost) || !Whole(wins, out var won))
            fault = $"the match counts do not parse (won '{wins}', lost '{losses}')";
        else if (!Amount(deposit, out var depositAmount) || !Amount(bonus, out var bonusAmount))
            fault = $"the balances do not parse (deposit '{deposit}', bonus '{bonus}')";
        else if (!Whole(complexity, out var botComplexity))
            fault = $"the bot complexity does not parse: '{complexity}'";
        else
            return new PlayerDetails
            {
                Banned = players.Text("banned") == "1",
                Wins = wins,
                Losses = losses,
                TotalMatches = won + lost,
                Deposit = depositAmount,
                BonusText = bonus,
                Bonus = bonusAmount,
                JoinCode = players.Text("join_code") ?? "",
                FirstName = players.Text("first_name") ?? "",
                ReferCode = players.Text("refer_code") ?? "",
                Mobile = answer.Text("mobile") ?? "",
                BotComplexity = botComplexity,
                BotsAvailable = bot.Text("boat_status") != "0",
                VersionControl = app.Text("version_control") ?? "",
                AppLink = app.Text("app_link") ?? "",
            };
        return null;
    }

    private static bool Whole(string text, out int value) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static bool Amount(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
