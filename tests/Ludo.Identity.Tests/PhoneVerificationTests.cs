using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;
using Ludo.Identity.Tests.Fixtures;

namespace Ludo.Identity.Tests;

public sealed class PhoneVerificationTests
{
    [Fact]
    public async Task A_sent_code_shows_in_the_log_and_on_the_codes_page_and_proves_the_number_once()
    {
        await using var service = await TestService.StartAsync();

        var (sentStatus, sent) = await service.PostJsonAsync("/api/phone/send-code", new { phone_number = "98765 43210" });

        Assert.Equal(HttpStatusCode.OK, sentStatus);
        Assert.Equal("+919876543210", sent.GetProperty("phone_number").GetString());
        var verificationId = sent.GetProperty("verification_id").GetString()!;
        var code = CodeFromLog(service, "+91******3210");
        var page = await service.Http.GetStringAsync("/phone/codes");
        Assert.Contains(code, page);
        Assert.Contains("+91******3210", page);
        Assert.DoesNotContain("9876543210", page);

        var (status, proved) = await VerifyAsync(service, verificationId, code);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("+919876543210", proved.GetProperty("phone_number").GetString());
        Assert.True(proved.GetProperty("verified").GetBoolean());
        var (tokenStatus, claims) = await service.PostJsonAsync("/api/tokens/verify", new { id_token = proved.GetProperty("phone_token").GetString() });
        Assert.Equal(HttpStatusCode.OK, tokenStatus);
        Assert.Equal("+919876543210", claims.GetProperty("phone_number").GetString());
        Assert.Equal(service.Issuer, claims.GetProperty("iss").GetString());
        Assert.Equal("ludo-desktop", claims.GetProperty("aud").GetString());
        Assert.Equal(5 * 60, claims.GetProperty("exp").GetInt64() - claims.GetProperty("iat").GetInt64());

        Assert.Equal("INVALID_VERIFICATION_ID", ErrorCode(await VerifyAsync(service, verificationId, code)));
        Assert.DoesNotContain(code, await service.Http.GetStringAsync("/phone/codes"));
    }

    [Fact]
    public async Task Wrong_codes_count_down_the_attempts_and_then_lock_even_the_right_code_out()
    {
        await using var service = await TestService.StartAsync();
        var verificationId = await SendAsync(service, "+919876543210");
        var code = CodeFromLog(service, "+91******3210");
        var wrong = ((int.Parse(code, CultureInfo.InvariantCulture) + 1) % 1_000_000).ToString("D6", CultureInfo.InvariantCulture);

        var attemptsLeft = new List<int>();
        foreach (var attempt in new[] { wrong, wrong, "12345", "abcdef", wrong })
        {
            var answer = await VerifyAsync(service, verificationId, attempt);
            Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
            Assert.Equal("INVALID_CODE", ErrorCode(answer));
            attemptsLeft.Add(answer.Body.GetProperty("error").GetProperty("attempts_left").GetInt32());
        }
        var locked = await VerifyAsync(service, verificationId, code);

        Assert.Equal([4, 3, 2, 1, 0], attemptsLeft);
        Assert.Equal("TOO_MANY_ATTEMPTS", ErrorCode(locked));
        Assert.DoesNotContain(code, await service.Http.GetStringAsync("/phone/codes"));
    }

    [Fact]
    public async Task A_code_works_until_its_five_minutes_are_up()
    {
        await using var service = await TestService.StartAsync();
        var early = await SendAsync(service, "+919000000001");
        var earlyCode = CodeFromLog(service, "+91******0001");
        var late = await SendAsync(service, "+919000000002");
        var lateCode = CodeFromLog(service, "+91******0002");

        service.Clock.Advance(TimeSpan.FromSeconds(299));
        var justInTime = await VerifyAsync(service, early, earlyCode);
        service.Clock.Advance(TimeSpan.FromSeconds(1));
        var tooLate = await VerifyAsync(service, late, lateCode);

        Assert.Equal(HttpStatusCode.OK, justInTime.Status);
        Assert.Equal(HttpStatusCode.BadRequest, tooLate.Status);
        Assert.Equal("CODE_EXPIRED", ErrorCode(tooLate));
    }

    [Fact]
    public async Task Resending_to_a_number_within_thirty_seconds_is_refused_and_a_resend_replaces_the_old_code()
    {
        await using var service = await TestService.StartAsync();
        var first = await SendAsync(service, "+919876543210");
        var firstCode = CodeFromLog(service, "+91******3210");

        service.Clock.Advance(TimeSpan.FromSeconds(29));
        using var limited = await service.Http.PostAsJsonAsync("/api/phone/send-code", new { phone_number = "9876543210" });
        var otherNumber = await service.PostJsonAsync("/api/phone/send-code", new { phone_number = "+919876543211" });

        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        var error = (await TestService.ReadJsonAsync(limited)).GetProperty("error");
        Assert.Equal("TOO_MANY_REQUESTS", error.GetProperty("code").GetString());
        Assert.Equal(1, error.GetProperty("retry_after_seconds").GetInt32());
        Assert.Equal(TimeSpan.FromSeconds(1), limited.Headers.RetryAfter?.Delta);
        Assert.Equal(HttpStatusCode.OK, otherNumber.Status);

        service.Clock.Advance(TimeSpan.FromSeconds(1));
        var second = await SendAsync(service, "+919876543210");
        var secondCode = CodeFromLog(service, "+91******3210");

        Assert.NotEqual(first, second);
        Assert.Equal("INVALID_VERIFICATION_ID", ErrorCode(await VerifyAsync(service, first, firstCode)));
        Assert.Equal(HttpStatusCode.OK, (await VerifyAsync(service, second, secondCode)).Status);
    }

    [Theory]
    [InlineData("+919876543210", "+919876543210")]
    [InlineData("9876543210", "+919876543210")]
    [InlineData(" 98765-43210 ", "+919876543210")]
    [InlineData("+1 415-555-0123", "+14155550123")]
    [InlineData("+12345678", "+12345678")]
    [InlineData("+123456789012345", "+123456789012345")]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("+", null)]
    [InlineData("+1234567", null)]
    [InlineData("+1234567890123456", null)]
    [InlineData("+0123456789", null)]
    [InlineData("++919876543210", null)]
    [InlineData("987654321", null)]
    [InlineData("98765432101", null)]
    [InlineData("919876543210", null)]
    [InlineData("+91 98765 4321a", null)]
    [InlineData("+91９８７６５４３２１０", null)]
    [InlineData("+91(987)6543210", null)]
    public async Task Phone_numbers_are_taken_in_e164_or_as_ten_indian_digits(string? input, string? expected)
    {
        await using var service = await TestService.StartAsync();

        var (status, body) = await service.PostJsonAsync("/api/phone/send-code", new { phone_number = input });

        if (expected is null)
        {
            Assert.Equal(HttpStatusCode.BadRequest, status);
            Assert.Equal("INVALID_PHONE_NUMBER", body.GetProperty("error").GetProperty("code").GetString());
            Assert.DoesNotContain(service.Logs.Lines, line => line.Contains("Verification code for"));
        }
        else
        {
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal(expected, body.GetProperty("phone_number").GetString());
        }
    }

    [Fact]
    public async Task Unknown_verification_ids_are_refused()
    {
        await using var service = await TestService.StartAsync();

        Assert.Equal("INVALID_VERIFICATION_ID", ErrorCode(await VerifyAsync(service, "no-such-id", "123456")));
    }

    /// <summary>The code of the latest "SMS" to the masked number, read from the service log as a tester would.</summary>
    internal static string CodeFromLog(TestService service, string maskedNumber)
    {
        var pattern = new Regex("Verification code for " + Regex.Escape(maskedNumber) + ": ([0-9]{6})");
        var match = service.Logs.Lines.Select(line => pattern.Match(line)).LastOrDefault(found => found.Success);
        Assert.True(match is not null, $"no code logged for {maskedNumber}");
        Assert.Contains(service.Logs.Lines, line => line.StartsWith("Information", StringComparison.Ordinal) && pattern.IsMatch(line));
        return match.Groups[1].Value;
    }

    private static async Task<string> SendAsync(TestService service, string number)
    {
        var (status, body) = await service.PostJsonAsync("/api/phone/send-code", new { phone_number = number });
        Assert.Equal(HttpStatusCode.OK, status);
        return body.GetProperty("verification_id").GetString()!;
    }

    private static Task<(HttpStatusCode Status, JsonElement Body)> VerifyAsync(TestService service, string verificationId, string code) =>
        service.PostJsonAsync("/api/phone/verify", new { verification_id = verificationId, code });

    private static string? ErrorCode((HttpStatusCode Status, JsonElement Body) answer) =>
        answer.Body.GetProperty("error").GetProperty("code").GetString();
}
