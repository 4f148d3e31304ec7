/*
 * Signs players in with id tokens and checks which account the backend picks, or why it refuses.
 * Each test starts its own IdentityWorld, which holds the identity service, the backend, its
 * captured log lines and a clock that only the test moves. Good tokens are issued through
 * IdTokenAsync; faulty ones are mostly built with Sign, which takes claims, issuer, audience,
 * times and key one by one. Tests of key fetching depend on the order of steps: a token has to be
 * issued before the service is stopped, and the first sign-in is what makes the backend fetch the
 * keys.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Ludo.Backend.Tests.Support;

namespace Ludo.Backend.Tests;

/// <summary>Sign-in proved by the identity service's id token, against the real identity service.</summary>
public sealed class IdentityLoginTests
{
    [Fact]
    public async Task The_token_signs_in_its_own_account_and_the_form_cannot_name_another()
    {
        await using var world = await IdentityWorld.StartAsync();
        // The victim's account must exist first; otherwise the form would name an address without
        // an owner and the differing player_id would prove nothing.
        var victim = await world.SignedInPlayerAsync("victim@example.com");
        var token = await world.IdTokenAsync("Asha@Example.com");

        // Token and form disagree on purpose. The answer must carry the token's address, in lower
        // case, and a second sign-in with yet another form address must reach the same player.
        var first = await world.LoginAsync(token, formEmail: "victim@example.com");
        var again = await world.LoginAsync(token, formEmail: "someone.else@example.com");

        Assert.Equal(HttpStatusCode.OK, first.Code);
        Assert.Equal("Register", first["status"]);
        Assert.Equal("asha@example.com", first["email"]);
        Assert.NotEqual(victim.IdText, first["player_id"]);
        Assert.Equal("Login", again["status"]);
        Assert.Equal(first["player_id"], again["player_id"]);
        Assert.Equal("Typed Name", again["first_name"]);
    }

    /// <summary>
    /// Holds a function instead of a finished token, because signing needs the authority, key id
    /// and clock of a world that starts only inside the test. Expected is a fragment of the refusal
    /// message.
    /// </summary>
    public sealed record BadToken(string Case, Func<IdentityWorld, Task<string>> Make, string Expected)
    {
        /// <summary>
        /// Gives the test runner the short case name to show instead of the record's generated
        /// text.
        /// </summary>
        public override string ToString() => Case;
    }

    /// <summary>
    /// The claims of an acceptable account, so that a case built on them fails only for the one
    /// thing it changes.
    /// </summary>
    private static Dictionary<string, object> Account(string email = "mallory@example.com") =>
        new() { ["sub"] = "acct-1", ["email"] = email, ["email_verified"] = true };

    /// <summary>
    /// Token times follow the world's clock, because real time would drift from it as soon as a
    /// test advances it.
    /// </summary>
    private static DateTime Now(IdentityWorld w) => w.Clock.GetUtcNow().UtcDateTime;

    /// <summary>
    /// The messages tell the causes apart. A foreign key under the real key id is found and then
    /// fails the signature check, whereas an unknown key id finds no published key at all. The
    /// expired case ended two minutes ago, clearly outside the tolerance that the clock skew test
    /// measures.
    /// </summary>
    public static TheoryData<BadToken> BadTokens => new()
    {
        new("missing", _ => Task.FromResult(""), "id token is required"),
        new("malformed", _ => Task.FromResult("not-a-token"), "malformed"),
        new("three parts of junk", _ => Task.FromResult("abc.def.ghi"), "malformed"),
        new("expired beyond the skew", async w => w.Sign(Account(), w.Authority, IdentityWorld.ClientId,
            Now(w).AddHours(-2), Now(w).AddMinutes(-2), await w.KeyIdAsync()), "expired"),
        new("wrong audience", async w => w.Sign(Account(), w.Authority, "another-app",
            Now(w), Now(w).AddHours(1), await w.KeyIdAsync()), "another app"),
        new("wrong issuer", async w => w.Sign(Account(), "http://identity.example.com", IdentityWorld.ClientId,
            Now(w), Now(w).AddHours(1), await w.KeyIdAsync()), "another identity service"),
        new("forged with another key under the real key id", async w => w.Sign(Account(), w.Authority, IdentityWorld.ClientId,
            Now(w), Now(w).AddHours(1), await w.KeyIdAsync(), RSA.Create(2048)), "signature that does not verify"),
        new("signed with an unpublished key", w => Task.FromResult(w.Sign(Account(), w.Authority, IdentityWorld.ClientId,
            Now(w), Now(w).AddHours(1), "made-up-key", RSA.Create(2048))), "key the identity service does not publish"),
        new("unsigned", _ => Task.FromResult(Unsigned()), "signature that does not verify"),
        new("no e-mail (a phone token)", async w => await w.PhoneTokenAsync("9876543210"), "no e-mail address"),
        new("e-mail not verified", async w => w.Sign(new Dictionary<string, object>(Account()) { ["email_verified"] = false },
            w.Authority, IdentityWorld.ClientId, Now(w), Now(w).AddHours(1), await w.KeyIdAsync()), "not verified"),
    };

    [Theory]
    [MemberData(nameof(BadTokens))]
    public async Task A_bad_token_is_refused_with_a_message_and_never_logged(BadToken bad)
    {
        await using var world = await IdentityWorld.StartAsync();
        var token = await bad.Make(world);

        var answer = await world.LoginAsync(token, formEmail: "mallory@example.com");

        Assert.Equal(HttpStatusCode.Unauthorized, answer.Code);
        Assert.Equal("Unauthorized", answer["status"]);
        Assert.Contains(bad.Expected, answer["message"]);
        Assert.Null(answer["token"]);
        Assert.Contains(world.BackendLogs.Lines, line => line.Contains("Sign-in refused", StringComparison.Ordinal));
        // Contains is true for a zero-length text in any line, so the missing-token case would
        // fail here without this guard.
        if (token.Length > 0)
        {
            Assert.DoesNotContain(world.BackendLogs.Lines, line => line.Contains(token, StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task A_token_just_past_its_expiry_is_still_taken_within_the_clock_skew()
    {
        await using var world = await IdentityWorld.StartAsync();
        var token = await world.IdTokenAsync("late@example.com");

        // The token lives for an hour, so this lands 30 seconds past its end. The next 31 seconds
        // make it 61, which must be refused: the tolerance lies between those two points.
        world.Clock.Advance(TimeSpan.FromMinutes(60) + TimeSpan.FromSeconds(30));
        var withinSkew = await world.LoginAsync(token);
        world.Clock.Advance(TimeSpan.FromSeconds(31));
        var beyond = await world.LoginAsync(token);

        Assert.Equal(HttpStatusCode.OK, withinSkew.Code);
        Assert.Equal(HttpStatusCode.Unauthorized, beyond.Code);
    }

    [Fact]
    public async Task A_rotated_key_is_fetched_again_when_a_token_names_it_but_not_more_often_than_allowed()
    {
        await using var world = await IdentityWorld.StartAsync();
        // This sign-in makes the backend fetch and keep the current keys, which the rotation below
        // then outdates.
        var before = await world.LoginAsync(await world.IdTokenAsync("asha@example.com"));
        var oldKey = await world.KeyIdAsync();

        await world.RotateIdentityKeyAsync();
        var rotated = await world.IdTokenAsync("asha@example.com");
        // The clock has not moved since the first fetch, so the unknown key id may not trigger
        // another one yet and the token is refused. Thirty seconds later the same token is
        // accepted.
        var tooSoon = await world.LoginAsync(rotated);
        world.Clock.Advance(TimeSpan.FromSeconds(30));
        var after = await world.LoginAsync(rotated);

        Assert.NotEqual(oldKey, await world.KeyIdAsync());
        Assert.Equal("Register", before["status"]);
        Assert.Equal(HttpStatusCode.Unauthorized, tooSoon.Code);
        Assert.Equal("Login", after["status"]);
        Assert.Equal(before["player_id"], after["player_id"]);
        // One fetch for the first sign-in and one after the wait. A third would mean that the
        // refused attempt had also gone to the identity service.
        Assert.Equal(2, world.BackendLogs.Lines.Count(line => line.Contains("Identity signing keys fetched", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task An_identity_service_that_cannot_be_reached_answers_unavailable_with_the_reason()
    {
        await using var world = await IdentityWorld.StartAsync();
        var token = await world.IdTokenAsync("asha@example.com");
        // No sign-in has happened yet, so the backend holds no keys and has to ask the stopped
        // service.
        await world.StopIdentityAsync();

        var answer = await world.LoginAsync(token);

        Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.Code);
        Assert.Equal("fail", answer["status"]);
        Assert.Contains("identity service cannot be reached", answer["message"]);
    }

    [Fact]
    public async Task An_identity_service_that_accepts_but_never_answers_times_out_on_the_backends_clock_and_is_not_asked_again_at_once()
    {
        // Port 0 lets the system choose a free port. The listener accepts connections but nothing
        // here ever writes an answer.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var silentUrl = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}";
        await using var world = await IdentityWorld.StartAsync(identity => identity.Authority = silentUrl);
        var token = await world.IdTokenAsync("asha@example.com");

        // Not awaited yet: the sign-in can end only after the clock is advanced below, so awaiting
        // it here would hang.
        var login = world.LoginAsync(token);
        using var held = await silent.AcceptTcpClientAsync();
        // Bytes received prove that the request is under way before time moves. Advancing the
        // clock earlier could come before the timeout had started to count, and the sign-in would
        // then never end.
        var received = await held.GetStream().ReadAsync(new byte[1024]);
        world.Clock.Advance(TimeSpan.FromSeconds(5));
        var answer = await login;
        // Right after a failed fetch the next sign-in hears the failure at once rather than waiting out its own timeout.
        var next = await world.LoginAsync(token).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.True(received > 0);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.Code);
        Assert.Contains("did not answer within 5 s", answer["message"]);
        // The clock is not moved for the second sign-in, so a new fetch would wait without end.
        // The 30 seconds of WaitAsync are real time and turn such a hang into a failure.
        Assert.Equal((HttpStatusCode.ServiceUnavailable, answer["message"]), (next.Code, next["message"]));
    }

    [Fact]
    public async Task Keys_fetched_once_keep_signing_players_in_while_the_identity_service_is_down()
    {
        await using var world = await IdentityWorld.StartAsync();
        var first = await world.IdTokenAsync("asha@example.com");
        var second = await world.IdTokenAsync("ravi@example.com");
        // Fetches the keys while the service is still up. The second token belongs to another
        // player, so Register shows that even new accounts can be made from the kept keys.
        await world.LoginAsync(first);
        await world.StopIdentityAsync();

        var answer = await world.LoginAsync(second);

        Assert.Equal("Register", answer["status"]);
    }

    /// <summary>
    /// Builds header, payload and an empty third part after the last dot. The exp value lies at the
    /// start of the year 2100, so expiry cannot be the cause of the refusal.
    /// </summary>
    private static string Unsigned()
    {
        static string Part(string json) => Microsoft.IdentityModel.Tokens.Base64UrlEncoder.Encode(json);
        return Part("""{"alg":"none","typ":"JWT"}""") + "." + Part("""{"email":"mallory@example.com","exp":4102444800}""") + ".";
    }
}
