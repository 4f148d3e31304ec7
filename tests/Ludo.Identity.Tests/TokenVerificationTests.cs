/*
 * Tests how the identity service judges ID tokens and the session credentials it gives in exchange
 * for them. Each test starts its own service, gets a token by signing in or by forging one, posts
 * it over HTTP and checks the status and JSON body. Lifetimes are tested by moving the service's
 * own clock forward, so no test waits in real time, and a token must be obtained before the clock
 * moves past its end. Two helpers at the end cover the repeated calls: one for a refused exchange,
 * one for asking who a session belongs to.
 */
using System.Net;
using System.Security.Cryptography;
using Ludo.Identity.Tests.Fixtures;
using Microsoft.IdentityModel.JsonWebTokens;

namespace Ludo.Identity.Tests;

public sealed class TokenVerificationTests
{
    /// <summary>
    /// Each label must match an arm of the switch below letter for letter. A label that matches
    /// none gets the malformed token, which "not a token" does on purpose.
    /// </summary>
    [Theory]
    [InlineData("service key, right claims", HttpStatusCode.OK)]
    [InlineData("another key under the service's key id", HttpStatusCode.Unauthorized)]
    [InlineData("another key under its own key id", HttpStatusCode.Unauthorized)]
    [InlineData("HS256 under the service's key id", HttpStatusCode.Unauthorized)]
    [InlineData("unsigned", HttpStatusCode.Unauthorized)]
    [InlineData("service key, another audience", HttpStatusCode.Unauthorized)]
    [InlineData("service key, another issuer", HttpStatusCode.Unauthorized)]
    [InlineData("service key, expired", HttpStatusCode.Unauthorized)]
    [InlineData("service key, issued in the future", HttpStatusCode.Unauthorized)]
    [InlineData("not a token", HttpStatusCode.Unauthorized)]
    public async Task Verify_accepts_only_tokens_of_this_service_for_this_client(string kind, HttpStatusCode expected)
    {
        await using var service = await TestService.StartAsync();
        using var serviceKey = RSA.Create();
        // Signing with the key the running service reads from its own file makes the claims the
        // only thing that can be wrong in the "service key" rows.
        serviceKey.ImportFromPem(await File.ReadAllTextAsync(service.Options.KeyFile));
        using var otherKey = RSA.Create(2048);
        // The key id is read from the header of a token the service really issued, so a forged
        // token can point at the service's key while being signed with something else.
        var kid = new JsonWebToken(await service.SignInAsync()).Kid;
        var (issuer, client, now, hour) = (service.Issuer, service.Options.ClientId, service.Clock.GetUtcNow(), TimeSpan.FromHours(1));

        // Each forged token that should fail departs from the accepted one in a single respect, so
        // its refusal can be pinned on that. Times are relative to the service clock: if it reads
        // 12:00, the expired token ran from 10:00 to 11:00 and the future one starts at 13:00.
        var token = kind switch
        {
            "service key, right claims" => TokenForge.Sign(TokenForge.Rsa(serviceKey, kid), issuer, client, now, hour),
            "another key under the service's key id" => TokenForge.Sign(TokenForge.Rsa(otherKey, kid), issuer, client, now, hour),
            "another key under its own key id" => TokenForge.Sign(TokenForge.Rsa(otherKey, "other"), issuer, client, now, hour),
            "HS256 under the service's key id" => TokenForge.Sign(TokenForge.Hmac(kid), issuer, client, now, hour),
            "unsigned" => TokenForge.Unsigned(issuer, client, now),
            "service key, another audience" => TokenForge.Sign(TokenForge.Rsa(serviceKey, kid), issuer, "some-other-app", now, hour),
            "service key, another issuer" => TokenForge.Sign(TokenForge.Rsa(serviceKey, kid), "https://accounts.example.com", client, now, hour),
            "service key, expired" => TokenForge.Sign(TokenForge.Rsa(serviceKey, kid), issuer, client, now - 2 * hour, hour),
            "service key, issued in the future" => TokenForge.Sign(TokenForge.Rsa(serviceKey, kid), issuer, client, now + hour, hour),
            _ => "abc.def.ghi",
        };

        var (status, body) = await service.PostJsonAsync("/api/tokens/verify", new { id_token = token });

        Assert.Equal(expected, status);
        // Every refused kind must give the same error code, whichever check turned it away.
        if (expected == HttpStatusCode.OK)
            Assert.Equal("mallory@example.com", body.GetProperty("email").GetString());
        else
            Assert.Equal("INVALID_TOKEN", body.GetProperty("error").GetProperty("code").GetString());
    }

    [Fact]
    public async Task An_issued_token_stops_verifying_when_its_hour_is_up_on_the_service_clock()
    {
        await using var service = await TestService.StartAsync();
        var idToken = await service.SignInAsync();

        // Stops at 59:59 of the token's hour, where it must still pass. The further second below
        // lands on exactly 60:00, which must already count as expired, with no leeway.
        service.Clock.Advance(TimeSpan.FromMinutes(60) - TimeSpan.FromSeconds(1));
        var (stillValid, _) = await service.PostJsonAsync("/api/tokens/verify", new { id_token = idToken });
        service.Clock.Advance(TimeSpan.FromSeconds(1));
        var (expired, body) = await service.PostJsonAsync("/api/tokens/verify", new { id_token = idToken });

        Assert.Equal(HttpStatusCode.OK, stillValid);
        Assert.Equal(HttpStatusCode.Unauthorized, expired);
        // The message is checked too, because the status and code are the same for other bad
        // tokens.
        Assert.Contains("expired", body.GetProperty("error").GetProperty("message").GetString());
    }

    [Fact]
    public async Task A_stored_id_token_signs_in_again_with_a_day_long_session_credential()
    {
        await using var service = await TestService.StartAsync();
        var idToken = await service.SignInAsync("ravi@example.com", "Ravi", "https://photos.example/ravi.jpg");

        var (status, body) = await service.PostJsonAsync("/api/accounts/credential", new { id_token = idToken });

        Assert.Equal(HttpStatusCode.OK, status);
        var sessionToken = body.GetProperty("session_token").GetString()!;
        Assert.True(sessionToken.Length >= 40);
        // A signed JWT has dots between its parts, so having none shows that the session token is
        // not another ID token.
        Assert.DoesNotContain('.', sessionToken);
        // Exact equality needs the clock to stand still between the request and this line.
        Assert.Equal(service.Clock.GetUtcNow().AddHours(24), body.GetProperty("expires_at").GetDateTimeOffset());
        var account = body.GetProperty("account");
        Assert.Equal("ravi@example.com", account.GetProperty("email").GetString());
        Assert.Equal("Ravi", account.GetProperty("name").GetString());
        Assert.Equal("https://photos.example/ravi.jpg", account.GetProperty("photoUrl").GetString());
        // The account id must be the token's subject, which ties the session to the player who
        // signed in.
        Assert.Equal(new JsonWebToken(idToken).Subject, account.GetProperty("id").GetString());

        Assert.Equal(HttpStatusCode.OK, await CurrentAsync(service, sessionToken));
        // Moves to exactly the expiry time, where the session must already be refused. The
        // successful call has to come before this.
        service.Clock.Advance(TimeSpan.FromHours(24));
        Assert.Equal(HttpStatusCode.Unauthorized, await CurrentAsync(service, sessionToken));
        Assert.Equal(HttpStatusCode.Unauthorized, await CurrentAsync(service, "made-up"));
    }

    [Fact]
    public async Task Credential_sign_in_refuses_tokens_that_do_not_name_a_valid_account()
    {
        await using var service = await TestService.StartAsync();
        var idToken = await service.SignInAsync();
        // Proves a phone number to obtain a token that the service itself issued but that stands
        // for a number, not an account. The code is found in the service's log under the masked
        // number: first three characters, six stars, last four digits.
        var (_, sent) = await service.PostJsonAsync("/api/phone/send-code", new { phone_number = "+447700900123" });
        var (_, proved) = await service.PostJsonAsync("/api/phone/verify", new
        {
            verification_id = sent.GetProperty("verification_id").GetString(),
            code = PhoneVerificationTests.CodeFromLog(service, "+44******0123"),
        });

        var phoneToken = await CredentialAsync(service, proved.GetProperty("phone_token").GetString()!);
        var garbage = await CredentialAsync(service, "garbage");
        // Only the ID token should fail for its age, so the other two are sent before the clock
        // moves. 61 minutes is one past its hour.
        service.Clock.Advance(TimeSpan.FromMinutes(61));
        var expired = await CredentialAsync(service, idToken);

        Assert.Contains("does not name an account", phoneToken);
        Assert.Contains("malformed", garbage);
        Assert.Contains("expired", expired);
    }

    /// <summary>Expects a 401 INVALID_TOKEN and gives its message.</summary>
    private static async Task<string> CredentialAsync(TestService service, string token)
    {
        var (status, body) = await service.PostJsonAsync("/api/accounts/credential", new { id_token = token });
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        var error = body.GetProperty("error");
        Assert.Equal("INVALID_TOKEN", error.GetProperty("code").GetString());
        return error.GetProperty("message").GetString()!;
    }

    private static async Task<HttpStatusCode> CurrentAsync(TestService service, string sessionToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/api/accounts/current");
        // The header is set on this request alone, so one call's session token does not carry over
        // to the next on the shared client.
        request.Headers.Authorization = new("Bearer", sessionToken);
        using var response = await service.Http.SendAsync(request);
        return response.StatusCode;
    }
}
