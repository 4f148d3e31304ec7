using System.Net;
using Ludo.Identity.Tests.Fixtures;
using Microsoft.Extensions.Logging;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Ludo.Identity.Tests;

public sealed class KeyFileTests
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [Fact]
    public async Task The_key_is_created_owner_only_and_survives_a_restart()
    {
        using var folder = new TempFolder();
        var keyFile = Path.Combine(folder.Path, "keys", "identity.pem");
        // A fixed public address: the issuer must not change with the free port of each run.
        void Configure(IdentityOptions options)
        {
            options.KeyFile = keyFile;
            options.PublicBaseUrl = "http://127.0.0.1:5070";
        }

        string kid, oldToken;
        await using (var first = await TestService.StartAsync(Configure))
        {
            kid = new JsonWebKeySet(await first.Http.GetStringAsync("/oauth2/v3/certs")).Keys.Single().Kid;
            oldToken = await first.SignInAsync();
        }
        Assert.True(File.Exists(keyFile));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(OwnerOnly, File.GetUnixFileMode(keyFile));
            // Someone loosened it between runs: the next start tightens it again.
            File.SetUnixFileMode(keyFile, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }
        var keyText = await File.ReadAllTextAsync(keyFile);

        await using var second = await TestService.StartAsync(Configure);

        var jwks = new JsonWebKeySet(await second.Http.GetStringAsync("/oauth2/v3/certs"));
        Assert.Equal(kid, jwks.Keys.Single().Kid);
        Assert.Equal(kid, (await second.GetJsonAsync("/health")).Body.GetProperty("key_id").GetString());
        Assert.Equal(keyText, await File.ReadAllTextAsync(keyFile));
        var (status, _) = await second.PostJsonAsync("/api/tokens/verify", new { id_token = oldToken });
        Assert.Equal(HttpStatusCode.OK, status);
        var result = await new JsonWebTokenHandler().ValidateTokenAsync(oldToken, new TokenValidationParameters
        {
            ValidIssuer = "http://127.0.0.1:5070",
            ValidAudience = "ludo-desktop",
            IssuerSigningKeys = jwks.GetSigningKeys(),
        });
        Assert.True(result.IsValid, result.Exception?.Message);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(OwnerOnly, File.GetUnixFileMode(keyFile));
            Assert.Contains(second.Logs.Lines, line => line.Contains("mode is now 0600"));
        }
    }

    [Fact]
    public void An_unreadable_key_file_stops_the_start_and_is_left_as_it_was()
    {
        using var folder = new TempFolder();
        var keyFile = folder.File("identity.pem");
        File.WriteAllText(keyFile, "not a key");

        var failure = Assert.Throws<InvalidOperationException>(() =>
            IdentityServer.Build(new IdentityOptions { Port = 0, KeyFile = keyFile }, logging => logging.ClearProviders()));

        Assert.Contains(keyFile, failure.Message);
        Assert.Equal("not a key", File.ReadAllText(keyFile));
    }

    [Theory]
    [InlineData(nameof(IdentityOptions.Port), -1)]
    [InlineData(nameof(IdentityOptions.TokenLifetimeMinutes), 0)]
    [InlineData(nameof(IdentityOptions.PhoneTokenLifetimeMinutes), 0)]
    [InlineData(nameof(IdentityOptions.MaxAttempts), 0)]
    [InlineData(nameof(IdentityOptions.ClientId), 0)]
    [InlineData(nameof(IdentityOptions.PublicBaseUrl), 0)]
    public void Settings_out_of_range_stop_the_start(string setting, int value)
    {
        var options = new IdentityOptions { Port = 0, KeyFile = "unused.pem" };
        switch (setting)
        {
            case nameof(IdentityOptions.ClientId): options.ClientId = " "; break;
            case nameof(IdentityOptions.PublicBaseUrl): options.PublicBaseUrl = "ftp://identity"; break;
            default: typeof(IdentityOptions).GetProperty(setting)!.SetValue(options, value); break;
        }

        var failure = Assert.Throws<Ludo.ServiceHost.ServiceSettingsException>(() => IdentityServer.Build(options, logging => logging.ClearProviders()));

        Assert.Equal("Identity:" + setting, failure.Setting);
    }
}
