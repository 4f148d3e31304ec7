using Ludo.Backend.Identity;
using Ludo.ServiceHost;

namespace Ludo.Backend;

/// <summary>
/// Settings of the backend. The host binds them from the root of its configuration, so the environment
/// variable LUDO_BACKEND_TokenSigningKey sets <see cref="TokenSigningKey"/> and LUDO_BACKEND_Gateway__BaseUrl
/// sets <see cref="GatewayOptions.BaseUrl"/>.
/// </summary>
public sealed class BackendOptions
{
    /// <summary>"Development" allows the development keys and the trust-the-form sign-in; anything else is production.</summary>
    public string Environment { get; set; } = ServiceEnvironment.Production;

    public string Host { get; set; } = "127.0.0.1";

    /// <summary>0 binds a free port; the handle reports the real address.</summary>
    public int Port { get; set; } = 5080;

    /// <summary>ASP.NET's "urls" (e.g. "http://0.0.0.0:5080"); when set it wins over <see cref="Host"/> and <see cref="Port"/>.</summary>
    public string Urls { get; set; } = "";

    /// <summary>Connection and request limits; the body limit defaults to what a profile picture needs.</summary>
    public ServiceLimits Limits { get; set; } = new();

    /// <summary>SQLite ("Data Source=file.db") or PostgreSQL ("Host=…;Database=…").</summary>
    public string ConnectionString { get; set; } = "Data Source=ludo-backend.db";

    /// <summary>"Sqlite" or "Postgres"; empty infers it from <see cref="ConnectionString"/>.</summary>
    public string DatabaseProvider { get; set; } = "";

    /// <summary>Uploaded pictures and a relative SQLite file live here; empty means the user's local data folder.</summary>
    public string DataDirectory { get; set; } = "";

    /// <summary>Origin used in picture addresses; empty uses the origin the request came in on.</summary>
    public string PublicBaseUrl { get; set; } = "";

    /// <summary>At least 32 characters of secret; required, there is no default.</summary>
    public string TokenSigningKey { get; set; } = "";

    /// <summary>Long, because the client signs in once and keeps its token until it logs out.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromDays(90);

    /// <summary>Header "X-Admin-Key" of the operator endpoints: at least 16 characters; required.</summary>
    public string AdminKey { get; set; } = "";

    /// <summary>
    /// Accept "/api/login" on the e-mail alone, from loopback callers only. Refused unless <see cref="Environment"/> is
    /// Development or the host embeds the backend (<see cref="BackendHooks.EmbeddedFormSignIn"/>). Off, a login needs the
    /// identity service's id token (<see cref="Identity"/>) and a stored mobile number its phone token.
    /// </summary>
    public bool AllowUnverifiedLogin { get; set; }

    public bool SeedDemoData { get; set; } = true;

    /// <summary>Offset of the calendar used for coupon days and the dates shown in lists (India by default).</summary>
    public TimeSpan DisplayUtcOffset { get; set; } = TimeSpan.FromHours(5.5);

    public int LoginRequestsPerMinute { get; set; } = 20;

    /// <summary>Mobile-number checks, referral look-ups and redeems, per player.</summary>
    public int CodeRequestsPerMinute { get; set; } = 30;

    public long MaxProfileImageBytes { get; set; } = 5 * 1024 * 1024;

    public GatewayOptions Gateway { get; set; } = new();

    /// <summary>The identity service whose tokens prove sign-ins and mobile numbers.</summary>
    public IdentityServiceOptions Identity { get; set; } = new();

    public MoneyRules Money { get; set; } = new();

    public Settlement.RoomResultOptions Rooms { get; set; } = new();

    public DefaultAppSettings App { get; set; } = new();

    public bool IsDevelopment => ServiceEnvironment.IsDevelopment(Environment);

    internal const int MinimumSigningKeyLength = 32;
    internal const int MinimumAdminKeyLength = 16;

    /// <summary>Throws <see cref="ServiceSettingsException"/> naming the first setting that is missing, too weak or out of range.</summary>
    /// <param name="embeddedFormSignIn">The host embeds the backend and allows the trust-the-form sign-in on loopback.</param>
    /// <param name="hostVerifiesIdentity">The host supplies its own identity verifier.</param>
    internal void Validate(bool embeddedFormSignIn, bool hostVerifiesIdentity = false)
    {
        var development = IsDevelopment;
        Secret(nameof(TokenSigningKey), TokenSigningKey, MinimumSigningKeyLength, development);
        Secret(nameof(AdminKey), AdminKey, MinimumAdminKeyLength, development);
        Secret($"{nameof(Gateway)}:{nameof(GatewayOptions.KeyId)}", Gateway.KeyId, 1, development);
        Secret($"{nameof(Gateway)}:{nameof(GatewayOptions.KeySecret)}", Gateway.KeySecret, 1, development);
        if (!(Uri.TryCreate(Gateway.BaseUrl, UriKind.Absolute, out var gateway) && gateway.Scheme is "http" or "https"))
            throw Invalid($"{nameof(Gateway)}:{nameof(GatewayOptions.BaseUrl)}", "must be an absolute http(s) URL");
        if (!(Gateway.Timeout > TimeSpan.Zero)) throw Invalid($"{nameof(Gateway)}:{nameof(GatewayOptions.Timeout)}", "must be positive");
        if (AllowUnverifiedLogin)
        {
            if (!development && !embeddedFormSignIn)
                throw Invalid(nameof(AllowUnverifiedLogin), "trusts the e-mail of a sign-in and is refused unless Environment is Development");
            if (Addresses().Any(address => !address.IsLoopback))
                throw Invalid(nameof(AllowUnverifiedLogin), "needs a loopback address (Host 127.0.0.1)");
        }
        if (!(TokenLifetime > TimeSpan.Zero)) throw Invalid(nameof(TokenLifetime), "must be positive");
        if (Money.TopUpMinimum < 1 || Money.TopUpMaximum < Money.TopUpMinimum || Money.TopUpMaximum > Ledger.Money.MaximumPaise / Ledger.Money.PaisePerRupee)
            throw Invalid($"{nameof(Money)}:{nameof(MoneyRules.TopUpMaximum)}", "must be at least TopUpMinimum (1 or more) and at most 1000000");
        if (LoginRequestsPerMinute < 1) throw Invalid(nameof(LoginRequestsPerMinute), "must be at least 1");
        if (CodeRequestsPerMinute < 1) throw Invalid(nameof(CodeRequestsPerMinute), "must be at least 1");
        if (MaxProfileImageBytes < 1024) throw Invalid(nameof(MaxProfileImageBytes), "must be at least 1024");
        if (string.IsNullOrWhiteSpace(ConnectionString)) throw Invalid(nameof(ConnectionString), "is required");
        if (PublicBaseUrl.Length > 0 && !Uri.TryCreate(PublicBaseUrl, UriKind.Absolute, out _))
            throw Invalid(nameof(PublicBaseUrl), "must be an absolute URL");
        Limits.Validate();
        if (!AllowUnverifiedLogin && !hostVerifiesIdentity)
        {
            Identity.Validate(Invalid);
        }
    }

    internal IReadOnlyList<ListenAddress> Addresses() => ListenAddress.Resolve(Host, Port, Urls);

    private static void Secret(string name, string value, int minimumLength, bool development)
    {
        if (string.IsNullOrWhiteSpace(value))
            throw Invalid(name, $"is required: set LUDO_BACKEND_{name.Replace(":", "__", StringComparison.Ordinal)}");
        if (development) return;
        if (ServiceEnvironment.IsDevelopmentValue(value))
            throw Invalid(name, "holds a development value, refused unless Environment is Development");
        if (value.Trim().Length < minimumLength) throw Invalid(name, $"must have at least {minimumLength} characters");
    }

    private static ServiceSettingsException Invalid(string name, string rule) => new(name, rule);
}

/// <summary>The payment gateway the backend asks whether a link was paid.</summary>
public sealed class GatewayOptions
{
    public string BaseUrl { get; set; } = "http://127.0.0.1:5090";
    public string KeyId { get; set; } = "";
    public string KeySecret { get; set; } = "";
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);
}

/// <summary>Amounts in whole rupees unless the name says otherwise.</summary>
public sealed class MoneyRules
{
    /// <summary>Bounds of one payment link made through the backend.</summary>
    public long TopUpMinimum { get; set; } = 5;
    public long TopUpMaximum { get; set; } = 100_000;

    public long WithdrawalMinimum { get; set; } = 60;
    public long WithdrawalMaximum { get; set; } = 5000;
    public long ReferralTopUpReward { get; set; } = 5;
    public long ReferralRegistrationReward { get; set; } = 15;

    /// <summary>Registration closes this many seconds before a start (the client stops at 15).</summary>
    public int RegistrationClosesSeconds { get; set; } = 10;

    /// <summary>How long after its start a registration can still be settled by a match result.</summary>
    public TimeSpan SettlementWindow { get; set; } = TimeSpan.FromHours(3);

    /// <summary>How long after its start an unplayed registration can be refunded.</summary>
    public TimeSpan RefundWindow { get; set; } = TimeSpan.FromMinutes(10);
}

/// <summary>Values written into the settings table the first time the database is made.</summary>
public sealed class DefaultAppSettings
{
    public string VersionControl { get; set; } = "1.0";
    public string AppLink { get; set; } = "http://127.0.0.1:5080/download";
    public string BotStatus { get; set; } = "1";
    public string BotComplexity { get; set; } = "1";
}
