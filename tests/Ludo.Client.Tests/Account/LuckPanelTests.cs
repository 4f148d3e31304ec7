/*
 * Tests the tally of a player's own dice rolls and the panel that shows it. Played makes a short
 * match record with dice drawn from a committed seed, and Own replays such a record to get the
 * expected counts for "u0". The first test feeds records straight to RollTally; the second saves
 * one in an archive and reads the figures off the panel's views.
 */
using Ludo.Client.Account;
using Ludo.Client.Common;
using Ludo.Client.Common.Widgets;
using Ludo.Client.Match.Records;
using Ludo.Client.Tests.Rooms;
using Ludo.Engine.Hosting;
using Ludo.Engine.Preferences;
using Ludo.Engine.Timing;
using Ludo.Engine.Views;
using Ludo.Rules.Bots;
using Ludo.Rules.Dice;
using Ludo.Rules.Events;
using Ludo.Rules.Records;
using Ludo.Rules.Rules;
using Ludo.Rules.Setup;
using Ludo.Rules.State;
using Ludo.Rules.Wire;

namespace Ludo.Client.Tests.Account;

[Collection(SessionCollection.Name)]
public sealed class LuckPanelTests
{
    [Fact]
    public void Only_the_players_own_rolls_of_verified_online_matches_count_newest_first()
    {
        var newest = Played(seed: 1);
        var older = Played(seed: 2);
        // Without a commitment and seed the rolls cannot be verified, so this match must not
        // count.
        var offline = Played(seed: 3) with { Commitment = null, Seed = null };
        // The replaced seed no longer fits the commitment, so this match must be left out too.
        var tampered = Played(seed: 4) with { Seed = Convert.ToHexStringLower(new byte[32]) };
        // Newest first, with the two unusable records between the good ones, so skipping them must
        // not end the search for the older match.
        var records = new[] { newest, offline, tampered, older };

        var both = RollTally.Of(records, "u0", lastMatches: 5);
        var mine = Own(newest).Zip(Own(older), (a, b) => a + b).ToArray();
        Assert.Equal(2, both.Matches);
        Assert.Equal(mine, both.Counts);
        Assert.Equal(Own(newest), RollTally.Of(records, "u0", lastMatches: 1).Counts);
        Assert.Equal(0, RollTally.Of(records, "nobody", lastMatches: 5).Rolls);
        Assert.Equal(1.0, Enumerable.Range(1, 6).Sum(both.Share), precision: 9);
    }

    [Fact]
    public void The_panel_reads_the_hosts_archive_when_shown_and_puts_each_faces_share_beside_one_in_six()
    {
        var archive = new MemoryMatchArchive();
        var record = Played(seed: 5);
        archive.Save(record);
        GameManager.Instance.MyPlayerId = "u0";
        try
        {
            var host = new EngineHost(new ManualClock(), new InMemoryPreferences());
            host.AddService<IMatchArchive>(archive);
            var panel = new LuckPanel(GameTheme.Instance);
            // The archive service is already registered at this point; the panel looks it up on
            // the host when it is shown.
            host.Screens.Register(new Ludo.Engine.Screens.DelegateScreen("profile", (root, _) => root.AddChild(panel.Root)));
            host.Screens.Load("profile");
            host.RunFrame();
            host.RunFrame();

            var own = Own(record);
            Assert.Equal(own, panel.Tally.Counts);
            // IndexOf counts from 0 and faces from 1: if the highest count stands at index 2, the
            // face is 3. On a tie the lowest face is taken, whose bar is as wide as the others.
            var face = Array.IndexOf(own, own.Max()) + 1;
            Assert.Equal((own[face - 1] * 100.0 / own.Sum()).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "%",
                panel.Root.FindDescendant("Share" + face)!.Text!.Value);
            // One in six is 16.666… percent, shown with one decimal.
            Assert.Equal("16.7%", panel.Root.FindDescendant("Expected" + face)!.Text!.Value);
            // The longest bar is the most frequent face's.
            var widths = Enumerable.Range(1, 6).Select(f => panel.Root.FindDescendant("Fill" + f)!.Size.X).ToList();
            Assert.Equal(widths.Max(), widths[face - 1]);
        }
        finally
        {
            // MyPlayerId lives on a shared instance, so it is cleared even when an assertion
            // fails.
            GameManager.Instance.MyPlayerId = "";
        }
    }

    private static int[] Own(MatchRecord record) => MatchRecordCheck.Check(record).RollCounts["u0"];

    /// <summary>A short online match of "u0" and "u1" as the room logs it: people's rolls from the seed.</summary>
    private static MatchRecord Played(int seed, int events = 60)
    {
        // The dice seed takes nothing from the seed parameter, which only steers the bot's choices
        // and names the record. Expected counts therefore have to come from Own and not from fixed
        // numbers.
        var seedBytes = FairDice.NewSeed();
        var seats = new[] { new RecordedSeat("u0", false, "A"), new RecordedSeat("u1", false, "B") };
        var setup = MatchSetup.Create(GameMode.Classic, seats.Select(s => new SeatSetup(s.UserId, s.IsBot, s.Name)));
        var state = MatchState.Start(setup);
        var random = new SeededRandom(seed);
        var log = new List<RecordedEvent>();
        var rolls = 0;
        void Add(MatchEvent e, Sender sender)
        {
            // The rules are applied first, so an event they reject by throwing is never logged.
            // The first entry gets the numbers 1 and 0.
            state = MatchRules.Apply(state, e, sender).State;
            var (code, payload) = MatchEventCodec.Encode(e);
            log.Add(new RecordedEvent(log.Count + 1, log.Count, code, payload, sender.UserId, sender.IsMaster, sender.IsRoom));
        }
        Add(new FirstTurn("u0"), Sender.Player("u0", isMaster: true));
        while (log.Count < events && !state.IsOver)
        {
            var next = BotPlayer.NextAction(state, random, botWinLogic: 2);
            // The bot's own value is replaced by the next one from the dice seed. The index rises
            // only on rolls, so it is the number of the roll and not of the event; otherwise the
            // record would not match its seed when replayed.
            if (next is DiceRolled roll) next = roll with { Value = FairDice.Roll(seedBytes, rolls++) };
            Add(next, Sender.Player(setup.Seats[state.Turn].UserId));
        }
        return new MatchRecord("r" + seed, "Classic", false, seats, FairDice.Commit(seedBytes), log, Convert.ToHexStringLower(seedBytes));
    }
}
