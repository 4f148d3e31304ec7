using System.Globalization;
using System.Text.Json.Nodes;
using Ludo.Client.Common.Backend;

namespace Ludo.Client.Tournaments;

/// <summary>One element of the list's "data": every member is read as text, numbers that do not parse give 0.</summary>
public sealed record TournamentEntry(JsonObject Json)
{
    public string Text(string member) => Json.Text(member) ?? "";

    public string Name => Text("tournament_name");
    public string BetText => Text("bet_amount");
    public bool IsFree => BetText == "0";

    public int Id => Int("id");
    public int Seats => Int("no_players");
    public float Bet => Number("bet_amount");
    public float PrizeTwo => Number("two_player_winning");
    public float Prize1 => Number("four_player_winning_1");
    public float Prize2 => Number("four_player_winning_2");
    public float Prize3 => Number("four_player_winning_3");

    /// <summary>The card's prize text, or null when the entry does not say (the previous text stays).</summary>
    public string? PrizeText()
    {
        if (Text("no_players") == "2") return Money.Show(Text("two_player_winning"));
        return Text("no_of_winners") switch
        {
            "1" => Money.Show(Text("four_player_winning_1")),
            "2" => Money.Show(Prize1 + Prize2),
            "3" => Money.Show(Prize1 + Prize2 + Prize3),
            _ => null,
        };
    }

    private int Int(string member) => int.TryParse(Text(member), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;

    private float Number(string member) => float.TryParse(Text(member), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0;
}
