/*
 * Plays tournament rounds against a backend, room server and payment gateway on loopback, and
 * checks what each player is charged, paid or refunded. TournamentWorld adds the gateway and a
 * common result key to the inherited start-up, and offers helpers to top up a wallet, create a
 * tournament and switch bots. Each test switches bots off and creates its own tournament, then
 * steers game processes with Send and reads them with WaitFor. The tests share one backend through
 * the class fixture, so tournament names and players must stay distinct between them.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Ludo.Backend;
using Ludo.PaymentGateway;
using Ludo.RoomServer;
using Microsoft.Extensions.Logging;
using Xunit.Abstractions;

namespace Ludo.Online.Tests;

/// <summary>
/// Backend and room server on the clients' clock, ten times faster than real time, so a tournament's schedule, its
/// room's referee and the clients' cards all count the same seconds; the room's result goes to the backend.
/// </summary>
public sealed class TournamentWorld : GamePaceWorld
{
    /// <summary>
    /// One key for both ends: Configure hands it to the backend as its room server key and to the
    /// referee as its result key, and the two must stay equal.
    /// </summary>
    public const string ResultKey = "online-tests-tournament-room-key";

    private const string GatewayKeyId = "rzp_test_tournaments01";
    /// <summary>
    /// Made afresh for each world and used three times: by the gateway itself, by the backend's
    /// gateway settings, and by TopUpAsync when it pays a link.
    /// </summary>
    private readonly string _gatewaySecret = "tournament-gateway-secret-" + Guid.NewGuid().ToString("N");
    private RunningPaymentGateway? _gateway;

    protected override void Configure(BackendOptions backend, RoomServerOptions rooms)
    {
        // The inherited game-pace settings are applied first; the lines below only add the key on
        // each side.
        base.Configure(backend, rooms);
        backend.Rooms.ServerKey = ResultKey;
        rooms.Referee.ResultKey = ResultKey;
    }

    protected override async Task StartNeighboursAsync(BackendOptions backend)
    {
        // Port 0 lets the system pick a free port, so the gateway's address is known only once it
        // runs. It gets the same clock as the backend.
        _gateway = await PaymentGatewayServer.StartAsync(new PaymentGatewayOptions { Port = 0, KeyId = GatewayKeyId, KeySecret = _gatewaySecret },
            logging => logging.ClearProviders(), Time);
        // Replaces the gateway options set in InitializeAsync. This takes effect because the
        // backend is started only after this method has finished. A Uri without a path prints with
        // a trailing slash, which is cut off here.
        backend.Gateway = new GatewayOptions { BaseUrl = _gateway.BaseUrl.ToString().TrimEnd('/'), KeyId = GatewayKeyId, KeySecret = _gatewaySecret };
    }

    protected override async Task StopNeighboursAsync()
    {
        // Called after the room server and the backend are disposed, so the backend does not lose
        // its gateway while it is still running.
        if (_gateway is not null) await _gateway.DisposeAsync();
    }

    /// <summary>
    /// Tops up the wallet of the guest player of <paramref name="device"/> as the wallet screen would: a payment link made
    /// by the backend, paid at the gateway stand-in by UPI, then credited with a cash-back coupon.
    /// </summary>
    public async Task TopUpAsync(string device, int rupees, string coupon)
    {
        using var http = new HttpClient { BaseAddress = new Uri(Backend.BaseUrl) };
        // The guest's e-mail is built from the device id, so a game later started with the same
        // --device signs in as the player credited here.
        var login = await FormAsync(http, "/api/login", null, ("email", device + "@guests.ludo.local"), ("first_name", "Payer"), ("device_type", "desktop"));
        var (player, token) = (login["player_id"]!.GetValue<string>(), login["token"]!.GetValue<string>());
        using var create = new HttpRequestMessage(HttpMethod.Post, "/api/wallet/payment-link/create")
        {
            Content = JsonContent.Create(new { amount = rupees * 100, currency = "INR", accept_partial = false }),
        };
        create.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var created = await http.SendAsync(create);
        var link = JsonNode.Parse(await created.Content.ReadAsStringAsync())!;
        // The link is paid at the gateway directly, not through the backend, and must be paid
        // before the credit is asked for.
        using var pay = new HttpRequestMessage(HttpMethod.Post, new Uri(_gateway!.BaseUrl, $"v1/test/payment_links/{link["id"]}/pay"))
        {
            Content = JsonContent.Create(new { method = "upi" }),
        };
        // The gateway takes its key id and secret as HTTP Basic credentials, unlike the backend's
        // calls, which carry the player's bearer token.
        pay.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Basic",
            Convert.ToBase64String(System.Text.Encoding.Latin1.GetBytes($"{GatewayKeyId}:{_gatewaySecret}")));
        using var paid = await http.SendAsync(pay);
        paid.EnsureSuccessStatusCode();
        // The link's reference_id goes into the notes, which ties this credit to the payment just
        // made.
        var credit = await FormAsync(http, "/api/wallet/load/amount", token, ("player_id", player), ("loaded_amount", rupees.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("use_of", "top-up"), ("notes", "top-up Ref-id: " + link["reference_id"]), ("wallet_type", "play_balance"), ("coupon_name", coupon));
        // FormAsync does not throw on a refusal, so the answer's own status field decides.
        // Throwing here stops a test before it plays with an empty wallet.
        if (credit["status"]?.GetValue<string>() != "Success") throw new InvalidOperationException("Top-up not credited: " + credit.ToJsonString());
    }

    /// <summary>
    /// Posts form fields and returns the parsed JSON body whatever the HTTP status, leaving the
    /// caller to judge it. With a null token no Authorization header is sent, as for the login that
    /// fetches the token.
    /// </summary>
    private static async Task<JsonNode> FormAsync(HttpClient http, string path, string? token, params (string Name, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))) };
        if (token is not null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var response = await http.SendAsync(request);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
    }

    /// <summary>
    /// Needs a world clock that is not null, though OnlineWorld itself returns null for the system
    /// clock. Tournament starts are reckoned from this time, not from the machine's.
    /// </summary>
    public DateTimeOffset Now => Time!.GetUtcNow();

    /// <summary>A tournament made through the operator tools, its first start <paramref name="startsIn"/> game seconds away.</summary>
    public async Task<string> TournamentAsync(string name, int seats, string fee, int startsIn, string two = "0", string p1 = "0", string p2 = "0", string p3 = "0", int winners = 1)
    {
        // The start is sent as Unix seconds on the world's clock. At ten times real time, startsIn
        // 200 is 20 real seconds away, and the next start, 3600 game seconds later, follows after
        // six real minutes.
        var answer = await AdminAsync(HttpMethod.Post, "/admin/tournaments", new
        {
            name, betAmount = fee, noPlayers = seats, noOfWinners = winners, twoPlayerWinning = two,
            fourPlayerWinning1 = p1, fourPlayerWinning2 = p2, fourPlayerWinning3 = p3,
            firstStart = Now.ToUnixTimeSeconds() + startsIn, intervalSeconds = 3600,
        });
        return answer["id"]!.GetValue<string>();
    }

    /// <summary>
    /// The setting belongs to the whole backend and outlives a test, so each test sets it for
    /// itself instead of relying on the one before. It travels as the text "1" or "0".
    /// </summary>
    public Task BotsAsync(bool on) => AdminAsync(HttpMethod.Put, "/admin/settings", new { boatStatus = on ? "1" : "0" });

    /// <summary>
    /// Sends the world's operator key and throws with the status and body on any failure, so a
    /// wrong set-up shows here and not as a client timing out later.
    /// </summary>
    private async Task<JsonNode> AdminAsync(HttpMethod method, string path, object body)
    {
        using var http = new HttpClient { BaseAddress = new Uri(Backend.BaseUrl) };
        using var request = new HttpRequestMessage(method, path) { Content = JsonContent.Create(body) };
        request.Headers.Add("X-Admin-Key", AdminKey);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"{(int)response.StatusCode}: {text}");
        return JsonNode.Parse(text)!;
    }
}

/// <summary>
/// Whole tournament rounds between headless game clients in processes of their own: they open the tournament screen,
/// register on a card, are taken into the room at the start, play it out, and the room's result settles each place.
/// </summary>
public sealed class TournamentRoundTests(TournamentWorld world, ITestOutputHelper output) : IClassFixture<TournamentWorld>
{
    private const double Speed = TournamentWorld.Speed;

    [Fact]
    public async Task Four_players_of_a_free_four_seat_tournament_meet_in_one_room_rank_alike_and_each_place_is_paid_once()
    {
        await world.BotsAsync(on: false);
        // About 20 real seconds remain until the start, and four processes must connect and
        // register within them.
        var cup = await world.TournamentAsync("Four Cup", seats: 4, fee: "0", startsIn: 200, p1: "30", p2: "15", p3: "5", winners: 3);
        var epoch = HeadlessProcess.Now();
        var clients = Enumerable.Range(0, 4).Select(i => HeadlessProcess.Start(world, "Cup" + i, Speed, epoch, seed: 400 + i)).ToList();
        try
        {
            await Task.WhenAll(clients.Select(c => c.ConnectAsync()));
            // Only feeds the timing line written at the end; no assertion depends on it.
            var clock = Stopwatch.StartNew();
            foreach (var client in clients) await Register(client, "Four Cup");
            var registered = clock.Elapsed;

            await Task.WhenAll(clients.Select(c => c.WaitFor("screen", s => s == "offlineplay", patience: TimeSpan.FromSeconds(60))));
            var results = await Task.WhenAll(clients.Select(c => c.WaitFor("result", patience: TimeSpan.FromSeconds(150))));
            Assert.All(results, result => Assert.Equal(results[0], result));
            var ranking = JsonNode.Parse(results[0])!["ranking"]!.AsArray().Select(id => id!.GetValue<string>()).ToList();
            // Compared in sorted order, because who wins is open: this proves that each of the
            // four players appears exactly once.
            Assert.Equal(clients.Select(c => c.PlayerId).Order(), ranking.Order());

            var settled = await Task.WhenAll(clients.Select(c => c.WaitFor("settled", Confirmed, patience: TimeSpan.FromSeconds(90))));
            var settledAfter = clock.Elapsed;
            // Indexed by place from zero: p1, p2 and p3 from the tournament above, then nothing
            // for the fourth. The second player has place 1, so the line must start with "rank=2
            // prize=15 " and the wallet must read "15 0".
            string[] prizes = ["30", "15", "5", "0"];
            foreach (var (client, line) in clients.Zip(settled))
            {
                var place = ranking.IndexOf(client.PlayerId);
                // The space after the prize matters: without it, an expected prize of 5 would also
                // accept 50.
                Assert.StartsWith($"rank={place + 1} prize={prizes[place]} ", line);
                // The entry was free and these players topped up nothing, so the main balance is
                // exactly the prize. A prize paid twice would show as "60 0" for the winner.
                Assert.Equal(prizes[place] + " 0", await Wallet(client));
            }
            var ledger = await world.Backend.CheckLedgerAsync();
            Assert.True(ledger.Sound, ledger.ToString());
            output.WriteLine($"Four-seat round: registered in {registered.TotalSeconds:0.0} s, settled {settledAfter.TotalSeconds:0.0} s after the first registration (real time, game {Speed}x)");
        }
        finally
        {
            foreach (var client in clients) await client.DisposeAsync();
        }
    }

    [Fact]
    public async Task Two_players_of_a_paid_two_seat_tournament_pay_a_tenth_from_the_bonus_wallet_and_the_winner_gets_the_prize()
    {
        await world.BotsAsync(on: false);
        await world.TournamentAsync("Fifty Duo", seats: 2, fee: "50", startsIn: 200, two: "90");
        var epoch = HeadlessProcess.Now();
        // A random suffix gives each run players of its own; the exact balances below hold only if
        // the wallets start empty.
        var devices = new[] { "device-paid-a-" + Guid.NewGuid().ToString("N")[..6], "device-paid-b-" + Guid.NewGuid().ToString("N")[..6] };
        // 200 rupees each, with the coupon's 40 cash-back in the bonus wallet (signed in before the game: a sign-in
        // replaces the player's earlier tokens).
        foreach (var device in devices) await world.TopUpAsync(device, 200, "coupon_bonus");
        // The --device argument makes each game sign in as the player topped up above.
        var clients = devices.Select((device, i) => HeadlessProcess.Start(world, "Paid" + i, Speed, epoch, seed: 450 + i, extra: ["--device", device, "--show-paid", "true"])).ToList();
        try
        {
            await Task.WhenAll(clients.Select(c => c.ConnectAsync()));
            foreach (var client in clients)
            {
                Assert.Equal("200 40", await Wallet(client));
                await Register(client, "Fifty Duo");
                Assert.Equal("155 35", await Wallet(client)); // 45 from the main wallet, 5 from the bonus wallet
            }

            var results = await Task.WhenAll(clients.Select(c => c.WaitFor("result", patience: TimeSpan.FromSeconds(150))));
            Assert.Equal(results[0], results[1]);
            // Either client's result would serve, as the two have just been found equal.
            var winner = JsonNode.Parse(results[0])!["ranking"]!.AsArray()[0]!.GetValue<string>();
            var settled = await Task.WhenAll(clients.Select(c => c.WaitFor("settled", Confirmed, patience: TimeSpan.FromSeconds(90))));
            foreach (var (client, line) in clients.Zip(settled))
            {
                var won = client.PlayerId == winner;
                Assert.StartsWith(won ? "rank=1 prize=90 " : "rank=2 prize=0 ", line);
                // The prize goes to the main wallet only: 155 + 90 = 245 for the winner, while the
                // bonus wallet stays at 35 for both.
                Assert.Equal(won ? "245 35" : "155 35", await Wallet(client));
            }
            Assert.True((await world.Backend.CheckLedgerAsync()).Sound);
        }
        finally
        {
            foreach (var client in clients) await client.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_lone_registrant_with_bots_off_is_refunded_once_when_the_room_does_not_fill()
    {
        await world.BotsAsync(on: false);
        // The start is six real seconds away, and nobody else registers, so the second seat stays
        // empty.
        await world.TournamentAsync("Lone Duo", seats: 2, fee: "0", startsIn: 60, two: "18");
        await using var client = HeadlessProcess.Start(world, "Lone", Speed, HeadlessProcess.Now(), seed: 500);
        await client.ConnectAsync();
        await Register(client, "Lone Duo");

        // The entry has to be seen on the card before the refund is awaited, so that the refund is
        // known to follow a real registration.
        await client.WaitFor("card", card => card.StartsWith("Lone_Duo ") && card.EndsWith("entries=1"), patience: TimeSpan.FromSeconds(30));
        await client.WaitFor("refund", count => count == "1", patience: TimeSpan.FromSeconds(30));
        await Task.Delay(TimeSpan.FromSeconds(4)); // 40 game seconds more: no second refund, no second entry

        // These checks prove that something did not happen, so they mean something only after the
        // delay above. A refund count of 2 at any time would fail the first.
        Assert.False(client.HasReported("refund", count => count != "1"));
        Assert.False(client.HasReported("card", card => card.StartsWith("Lone_Duo ") && card.EndsWith("entries=2")));
        Assert.False(client.HasReported("screen", screen => screen == "offlineplay"));
        Assert.True((await world.Backend.CheckLedgerAsync()).Sound);
    }

    [Fact]
    public async Task A_player_who_restarts_the_game_after_registering_still_reaches_the_room()
    {
        await world.BotsAsync(on: false);
        await world.TournamentAsync("Back Duo", seats: 2, fee: "0", startsIn: 150, two: "18");
        var epoch = HeadlessProcess.Now();
        var device = "device-back-" + Guid.NewGuid().ToString("N")[..6];
        string firstId;
        // The block's end disposes the process before the other player starts. The player id is
        // copied out because the client is out of scope afterwards.
        await using (var first = HeadlessProcess.Start(world, "Back", Speed, epoch, seed: 600, extra: ["--device", device]))
        {
            await first.ConnectAsync();
            await Register(first, "Back Duo");
            firstId = first.PlayerId;
        } // the game is closed with the registration made
        await using var other = HeadlessProcess.Start(world, "Other", Speed, epoch, seed: 601);
        await other.ConnectAsync();
        await Register(other, "Back Duo");
        // Same device but a new process and seed; the device alone must lead back to the same
        // player.
        await using var again = HeadlessProcess.Start(world, "Back", Speed, epoch, seed: 602, extra: ["--device", device]);
        await again.ConnectAsync();
        again.Send("tournaments");

        Assert.Equal(firstId, again.PlayerId);
        // This process sent only "tournaments" and never "register", so the registration shown is
        // the one the closed game made. The spelling "creater" is what the client reports and must
        // be matched as it is.
        await again.WaitFor("card", card => card.StartsWith("Back_Duo registered=true operator=creater room=1"), patience: TimeSpan.FromSeconds(30));
        await Task.WhenAll(again.WaitFor("screen", s => s == "offlineplay", patience: TimeSpan.FromSeconds(60)),
            other.WaitFor("screen", s => s == "offlineplay", patience: TimeSpan.FromSeconds(60)));
        Assert.Contains("players=2", await again.WaitFor("room", r => r.Contains("players=2")));
    }

    private static async Task Register(HeadlessProcess client, string tournament)
    {
        // Card reports write the tournament's name with underscores, "Four Cup" as "Four_Cup",
        // while the register command takes it with its space.
        var key = tournament.Replace(' ', '_');
        client.Send("tournaments");
        // The card must be on the screen before it can be registered on. The space after the key
        // keeps a longer name with the same beginning from matching.
        await client.WaitFor("card", card => card.StartsWith(key + " "), patience: TimeSpan.FromSeconds(30));
        client.Send("register " + tournament);
        await client.WaitFor("card", card => card.StartsWith(key + " registered=true"), patience: TimeSpan.FromSeconds(30));
    }

    private static async Task<string> Wallet(HeadlessProcess client)
    {
        // Taken before the command is sent, so only a newer report can answer. Otherwise the check
        // after registering could be given the old "200 40" instead of "155 35".
        var from = client.Reports.Count;
        client.Send("wallet");
        return await client.WaitFor("wallet", from: from);
    }

    /// <summary>
    /// Accepts a settled report whose notice is empty or says the result is confirmed. With any
    /// other notice WaitFor goes on waiting for a later report.
    /// </summary>
    private static bool Confirmed(string settled) => settled.EndsWith("notice=") || settled.EndsWith("notice=Result_confirmed");
}
