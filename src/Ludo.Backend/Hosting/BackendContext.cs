/*
 * Bundles the server's shared services and settings into one object whose properties are set at
 * construction and have no setters. A few helpers combine them, deriving a folder, a public
 * address or a rate-limit decision from the options and services held here.
 */
using Ludo.Backend.Domain;
using Ludo.Backend.Gateway;
using Ludo.Backend.Identity;
using Ludo.Backend.Ledger;
using Ludo.Backend.Security;
using Ludo.Backend.Storage;

namespace Ludo.Backend.Hosting;

/// <summary>Everything a request handler needs, made once per server.</summary>
internal sealed class BackendContext(
    BackendOptions options,
    string dataDirectory,
    Database database,
    LedgerWriter ledger,
    Calendar calendar,
    AppSettingsStore settings,
    TokenService tokens,
    RateLimiter limiter,
    PaymentGatewayClient gateway,
    IIdentityVerifier identity,
    IPhoneProof phoneProof,
    ILoggerFactory loggers)
{
    public BackendOptions Options { get; } = options;
    public string DataDirectory { get; } = dataDirectory;
    public Database Database { get; } = database;
    public LedgerWriter Ledger { get; } = ledger;
    public Calendar Calendar { get; } = calendar;
    public AppSettingsStore Settings { get; } = settings;
    public TokenService Tokens { get; } = tokens;
    public RateLimiter Limiter { get; } = limiter;
    public PaymentGatewayClient Gateway { get; } = gateway;
    public IIdentityVerifier Identity { get; } = identity;
    public IPhoneProof PhoneProof { get; } = phoneProof;
    public ILoggerFactory Loggers { get; } = loggers;

    public string ForUpdate => Database.Dialect.ForUpdate;

    /// <summary>
    /// Only builds the path; it does not create the folder.
    /// </summary>
    public string ProfileDirectory => Path.Combine(DataDirectory, "profiles");

    /// <summary>Absolute address of a path served by this backend, for pictures the client downloads.</summary>
    public string PublicUrl(HttpRequest request, string path)
    {
        // A configured base address wins over the scheme and host of the request. No slash is
        // added, so the path must start with one; the trim keeps "/" plus "/a.png" from doubling
        // it.
        var origin = string.IsNullOrWhiteSpace(Options.PublicBaseUrl)
            ? $"{request.Scheme}://{request.Host}"
            : Options.PublicBaseUrl.TrimEnd('/');
        return origin + path;
    }

    /// <summary>
    /// Player 7 is counted under the key "code:7", so one player's requests do not use up another's
    /// allowance.
    /// </summary>
    public bool CodeRequestAllowed(long playerId) =>
        Limiter.TryAcquire($"code:{playerId}", Options.CodeRequestsPerMinute, TimeSpan.FromMinutes(1));
}
