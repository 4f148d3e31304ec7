using System.Net;
using Ludo.Identity.Tests.Fixtures;

namespace Ludo.Identity.Tests;

public sealed class LogSafetyTests
{
    [Fact]
    public async Task No_log_line_holds_a_full_phone_number_or_any_token()
    {
        await using var service = await TestService.StartAsync();
        var secrets = new List<string> { "9876543210", "4155550123" };

        // Every path that handles a token or a number, at the most detailed log level.
        var idToken = await service.SignInAsync("asha@example.com", "Asha", "https://photos.example/a.png");
        secrets.Add(idToken);
        using (var page = await service.Http.PostAsync("/signin", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["return_to"] = "http://127.0.0.1:5000/cb", ["state"] = "st", ["email"] = "ravi@example.com", ["name"] = "Ravi",
        })))
        {
            secrets.Add(System.Web.HttpUtility.ParseQueryString(page.Headers.Location!.Query)["id_token"]!);
        }
        var (_, session) = await service.PostJsonAsync("/api/accounts/credential", new { id_token = idToken });
        secrets.Add(session.GetProperty("session_token").GetString()!);
        using (var current = new HttpRequestMessage(HttpMethod.Get, "/api/accounts/current"))
        {
            current.Headers.Authorization = new("Bearer", session.GetProperty("session_token").GetString());
            await service.Http.SendAsync(current);
        }
        await service.PostJsonAsync("/api/phone/send-code", new { phone_number = "+14155550123" });
        var (_, sent) = await service.PostJsonAsync("/api/phone/send-code", new { phone_number = "9876543210" });
        await service.PostJsonAsync("/api/phone/send-code", new { phone_number = "9876543210" });
        var id = sent.GetProperty("verification_id").GetString();
        await service.PostJsonAsync("/api/phone/verify", new { verification_id = id, code = "abcdef" });
        var (status, proved) = await service.PostJsonAsync("/api/phone/verify",
            new { verification_id = id, code = PhoneVerificationTests.CodeFromLog(service, "+91******3210") });
        Assert.Equal(HttpStatusCode.OK, status);
        secrets.Add(proved.GetProperty("phone_token").GetString()!);
        service.Clock.Advance(TimeSpan.FromHours(2));
        await service.PostJsonAsync("/api/tokens/verify", new { id_token = idToken });
        await service.PostJsonAsync("/api/tokens/verify", new { id_token = idToken[..^4] + "AAAA" });

        var lines = service.Logs.Lines;
        Assert.Contains(lines, line => line.Contains("+14*****0123"));
        foreach (var line in lines)
        {
            Assert.DoesNotContain("eyJ", line);
            foreach (var secret in secrets)
                Assert.DoesNotContain(secret, line);
        }
    }
}
