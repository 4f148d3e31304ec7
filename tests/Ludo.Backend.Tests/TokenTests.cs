/*
 * Checks which requests a bearer token may make, by sending six kinds of token to each listed
 * endpoint. Cases crosses the Endpoints table with the token kinds, the theory turns a kind into a
 * real header value, and SendAsync builds a request in the victim's name that suits the path.
 * Broken tokens must get 401 everywhere; for another player's token the expected answer comes from
 * the endpoint's Reach. Two further tests pin down the moment of expiry, one over HTTP and one on
 * TokenService itself.
 */
using System.Net;
using System.Net.Http.Headers;
using Ludo.Backend.Tests.Support;

namespace Ludo.Backend.Tests;

/// <summary>Every path of the endpoint index with no, malformed, forged, expired and another player's token.</summary>
public sealed class TokenTests(SqliteBackend b) : IClassFixture<SqliteBackend>
{
    /// <summary>What another player's token may do: act for the victim never; read public data yes.</summary>
    public enum Reach
    {
        /// <summary>
        /// The request would act as the named player, so another player's token must get 403.
        /// </summary>
        ActsForPlayer,
        /// <summary>
        /// Another player may read this and gets 200, but the answer must carry no wallet.
        /// </summary>
        PublicRead,
        /// <summary>
        /// Refused whoever asks by a rule of the endpoint; the test looks at the "fail" status in
        /// the body and leaves the HTTP code open.
        /// </summary>
        RefusedByRule,
    }

    /// <summary>
    /// Fifteen endpoints times six token kinds give 90 cases. Both parts are plain strings, and the
    /// endpoint doubles as the key with which the test looks up its Reach.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var endpoint in Endpoints.Keys)
        {
            foreach (var token in new[] { "none", "empty", "malformed", "forged", "expired", "another player's" })
            {
                data.Add(endpoint, token);
            }
        }
        return data;
    }

    /// <summary>
    /// A new endpoint needs an entry here, and also an arm in SendAsync when it takes more than a
    /// player_id. Keys are the method and the path with one space between, since SendAsync splits
    /// them there.
    /// </summary>
    private static readonly Dictionary<string, Reach> Endpoints = new()
    {
        ["POST /api/players/update"] = Reach.ActsForPlayer,
        ["POST /api/players/profile-image/save"] = Reach.ActsForPlayer,
        ["POST /api/players/profile-image/get"] = Reach.PublicRead,
        ["POST /api/players/details"] = Reach.PublicRead,
        ["POST /api/get/referal"] = Reach.PublicRead,
        ["GET /api/banner/list"] = Reach.PublicRead,
        ["POST /api/wallet/load/amount"] = Reach.ActsForPlayer,
        ["POST /api/bonus/wallet/load/amount"] = Reach.RefusedByRule,
        ["POST /api/wallet/game/load"] = Reach.ActsForPlayer,
        ["POST /api/withdraw/request"] = Reach.ActsForPlayer,
        ["POST /api/wallet/withdraw/request"] = Reach.ActsForPlayer,
        ["POST /api/wallet/history"] = Reach.ActsForPlayer,
        ["GET /api/tournament/list"] = Reach.PublicRead,
        ["POST /api/tournament/update"] = Reach.ActsForPlayer,
        ["POST /api/tournament/registration"] = Reach.ActsForPlayer,
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Only_the_players_own_valid_token_acts_for_the_player(string endpoint, string token)
    {
        var victim = await b.NewPlayerAsync();
        var intruder = await b.NewPlayerAsync();
        // The forged token names the victim and has a fresh lifetime, so only its signing key is
        // wrong. The expired one was issued two days ago for one day, so it ran out a day ago. The
        // last arm stands for "another player's", a valid token whose owner is not the player in
        // the request.
        var bearer = token switch
        {
            "none" => null,
            "empty" => "",
            "malformed" => "not.a-token",
            "forged" => new Security.TokenService("another-key-of-at-least-thirty-two-bytes!", TimeSpan.FromDays(1), b.Clock).Issue(victim.Id),
            "expired" => b.TokenAt(victim.Id, b.Clock.GetUtcNow().AddDays(-2), TimeSpan.FromDays(1)),
            _ => intruder.Token,
        };

        var answer = await SendAsync(endpoint, victim, bearer);

        // This holds for public reads too: a token that fails its check is refused before the
        // endpoint's Reach matters.
        if (token != "another player's")
        {
            Assert.Equal(HttpStatusCode.Unauthorized, answer.Code);
            Assert.Equal("Unauthorized", answer["status"]);
            Assert.False(string.IsNullOrEmpty(answer["message"]));
            return;
        }
        switch (Endpoints[endpoint])
        {
            case Reach.ActsForPlayer:
                Assert.Equal(HttpStatusCode.Forbidden, answer.Code);
                break;
            case Reach.PublicRead:
                Assert.Equal(HttpStatusCode.OK, answer.Code);
                Assert.Null(answer["wallet"]);
                break;
            default:
                Assert.Equal("fail", answer["status"]);
                break;
        }
    }

    [Fact]
    public async Task A_token_still_valid_just_before_its_expiry_works()
    {
        var p = await b.NewPlayerAsync();
        // Issued a day less one minute ago with a lifetime of one day, so one minute is left.
        var token = b.TokenAt(p.Id, b.Clock.GetUtcNow().AddDays(-1).AddMinutes(1), TimeSpan.FromDays(1));

        var answer = await b.PostAsync("/api/players/details", token, ("player_id", p.IdText));

        Assert.Equal(HttpStatusCode.OK, answer.Code);
    }

    /// <summary>
    /// The victim's id goes into the form wherever the endpoint takes a player, so an intruder's
    /// token and the named player disagree.
    /// </summary>
    private Task<Answer> SendAsync(string endpoint, Player victim, string? bearer)
    {
        var (method, path) = (endpoint.Split(' ')[0], endpoint.Split(' ')[1]);
        if (method == "GET")
        {
            return b.SendAsync(HttpMethod.Get, path, bearer);
        }
        // The image upload is the one path here that needs a multipart body, so it is handled
        // before the plain form fields are chosen.
        if (path.EndsWith("/save", StringComparison.Ordinal))
        {
            var form = new MultipartFormDataContent { { new StringContent(victim.IdText), "player_id" } };
            var file = new ByteArrayContent([0xFF, 0xD8, 0xFF, 0xD9]);
            file.Headers.ContentType = new MediaTypeHeaderValue("image/jpg");
            form.Add(file, "profile_image", "profile.jpg");
            return b.SendAsync(HttpMethod.Post, path, bearer, content: form);
        }
        (string, string)[] fields = path switch
        {
            "/api/players/update" => [("player_id", victim.IdText), ("first_name", "X"), ("mobile_no", "9000000001")],
            "/api/get/referal" => [("refer_code", "ABCDEFGH")],
            "/api/wallet/load/amount" => [("player_id", victim.IdText), ("loaded_amount", "10"), ("use_of", "top-up"), ("notes", $"top-up Ref-id: {victim.Id}_10_x"), ("wallet_type", "play_balance")],
            "/api/bonus/wallet/load/amount" => [("player_id", victim.IdText), ("loaded_amount", "15"), ("use_of", "Refer : "), ("notes", "referral id: ")],
            "/api/withdraw/request" => [("player_id", victim.IdText), ("amt_withdraw", "60"), ("payment_type", "PAYTM"), ("mobile_number", "9000000001")],
            "/api/tournament/update" => [("id", "1"), ("player_id", victim.IdText)],
            "/api/tournament/registration" => [("tournament_id", "1"), ("player_id", victim.IdText), ("bonus_amount", ""), ("play_amount", "0"), ("use_of", "register"), ("notes", "x"), ("players", "2")],
            _ => [("player_id", victim.IdText)],
        };
        // Paths without an arm of their own, such as the wallet history, were given the victim's
        // player_id alone.
        return b.PostAsync(path, bearer, fields);
    }

    /// <summary>
    /// Checks the same token at 0, 59 and 60 minutes of a one-hour lifetime. A remembered result
    /// must not outlive the token, and the 60th minute itself already counts as expired.
    /// </summary>
    [Fact]
    public void A_token_already_checked_once_still_expires_on_time()
    {
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(2031, 3, 14, 6, 30, 0, TimeSpan.Zero));
        var tokens = new Security.TokenService("a-signing-key-of-at-least-thirty-two-bytes", TimeSpan.FromHours(1), clock);
        var token = tokens.Issue(42);

        // Tuple elements are evaluated from left to right, so player is read after Check has set
        // it.
        var first = (tokens.Check(token, out var player), player);
        clock.Advance(TimeSpan.FromMinutes(59));
        var again = (tokens.Check(token, out player), player);
        clock.Advance(TimeSpan.FromMinutes(1));

        Assert.Equal((Security.TokenCheck.Valid, 42L), first);
        Assert.Equal((Security.TokenCheck.Valid, 42L), again);
        Assert.Equal(Security.TokenCheck.Expired, tokens.Check(token, out _));
        // The second-last character always changes: an 'A' becomes 'B' and anything else becomes
        // 'A'. The token has expired by now as well, so BadSignature also shows that the signature
        // is judged before the expiry.
        Assert.Equal(Security.TokenCheck.BadSignature, tokens.Check(token[..^2] + (token[^2] == 'A' ? "BB" : "AA"), out _));
    }
}
