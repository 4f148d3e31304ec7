using System.Security.Cryptography;
using System.Text;
using Microsoft.IdentityModel.Tokens;

namespace Ludo.Identity.Phone;

/// <summary>A code sent to a number and waiting to be typed back.</summary>
internal sealed class PendingCode(string id, string phoneNumber, string code, DateTimeOffset sentAt, DateTimeOffset expiresAt)
{
    public string Id { get; } = id;
    public string PhoneNumber { get; } = phoneNumber;
    public string Code { get; } = code;
    public DateTimeOffset SentAt { get; } = sentAt;
    public DateTimeOffset ExpiresAt { get; } = expiresAt;
    public int WrongAttempts { get; set; }
}

internal enum VerifyFailure { None, UnknownVerification, Expired, Locked, WrongCode }

internal sealed record SendOutcome(PendingCode? Sent, TimeSpan RetryAfter);

internal sealed record VerifyOutcome(VerifyFailure Failure, string? PhoneNumber, int AttemptsLeft);

internal sealed record PendingCodeView(string MaskedNumber, string Code, DateTimeOffset ExpiresAt, int AttemptsLeft);

/// <summary>
/// Pending SMS verifications (memory only): one live code per number, a resend interval per number,
/// a lifetime per code and a limit on wrong attempts. One lock keeps the counts exact under parallel calls.
/// </summary>
internal sealed class PhoneVerifications(IdentityOptions options, TimeProvider time)
{
    private const int CodeRange = 1_000_000;

    private readonly object _gate = new();
    private readonly Dictionary<string, PendingCode> _byId = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DateTimeOffset> _lastSentByNumber = new(StringComparer.Ordinal);

    public SendOutcome Send(string phoneNumber)
    {
        var now = time.GetUtcNow();
        lock (_gate)
        {
            Sweep(now);
            if (_lastSentByNumber.TryGetValue(phoneNumber, out var lastSent) && now - lastSent < options.ResendInterval)
                return new SendOutcome(null, options.ResendInterval - (now - lastSent));

            // A new code replaces the old one, so only the latest SMS works.
            foreach (var stale in _byId.Values.Where(p => p.PhoneNumber == phoneNumber).ToList())
                _byId.Remove(stale.Id);

            var pending = new PendingCode(
                Base64UrlEncoder.Encode(RandomNumberGenerator.GetBytes(18)),
                phoneNumber,
                RandomNumberGenerator.GetInt32(CodeRange).ToString("D6", System.Globalization.CultureInfo.InvariantCulture),
                now,
                now + options.CodeLifetime);
            _byId[pending.Id] = pending;
            _lastSentByNumber[phoneNumber] = now;
            return new SendOutcome(pending, TimeSpan.Zero);
        }
    }

    public VerifyOutcome Verify(string verificationId, string code)
    {
        var now = time.GetUtcNow();
        lock (_gate)
        {
            Sweep(now);
            if (!_byId.TryGetValue(verificationId, out var pending))
                return new VerifyOutcome(VerifyFailure.UnknownVerification, null, 0);
            if (now >= pending.ExpiresAt)
                return new VerifyOutcome(VerifyFailure.Expired, pending.PhoneNumber, 0);
            if (pending.WrongAttempts >= options.MaxAttempts)
                return new VerifyOutcome(VerifyFailure.Locked, pending.PhoneNumber, 0);

            if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(code), Encoding.UTF8.GetBytes(pending.Code)))
            {
                pending.WrongAttempts++;
                return new VerifyOutcome(VerifyFailure.WrongCode, pending.PhoneNumber, options.MaxAttempts - pending.WrongAttempts);
            }

            // Single use: the same code never proves the number twice.
            _byId.Remove(verificationId);
            return new VerifyOutcome(VerifyFailure.None, pending.PhoneNumber, options.MaxAttempts - pending.WrongAttempts);
        }
    }

    /// <summary>Codes that can still be typed, newest first, for the local codes page.</summary>
    public IReadOnlyList<PendingCodeView> Pending()
    {
        var now = time.GetUtcNow();
        lock (_gate)
        {
            Sweep(now);
            return _byId.Values
                .Where(p => now < p.ExpiresAt && p.WrongAttempts < options.MaxAttempts)
                .OrderByDescending(p => p.SentAt)
                .Select(p => new PendingCodeView(PhoneNumber.Mask(p.PhoneNumber), p.Code, p.ExpiresAt, options.MaxAttempts - p.WrongAttempts))
                .ToList();
        }
    }

    // Expired entries stay one more lifetime, so a late attempt hears "expired" rather than "unknown".
    private void Sweep(DateTimeOffset now)
    {
        foreach (var gone in _byId.Values.Where(p => now >= p.ExpiresAt + options.CodeLifetime).ToList())
            _byId.Remove(gone.Id);
        foreach (var number in _lastSentByNumber.Where(e => now - e.Value >= options.ResendInterval).Select(e => e.Key).ToList())
            _lastSentByNumber.Remove(number);
    }
}
