/*
 * Takes payment links through their life: made by the backend, paid at the gateway, read back,
 * credited to the wallet, expired or refused. Calls go through the RealGatewayBackend fixture,
 * which holds the gateway, the backend, the clock and the captured logs for the whole class. Clock
 * moves and log lines therefore carry over from one test to the next, so expiry is worked out from
 * the current clock and players are made anew. Amounts travel in paise when a link is made and in
 * rupees when it is credited.
 */
using System.Net;
using System.Text.Json;
using Ludo.Backend.Tests.Support;

namespace Ludo.Backend.Tests;

/// <summary>Payment links made and read through the backend, against the real gateway stand-in.</summary>
public sealed class PaymentLinkTests(RealGatewayBackend g) : IClassFixture<RealGatewayBackend>
{
    /// <summary>The wallet screen's link record, as it writes it (with its stale expiry).</summary>
    private static object LinkRecord(Player player, long paise, string reference) => new
    {
        amount = paise,
        currency = "INR",
        accept_partial = false,
        expire_by = 1672185600,
        reference_id = reference,
        description = $"{player.Id}_{paise / 100}_purchase",
        customer = new { name = "Asha", contact = "9876543210", email = player.Email },
    };

    [Fact]
    public async Task A_link_made_through_the_backend_is_paid_then_checked_and_credited_once()
    {
        var player = await g.NewPlayerAsync();
        // The reference starts with the player's id and the amount in rupees: 10,000 paise is 100.
        // The credit call below hands it back to name the payment.
        var reference = $"{player.Id}_100_24_12_2031_10_15_00_AM";

        var created = await g.CreateLinkAsync(player, RealGatewayBackend.Json(LinkRecord(player, 10_000, reference)));
        var linkId = created["id"]!;
        // Read straight from the gateway, so the customer and description checks show what the
        // backend passed on, not what it echoes to the player.
        var atGateway = await g.GatewayLinkAsync(linkId);
        var unpaid = await g.FetchLinkAsync(player, linkId);
        var paid = await g.PayAsync(linkId);
        var check = await g.FetchLinkAsync(player, linkId);
        var first = await g.CreditAsync(player, "100", check["reference_id"]!);
        // The same paid reference a second time must fail; otherwise one payment could fill the
        // wallet repeatedly.
        var again = await g.CreditAsync(player, "100", check["reference_id"]!);

        Assert.Equal(HttpStatusCode.OK, created.Code);
        Assert.Equal(JsonValueKind.False, created.Body.GetProperty("accept_partial").ValueKind);
        Assert.StartsWith(g.Gateway.BaseUrl.ToString(), created["short_url"]);
        Assert.Equal(reference, created["reference_id"]);
        // The record asked for expiry at 1672185600, but the backend sets its own: now plus 20
        // minutes. The comparison is exact to the second, so the clock must not move between
        // making the link and this line.
        Assert.Equal(g.Clock.GetUtcNow().AddMinutes(20).ToUnixTimeSeconds().ToString(), created["expire_by"]);
        Assert.Equal("9876543210", atGateway.GetProperty("customer").GetProperty("contact").GetString());
        Assert.Equal($"{player.Id}_100_purchase", atGateway.GetProperty("description").GetString());
        Assert.Equal("created", unpaid["status"]);
        Assert.Equal(HttpStatusCode.OK, paid);
        Assert.Equal("paid", check["status"]);
        Assert.Equal("upi", check.Body.GetProperty("payments")[0].GetProperty("method").GetString());
        Assert.Equal(reference, check["reference_id"]);
        Assert.Equal("Success", first["status"]);
        Assert.Equal("fail", again["status"]);
        var details = await RealGatewayBackend.SendAsync(g.Http, "/api/players/details", player.Token, RealGatewayBackend.Form(("player_id", player.IdText)));
        // 100 and not 200: the refused second credit left the balance alone.
        Assert.Equal("100", details["wallet.play_balance"]);
        var ledger = await g.Backend.CheckLedgerAsync();
        Assert.True(ledger.Sound, ledger.ToString());
        AssertNoSecretLogged(RealGatewayBackend.KeySecret);
    }

    [Fact]
    public async Task A_link_expires_twenty_minutes_after_it_was_made_on_the_backend_clock()
    {
        var player = await g.NewPlayerAsync();
        // No reference is sent here, so the backend has to make one. 5000 paise is 50 rupees,
        // hence the "_50_" expected after the player's id.
        var created = await g.CreateLinkAsync(player, RealGatewayBackend.Form(("amount", "5000"), ("currency", "INR")));

        // The two steps straddle the limit: at 19 minutes the link is still open, at 19 + 1.5 =
        // 20.5 it has expired. The clock is shared and stays advanced for later tests.
        g.Clock.Advance(TimeSpan.FromMinutes(19));
        var nearlyDue = await g.FetchLinkAsync(player, created["id"]!);
        g.Clock.Advance(TimeSpan.FromMinutes(1.5));
        var due = await g.FetchLinkAsync(player, created["id"]!);

        Assert.StartsWith($"{player.Id}_50_", created["reference_id"]);
        Assert.Equal("created", nearlyDue["status"]);
        Assert.Equal("expired", due["status"]);
        // Expiry has to hold at the gateway as well; a link that merely reads as expired could
        // still take money.
        Assert.NotEqual(HttpStatusCode.OK, await g.PayAsync(created["id"]!));
    }

    // Amounts in paise as the link record carries them; "{self}" and "{other}" are the two players' ids.
    [Theory]
    [InlineData("500", "INR", "false", "", "", HttpStatusCode.OK)]
    [InlineData("10000000", "INR", "false", "{self}_100000_big", "", HttpStatusCode.OK)]
    [InlineData("400", "INR", "false", "", "", HttpStatusCode.BadRequest)]
    [InlineData("10000100", "INR", "false", "", "", HttpStatusCode.BadRequest)]
    [InlineData("550", "INR", "false", "", "", HttpStatusCode.BadRequest)]
    [InlineData("-500", "INR", "false", "", "", HttpStatusCode.BadRequest)]
    [InlineData("", "INR", "false", "", "", HttpStatusCode.BadRequest)]
    [InlineData("1000", "USD", "false", "", "", HttpStatusCode.BadRequest)]
    [InlineData("1000", "INR", "true", "", "", HttpStatusCode.BadRequest)]
    [InlineData("1000", "INR", "false", "{other}_10_taken", "", HttpStatusCode.Forbidden)]
    [InlineData("1000", "INR", "false", "{self}0_10_prefix", "", HttpStatusCode.Forbidden)]
    [InlineData("1000", "INR", "false", "{self}_10_aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", "", HttpStatusCode.BadRequest)]
    [InlineData("1000", "INR", "false", "{self}_10_a b", "", HttpStatusCode.BadRequest)]
    [InlineData("1000", "INR", "false", "", "{other}", HttpStatusCode.Forbidden)]
    public async Task The_backend_checks_a_link_before_it_reaches_the_gateway(
        string amount, string currency, string partial, string reference, string playerId, HttpStatusCode expected)
    {
        var self = await g.NewPlayerAsync();
        var other = await g.NewPlayerAsync();
        // Ids are known only at run time, so the rows hold placeholders. With id 7,
        // "{self}0_10_prefix" becomes "70_10_prefix", which belongs to player 70. It must be
        // forbidden, so the ownership check has to compare up to the underscore and not just the
        // leading digits.
        string Fill(string text) => text.Replace("{self}", self.IdText).Replace("{other}", other.IdText);
        var fields = new List<(string, string)>
        {
            ("amount", amount), ("currency", currency), ("accept_partial", partial), ("reference_id", Fill(reference)),
            ("description", "wallet"), ("customer[name]", "Ravi"), ("customer[email]", self.Email),
        };
        // player_id is left out unless the row names one. The accepted rows show that the backend
        // then goes by the token alone.
        if (playerId.Length > 0)
        {
            fields.Add(("player_id", Fill(playerId)));
        }

        var answer = await g.CreateLinkAsync(self, RealGatewayBackend.Form([.. fields]));

        // The amount rows mark the edges: 500 and 10000000 paise pass, 400 and 10000100 do not,
        // and 550 fails because it is not a whole number of rupees. Bad input gives 400, while
        // another player's id or reference gives 403.
        Assert.Equal(expected, answer.Code);
        if (expected == HttpStatusCode.OK)
        {
            Assert.Equal(amount, answer["amount"]);
            // Holds for the row with an empty reference too: an empty field counts as none given,
            // and the backend fills in its own.
            Assert.StartsWith($"{self.Id}_", answer["reference_id"]);
        }
        else
        {
            Assert.Equal("fail", answer["status"]);
            Assert.False(string.IsNullOrEmpty(answer["message"]));
        }
    }

    [Fact]
    public async Task Another_players_link_reads_as_not_found_and_is_never_credited_to_the_reader()
    {
        var owner = await g.NewPlayerAsync();
        var intruder = await g.NewPlayerAsync();
        var created = await g.CreateLinkAsync(owner, RealGatewayBackend.Form(("amount", "2000"), ("currency", "INR")));
        // Paid before the intruder tries, so the refused credit cannot be put down to an unpaid
        // link.
        await g.PayAsync(created["id"]!);

        var theirs = await g.FetchLinkAsync(intruder, created["id"]!);
        var unknown = await g.FetchLinkAsync(intruder, "plink_NoSuchLink0001");
        var credit = await g.CreditAsync(intruder, "20", created["reference_id"]!);
        // The intruder's own token with the owner's player_id: the mismatch is refused with 403
        // instead of the body being believed.
        var forged = await RealGatewayBackend.SendAsync(g.Http, "/api/wallet/payment-link/fetch", intruder.Token,
            RealGatewayBackend.Form(("player_id", owner.IdText), ("id", created["id"]!)));

        Assert.Equal(HttpStatusCode.NotFound, theirs.Code);
        // The whole answers are compared, not just the codes. Any difference from the reply for an
        // unknown id would tell the intruder that the link exists.
        Assert.Equal(unknown.ToString(), theirs.ToString());
        Assert.Equal("fail", credit["status"]);
        Assert.Equal(HttpStatusCode.Forbidden, forged.Code);
        Assert.Equal("paid", (await g.FetchLinkAsync(owner, created["id"]!))["status"]);
    }

    [Fact]
    public async Task A_gateway_that_is_down_or_refuses_gives_a_clear_failure_and_logs_no_secret()
    {
        const string wrongSecret = "wrong-secret-CANARY-b81d";
        // Started and stopped at once to get an address where nothing listens any more. Port 0
        // lets the system pick a free port, so the address must be read before disposal.
        var stopped = await Ludo.PaymentGateway.PaymentGatewayServer.StartAsync(
            new Ludo.PaymentGateway.PaymentGatewayOptions { Port = 0, KeyId = RealGatewayBackend.KeyId, KeySecret = RealGatewayBackend.KeySecret });
        var deadUrl = stopped.BaseUrl.ToString();
        await stopped.DisposeAsync();
        var down = await g.StartBackendAsync(deadUrl, RealGatewayBackend.KeySecret);
        var wrongKey = await g.StartBackendAsync(g.Gateway.BaseUrl.ToString(), wrongSecret);
        var player = await g.NewPlayerAsync();
        // Made on the working backend. It supplies a link id that exists for the fetches below,
        // and it occupies the reference that the duplicate attempt reuses.
        var taken = await g.CreateLinkAsync(player, RealGatewayBackend.Form(("amount", "1000"), ("currency", "INR"), ("reference_id", $"{player.Id}_10_once")));

        var answers = new List<Answer>();
        foreach (var backend in new[] { down, wrongKey })
        {
            // The player is created on the backend under test, because that backend has to
            // recognise the token.
            var someone = await g.NewPlayerAsync(backend);
            answers.Add(await g.CreateLinkAsync(someone, RealGatewayBackend.Form(("amount", "1000"), ("currency", "INR")), backend));
            answers.Add(await g.FetchLinkAsync(someone, taken["id"]!, backend));
        }
        var duplicate = await g.CreateLinkAsync(player, RealGatewayBackend.Form(("amount", "1000"), ("currency", "INR"), ("reference_id", $"{player.Id}_10_once")));

        // Four answers: making and fetching on the dead address, then both with the wrong key. The
        // player sees the same 503 in each case; the cause is told apart only in the log lines
        // checked below.
        Assert.All(answers, a =>
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, a.Code);
            Assert.Equal("fail", a["status"]);
            Assert.Equal("The payment gateway cannot be reached, try again", a["message"]);
        });
        // Here the gateway did answer and said no, so the code is 502 and its reason follows the
        // fixed prefix. Trying again would not help, unlike with the 503 above.
        Assert.Equal(HttpStatusCode.BadGateway, duplicate.Code);
        Assert.Equal("fail", duplicate["status"]);
        Assert.StartsWith("The payment gateway refused the link: ", duplicate["message"]);
        Assert.Contains(g.Logs.Lines, line => line.Contains("refused the backend's key", StringComparison.Ordinal));
        Assert.Contains(g.Logs.Lines, line => line.Contains("did not answer", StringComparison.Ordinal));
        AssertNoSecretLogged(RealGatewayBackend.KeySecret);
        AssertNoSecretLogged(wrongSecret);
    }

    /// <summary>
    /// Passes when none of the strings that Secrets derives for this key occurs in a captured log
    /// line. The check for a non-empty log comes first, because an empty one would pass without
    /// proving anything.
    /// </summary>
    private void AssertNoSecretLogged(string keySecret)
    {
        var lines = g.Logs.Lines;
        Assert.NotEmpty(lines);
        foreach (var canary in RealGatewayBackend.Secrets(keySecret))
        {
            Assert.DoesNotContain(lines, line => line.Contains(canary, StringComparison.Ordinal));
        }
    }
}
