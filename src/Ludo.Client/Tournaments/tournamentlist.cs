using System.Collections;
using System.Text.Json.Nodes;
using Ludo.Client.Common.Backend;
using Ludo.Client.Common.Localization;
using Ludo.Engine.Components;
using Ludo.Engine.Elements;
using Ludo.Engine.Logging;
using Ludo.Engine.Routines;
using Ludo.Engine.Views;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Tournaments;

#pragma warning disable CS8981 // the game's own lower-case name for the list
/// <summary>
/// The tournament list: loads the scheduled tournaments, shows a card per free tournament (paid ones too when the
/// setting asks) in answer order, and filters the cards by name. A network failure loads again after 1, 2, 4 … 30 s
/// with a "Reconnecting…" line, rather than at once in a loop.
/// </summary>
public sealed class tournamentlist : Element
#pragma warning restore CS8981
{
    public required ScrollList container { get; init; }

    /// <summary>The hidden card template; the texts below are its own.</summary>
    public required View tournamentbox { get; init; }

    public required LoaderOverlay loader { get; init; }
    public required View prize_amount { get; init; }
    public required View entryfee { get; init; }
    public required View tournamentname { get; init; }

    /// <summary>The "Reconnecting…" line shown while the list waits to be asked for again.</summary>
    public required View reconnecting { get; init; }

    /// <summary>The row the filter buttons are made in: "all" and one per tournament name.</summary>
    public required View filters { get; init; }

    public required TournamentPanels Panels { get; init; }

    /// <summary>Paid tournaments become cards too (a client setting, off by default).</summary>
    public bool ShowPaid { get; init; }

    public readonly List<View> t_box = new();

    private int _failures;
    private Routine? _load;

    /// <summary>The cards' controllers, in list order.</summary>
    public IEnumerable<tournamentcontroller> Cards => t_box.Select(card => card.GetElement<tournamentcontroller>()!);

    /// <summary>(Re)loads the list: every card goes, the loader shows and the list is asked for.</summary>
    public void tournament_get()
    {
        foreach (var card in t_box) card.Destroy();
        t_box.Clear();
        StopRoutine(_load);
        loader.Show();
        _load = StartRoutine(gettournament());
    }

    /// <summary>Shows every card ("all") or only the cards of one tournament name.</summary>
    public void filter(string mode)
    {
        foreach (var card in t_box)
        {
            var name = card.GetElement<tournamentcontroller>()!.tournament_name;
            card.SetActive(mode == "all" || name == mode);
        }
    }

    private IEnumerator gettournament()
    {
        var request = BackendRequest.Get(BackendPaths.TournamentList).ParseHttpErrors();
        yield return request.Send(this);
        var answer = request.Response;
        if (answer.Outcome == BackendOutcome.NetworkError)
        {
            loader.Hide();
            CustomLogger.ShowLog(": Error: " + answer.Error, this);
            var pause = ListRetrySchedule.DelayAfter(_failures++);
            reconnecting.SetActive(true);
            yield return new WaitForSeconds(pause);
            tournament_get();
            yield break;
        }
        _failures = 0;
        reconnecting.SetActive(false);
        loader.Hide();
        if (!answer.IsStatus(BackendStatus.Success) || answer.DataList is not { } data)
        {
            CustomLogger.ShowLog("error in api", this);
            yield break;
        }
        var names = new List<string>();
        foreach (var item in data)
        {
            if (item is not JsonObject json) continue;
            var entry = new TournamentEntry(json);
            if (!entry.IsFree && !ShowPaid) continue;
            if (entry.PrizeText() is { } prize) ClientText.SetPlain(prize_amount, prize);
            ClientText.SetPlain(entryfee, Money.Show(entry.BetText));
            ClientText.SetPlain(tournamentname, entry.Name);
            var card = container.AddRow(tournamentbox);
            card.SetAsLastSibling();
            card.Scale = System.Numerics.Vector2.One;
            card.AddElement(new tournamentcontroller
            {
                Views = CardViews.Of(card),
                Panels = Panels,
                match_type = entry.Seats,
                tournament_id = entry.Id,
                t_winner = entry.PrizeTwo,
                prize_winnerone = entry.Prize1,
                prize_winnertwo = entry.Prize2,
                prize_winnerthree = entry.Prize3,
                betamount = entry.Bet,
                tournament_name = entry.Name,
            });
            t_box.Add(card);
            if (!names.Contains(entry.Name)) names.Add(entry.Name);
        }
        BuildFilters(names);
    }

    private void BuildFilters(IReadOnlyList<string> names)
    {
        foreach (var old in filters.Children.ToList()) old.Destroy();
        AddFilter("FilterAll", "all", Key("tournament.filter_all"));
        for (var i = 0; i < names.Count; i++) AddFilter("Filter" + (i + 1), names[i], null);
    }

    private void AddFilter(string name, string mode, TextKey? label)
    {
        var button = filters.Add(new TextButton(GameThemeOf(), name, mode, kind: ButtonKind.Secondary, small: true));
        if (label is { } key) ClientText.Set(button.Root, key);
        button.OnClick(() => filter(mode));
    }

    private static Engine.Layout.Theme GameThemeOf() => Common.Widgets.GameTheme.Instance;
}
