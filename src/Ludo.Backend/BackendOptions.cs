namespace Ludo.Backend;

/// <summary>
/// Settings of the backend. The host binds them from the root of its configuration, so the environment
/// variable LUDO_BACKEND_TokenSigningKey sets <see cref="TokenSigningKey"/> and LUDO_BACKEND_Gateway__BaseUrl
/// sets <see cref="GatewayOptions.BaseUrl"/>.
/// </summary>
public sealed class BackendOptions
{
    /// <summary>"Development" allows the sample signing key; anything else refuses it.</summary>
    public string Environment { get; set; } = "Production";

    public string Host { get; set; } = "127.0.0.1";

    /// <summary>0 binds a free port; the handle reports the real address.</summary>
    public int Port { get; set; } = 5080;

    /// <summary>SQLite ("Data Source=file.db") or PostgreSQL ("Host=…;Database=…").</summary>
    public string ConnectionString { get; set; } = "Data Source=ludo-backend.db";

    /// <summary>"Sqlite" or "Postgres"; empty infers it from <see cref="ConnectionString"/>.</summary>
    public string DatabaseProvider { get; set; } = "";

    /// <summary>Uploaded pictures and a relative SQLite file live here; empty means the user's local data folder.</summary>
    public string DataDirectory { get; set; } = "";

    /// <summary>Origin used in picture addresses; empty uses the origin the request came in on.</summary>
    public string PublicBaseUrl { get; set; } = "";

    /// <summary>At least 32 bytes of secret; required, there is no default.</summary>
    public string TokenSigningKey { get; set; } = "";

    /// <summary>Long, because the client signs in once and keeps its token until it logs out.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromDays(90);

    /// <summary>Header "X-Admin-Key" of the operator endpoints; empty switches them off.</summary>
    public string AdminKey { get; set; } = "";

    /// <summary>Header "X-Room-Server-Key" of the room server's result reports (/internal/rooms); empty switches them off.</summary>
    public string RoomServerKey { get; set; } = "";

    /// <summary>
    /// Accept "/api/login" on the e-mail alone (development). Off, a login needs an
    /// <see cref="Security.IIdentityVerifier"/> supplied by the host.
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

    public MoneyRules Money { get; set; } = new();

    public DefaultAppSettings App { get; set; } = new();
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
