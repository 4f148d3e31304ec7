/*
 * Covers two protections of the HTTP interface: limits on requests per minute, and keeping secrets
 * out of the log. LimitedBackend lowers the limits so that a few requests reach them, and the
 * test's clock moves past the minute without waiting. The log test sends good, forged and
 * malformed requests first and then searches the captured lines for known secret strings.
 */
using System.Net;
using System.Text;
using Ludo.Backend.Tests.Support;

namespace Ludo.Backend.Tests;

public sealed class LimitedBackend : BackendFixture
{
    protected override Store Store => Store.Sqlite;

    protected override void Configure(BackendOptions options)
    {
        options.LoginRequestsPerMinute = 3;
        options.CodeRequestsPerMinute = 2;
    }
}

public sealed class RateLimitTests(LimitedBackend b) : IClassFixture<LimitedBackend>
{
    [Fact]
    public async Task Logins_and_code_requests_are_limited_per_minute()
    {
        // A fresh address each time shows that the limit holds across different accounts and not
        // just for repeated logins to one.
        Task<Answer> Login() => b.PostAsync("/api/login", null, ("email", $"{Guid.NewGuid():N}@example.test"), ("first_name", "L"));
        var allowed = new[] { await Login(), await Login(), await Login() };
        var fourth = await Login();
        // 61 seconds carries the clock past the one-minute window, so the login after it is
        // allowed again.
        b.Clock.Advance(TimeSpan.FromSeconds(61));
        var nextMinute = await Login();
        var p = new Player(long.Parse(nextMinute["player_id"]!), nextMinute["token"]!, "");
        // The code is unknown, yet the lookup answers OK and still counts: with a limit of 2, the
        // third one is refused.
        Task<Answer> Lookup() => b.PostAsync("/api/get/referal", p.Token, ("refer_code", "NOSUCH"));
        var lookups = new[] { await Lookup(), await Lookup(), await Lookup() };

        Assert.All(allowed, a => Assert.Equal(HttpStatusCode.OK, a.Code));
        Assert.Equal(HttpStatusCode.TooManyRequests, fourth.Code);
        Assert.Equal(HttpStatusCode.OK, nextMinute.Code);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], lookups.Select(a => a.Code));
    }
}

/// <summary>Secrets and tokens never reach a log line, whatever the requests do.</summary>
public sealed class LogSecretTests(SqliteBackend b) : IClassFixture<SqliteBackend>
{
    [Fact]
    public async Task No_key_secret_or_token_appears_in_any_log_line()
    {
        var p = await b.NewPlayerAsync();
        var other = await b.NewPlayerAsync();
        await b.TopUpAsync(p, 100, "upi", "upi_offer");
        await b.TopUpAsync(p, 100, status: "created");
        await b.DetailsAsync(p);
        // The forged value contains the real token, so a log line that repeated the rejected
        // header would be caught.
        await b.PostAsync("/api/players/details", "forged." + p.Token, ("player_id", p.IdText));
        await b.AdminAsync(HttpMethod.Get, "/admin/tournaments");
        await b.AdminAsync(HttpMethod.Get, "/admin/tournaments", key: "wrong-CANARY-key");
        await b.PostAsync("/api/login", null, ("email", "bad"), ("first_name", "x"));

        // Secrets are searched for in the forms they travel in: the gateway pair also as the
        // Base64 text of a Basic header, and the tokens also by their third dot-separated part
        // alone. "CANARY" catches the wrong admin key sent above.
        string[] canaries =
        [
            BackendFixture.SigningKey, BackendFixture.AdminKey, GatewayStub.KeySecret, "CANARY",
            Convert.ToBase64String(Encoding.Latin1.GetBytes($"{GatewayStub.KeyId}:{GatewayStub.KeySecret}")),
            p.Token, other.Token, p.Token.Split('.')[2], other.Token.Split('.')[2],
        ];
        var lines = b.Logs.Lines;
        // Without captured lines the searches below would pass while proving nothing.
        Assert.NotEmpty(lines);
        foreach (var canary in canaries)
        {
            Assert.DoesNotContain(lines, line => line.Contains(canary, StringComparison.Ordinal));
        }
    }
}
