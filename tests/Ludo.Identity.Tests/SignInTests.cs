using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Ludo.Identity.Tests.Fixtures;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Ludo.Identity.Tests;

public sealed class SignInTests
{
    [Fact]
    public async Task Signed_in_token_validates_against_the_published_keys_and_carries_the_account()
    {
        await using var service = await TestService.StartAsync();

        var (status, body) = await service.PostJsonAsync("/api/accounts/signin",
            new { email = " Asha.Rao@Example.com ", name = "Asha Rao", photoUrl = "https://photos.example/asha.png" });
        Assert.Equal(HttpStatusCode.OK, status);
        var idToken = body.GetProperty("id_token").GetString()!;
        var account = body.GetProperty("account");

        // What a relying party does: discovery, then the key set, then the library's validation.
        var (_, discovery) = await service.GetJsonAsync("/.well-known/openid-configuration");
        var issuer = discovery.GetProperty("issuer").GetString();
        Assert.Equal(service.Issuer, issuer);
        var jwks = new JsonWebKeySet(await service.Http.GetStringAsync(discovery.GetProperty("jwks_uri").GetString()));
        var result = await new JsonWebTokenHandler().ValidateTokenAsync(idToken, new TokenValidationParameters
        {
            ValidIssuer = issuer,
            ValidAudience = "ludo-desktop",
            IssuerSigningKeys = jwks.GetSigningKeys(),
            ValidAlgorithms = [SecurityAlgorithms.RsaSha256],
        });
        Assert.True(result.IsValid, result.Exception?.Message);

        var token = (JsonWebToken)result.SecurityToken;
        Assert.Equal("RS256", token.Alg);
        Assert.Equal(jwks.Keys.Single().Kid, token.Kid);
        Assert.Matches("^[0-9]{21}$", token.Subject);
        Assert.Equal(account.GetProperty("id").GetString(), token.Subject);
        Assert.Equal("asha.rao@example.com", token.GetPayloadValue<string>("email"));
        Assert.True(token.GetPayloadValue<bool>("email_verified"));
        Assert.Equal("Asha Rao", token.GetPayloadValue<string>("name"));
        Assert.Equal("https://photos.example/asha.png", token.GetPayloadValue<string>("picture"));
        Assert.Equal(TimeSpan.FromHours(1), token.ValidTo - token.IssuedAt);
        Assert.Equal(service.Clock.GetUtcNow().ToUnixTimeSeconds(), new DateTimeOffset(token.IssuedAt).ToUnixTimeSeconds());
        Assert.Equal("asha.rao@example.com", account.GetProperty("email").GetString());
        Assert.Equal("https://photos.example/asha.png", account.GetProperty("photoUrl").GetString());

        // The id follows the e-mail, whatever its case, and differs between e-mails.
        var again = new JsonWebToken(await service.SignInAsync("ASHA.RAO@example.com", "Asha"));
        var other = new JsonWebToken(await service.SignInAsync("ravi@example.com", "Ravi"));
        Assert.Equal(token.Subject, again.Subject);
        Assert.NotEqual(token.Subject, other.Subject);
        Assert.False(other.TryGetPayloadValue<string>("picture", out _));
    }

    [Theory]
    [InlineData("http://127.0.0.1:49152/done")]
    [InlineData("http://localhost:8080/cb?from=game")]
    [InlineData("http://[::1]:9000/")]
    public async Task Page_sign_in_returns_token_and_state_to_a_loopback_address(string returnTo)
    {
        await using var service = await TestService.StartAsync();
        var page = await service.Http.GetAsync($"/signin?return_to={Uri.EscapeDataString(returnTo)}&state=s%20%261");
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        var html = await page.Content.ReadAsStringAsync();
        Assert.Contains("name=\"email\"", html);
        Assert.DoesNotContain("src=\"http", html);

        using var response = await service.Http.PostAsync("/signin", Form(returnTo, "s &1", "neha@example.com", "Neha"));

        Assert.Equal(HttpStatusCode.Found, response.StatusCode);
        var location = response.Headers.Location!;
        Assert.StartsWith(returnTo.Split('?')[0], location.GetLeftPart(UriPartial.Path));
        var query = System.Web.HttpUtility.ParseQueryString(location.Query);
        Assert.Equal("s &1", query["state"]);
        if (returnTo.Contains("from=game")) Assert.Equal("game", query["from"]);
        var (status, claims) = await service.PostJsonAsync("/api/tokens/verify", new { id_token = query["id_token"] });
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("neha@example.com", claims.GetProperty("email").GetString());

        // The account is offered again, ready to pick.
        var next = await service.Http.GetStringAsync($"/signin?return_to={Uri.EscapeDataString(returnTo)}");
        Assert.Contains("neha@example.com", next);
        Assert.Contains("Neha", next);
    }

    [Theory]
    [InlineData("")]
    [InlineData("/relative/path")]
    [InlineData("http://example.com/cb")]
    [InlineData("https://127.0.0.1/cb")]
    [InlineData("http://10.1.2.3/cb")]
    [InlineData("http://localhost.example.com/cb")]
    [InlineData("http://127.0.0.1.example.com/cb")]
    [InlineData("http://game@example.com/cb")]
    [InlineData("http://user:pass@127.0.0.1/cb")]
    [InlineData("http://127.0.0.1/cb#fragment")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    public async Task A_return_address_off_this_machine_is_refused(string returnTo)
    {
        await using var service = await TestService.StartAsync();

        using var page = await service.Http.GetAsync($"/signin?return_to={Uri.EscapeDataString(returnTo)}");
        using var submit = await service.Http.PostAsync("/signin", Form(returnTo, "x", "neha@example.com", "Neha"));

        Assert.Equal(HttpStatusCode.BadRequest, page.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, submit.StatusCode);
        Assert.Null(submit.Headers.Location);
        Assert.DoesNotContain("eyJ", await submit.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Page_shows_a_bad_account_again_with_the_message_and_typed_values()
    {
        await using var service = await TestService.StartAsync();

        using var response = await service.Http.PostAsync("/signin", Form("http://127.0.0.1:5000/cb", "x", "not-an-address", "<b>Neha</b>"));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Null(response.Headers.Location);
        var html = await response.Content.ReadAsStringAsync();
        Assert.Contains("valid e-mail", html);
        Assert.Contains("&lt;b&gt;Neha&lt;/b&gt;", html);
        Assert.DoesNotContain("<b>Neha</b>", html);
    }

    [Theory]
    [InlineData(null, "Asha", null)]
    [InlineData("not-an-address", "Asha", null)]
    [InlineData("Asha <asha@example.com>", "Asha", null)]
    [InlineData("asha@example.com", "", null)]
    [InlineData("asha@example.com", "   ", null)]
    [InlineData("asha@example.com", "Asha", "ftp://photos.example/a.png")]
    [InlineData("asha@example.com", "Asha", "not a url")]
    public async Task Api_sign_in_refuses_a_malformed_account(string? email, string name, string? photoUrl)
    {
        await using var service = await TestService.StartAsync();

        var (status, body) = await service.PostJsonAsync("/api/accounts/signin", new { email, name, photoUrl });

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("INVALID_ACCOUNT", body.GetProperty("error").GetProperty("code").GetString());
    }

    public static TheoryData<string, string, string, HttpStatusCode, string> BadBodies => new()
    {
        { "/api/accounts/signin", "application/json", "{not json", HttpStatusCode.BadRequest, "INVALID_JSON" },
        { "/api/accounts/signin", "application/json", "[1,2]", HttpStatusCode.BadRequest, "INVALID_JSON" },
        { "/api/accounts/signin", "application/json", "null", HttpStatusCode.BadRequest, "INVALID_REQUEST" },
        { "/api/accounts/signin", "text/plain", "{}", HttpStatusCode.UnsupportedMediaType, "UNSUPPORTED_MEDIA_TYPE" },
        { "/api/accounts/credential", "application/json", "{}", HttpStatusCode.BadRequest, "INVALID_REQUEST" },
        { "/api/tokens/verify", "application/json", """{"id_token":42}""", HttpStatusCode.BadRequest, "INVALID_JSON" },
        { "/api/phone/send-code", "application/json", "{", HttpStatusCode.BadRequest, "INVALID_JSON" },
        { "/api/phone/verify", "application/json", """{"verification_id":"x"}""", HttpStatusCode.BadRequest, "INVALID_REQUEST" },
        { "/api/phone/verify", "application/json", new string('x', 70_000), HttpStatusCode.RequestEntityTooLarge, "INVALID_REQUEST" },
        { "/api/unknown", "application/json", "{}", HttpStatusCode.NotFound, "NOT_FOUND" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task A_bad_request_gets_a_json_error_not_a_crash(string path, string contentType, string body, HttpStatusCode expected, string code)
    {
        await using var service = await TestService.StartAsync();

        using var response = await service.Http.PostAsync(path, new StringContent(body, System.Text.Encoding.UTF8, contentType));

        Assert.Equal(expected, response.StatusCode);
        var error = (await TestService.ReadJsonAsync(response)).GetProperty("error");
        Assert.Equal(code, error.GetProperty("code").GetString());
        Assert.False(string.IsNullOrEmpty(error.GetProperty("message").GetString()));
    }

    private static FormUrlEncodedContent Form(string returnTo, string state, string email, string name) => new(new Dictionary<string, string>
    {
        ["return_to"] = returnTo,
        ["state"] = state,
        ["email"] = email,
        ["name"] = name,
        ["photo_url"] = "",
    });
}
