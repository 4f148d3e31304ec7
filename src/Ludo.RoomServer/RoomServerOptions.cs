using Ludo.ServiceHost;

namespace Ludo.RoomServer;

/// <summary>
/// Settings of the room and chat server, bound from the configuration section <c>RoomServer</c> and from environment
/// variables prefixed <c>LUDO_ROOMS_</c> (<c>LUDO_ROOMS_PORT=5060</c>, <c>LUDO_ROOMS_CLUSTERING__MODE=AdoNet</c>).
/// </summary>
public sealed class RoomServerOptions
{
    public const string SectionName = "RoomServer";
    public const string EnvironmentPrefix = "LUDO_ROOMS_";

    public string Environment { get; set; } = ServiceEnvironment.Production;

    public string Host { get; set; } = "127.0.0.1";

    /// <summary>0 picks a free one (read the bound address back from the host).</summary>
    public int Port { get; set; } = 5060;

    /// <summary>ASP.NET's "urls"; when set it wins over <see cref="Host"/> and <see cref="Port"/>.</summary>
    public string Urls { get; set; } = "";

    /// <summary>Connection limits. <c>Limits:MaxConnections</c> holds for HTTP connections and, apart, for WebSockets: keep twice
    /// it below the process's open-file limit, so the server refuses newcomers instead of running out of descriptors.</summary>
    public ServiceLimits Limits { get; set; } = new();

    /// <summary>Private-room joins by name a player may try per <see cref="JoinAttemptWindowSeconds"/>; then it waits.</summary>
    public int JoinAttemptsPerWindow { get; set; } = 5;

    public double JoinAttemptWindowSeconds { get; set; } = 60;

    /// <summary>Chat channels any signed-in player may read and write; every other channel is its room's, for its members only.</summary>
    public string[] PublicChannels { get; set; } = ["invitationChannel"];

    /// <summary>The game backend that vouches for player tokens (<c>POST /api/players/details</c>).</summary>
    public string BackendBaseUrl { get; set; } = "http://127.0.0.1:5080";

    /// <summary>A connection with no call for this long loses its room seat and is closed.</summary>
    public double KeepAliveSeconds { get; set; } = 10;

    /// <summary>How long the seat of a dropped connection waits for the player to come back.</summary>
    public double ReconnectGraceSeconds { get; set; } = 20;

    /// <summary>Largest message a client may send (SignalR's MaximumReceiveMessageSize).</summary>
    public long MaxMessageBytes { get; set; } = 32 * 1024;

    /// <summary>Steady rate of calls per connection (token bucket refill).</summary>
    public double MessagesPerSecond { get; set; } = 20;

    /// <summary>Calls a connection may make at once above the steady rate (token bucket size).</summary>
    public int Burst { get; set; } = 40;

    /// <summary>How long the backend's answer about a token is trusted.</summary>
    public double TokenCacheSeconds { get; set; } = 30;

    /// <summary>Notices a room keeps for catch-up beyond the ones every member acknowledged.</summary>
    public int EventLogCapacity { get; set; } = 2048;

    public ClusteringOptions Clustering { get; set; } = new();

    /// <summary>The room's referee of the match: judging events, the room's clock, the result report.</summary>
    public Referee.RefereeOptions Referee { get; set; } = new();

    internal TimeSpan KeepAlive => TimeSpan.FromSeconds(KeepAliveSeconds);
    internal TimeSpan ReconnectGrace => TimeSpan.FromSeconds(ReconnectGraceSeconds);
    internal TimeSpan TokenCache => TimeSpan.FromSeconds(TokenCacheSeconds);
    internal TimeSpan JoinAttemptWindow => TimeSpan.FromSeconds(JoinAttemptWindowSeconds);

    /// <summary>Throws <see cref="ServiceSettingsException"/> naming the first setting out of range.</summary>
    internal void Validate()
    {
        if (Port is < 0 or > 65535) throw Invalid(nameof(Port), "must be 0 to 65535");
        if (!(Uri.TryCreate(BackendBaseUrl, UriKind.Absolute, out var backend) && backend.Scheme is "http" or "https"))
            throw Invalid(nameof(BackendBaseUrl), "must be an absolute http(s) URL");
        if (!(KeepAliveSeconds > 0)) throw Invalid(nameof(KeepAliveSeconds), "must be positive");
        if (!(ReconnectGraceSeconds >= 0)) throw Invalid(nameof(ReconnectGraceSeconds), "must not be negative");
        if (MaxMessageBytes < 1024) throw Invalid(nameof(MaxMessageBytes), "must be at least 1024");
        if (!(MessagesPerSecond > 0)) throw Invalid(nameof(MessagesPerSecond), "must be positive");
        if (Burst < 1) throw Invalid(nameof(Burst), "must be at least 1");
        if (!(TokenCacheSeconds >= 0)) throw Invalid(nameof(TokenCacheSeconds), "must not be negative");
        if (EventLogCapacity < 16) throw Invalid(nameof(EventLogCapacity), "must be at least 16");
        if (JoinAttemptsPerWindow < 1) throw Invalid(nameof(JoinAttemptsPerWindow), "must be at least 1");
        if (!(JoinAttemptWindowSeconds > 0)) throw Invalid(nameof(JoinAttemptWindowSeconds), "must be positive");
        _ = Addresses();
        Limits.Validate();
        Clustering.Validate();
        Referee.Validate();
    }

    internal IReadOnlyList<ListenAddress> Addresses() => ListenAddress.Resolve(Host, Port, Urls, SectionName);

    internal static ServiceSettingsException Invalid(string name, string rule) => new($"{SectionName}:{name}", rule);
}

/// <summary>
/// How the silo of this process finds the others. <c>Localhost</c> (default) is a single node, or several nodes on one machine
/// when the others set <see cref="PrimarySiloPort"/> to the first one's <see cref="SiloPort"/>. <c>AdoNet</c> keeps the cluster's
/// membership in PostgreSQL (create Orleans' PostgreSQL main and clustering tables first); <c>Redis</c> keeps it in Redis.
/// With either, start any number of nodes with the same connection string, cluster id and service id, and put a load balancer
/// with WebSocket support in front of their ports.
/// </summary>
public sealed class ClusteringOptions
{
    public string Mode { get; set; } = ClusteringModes.Localhost;

    /// <summary>PostgreSQL connection string for AdoNet, Redis configuration string for Redis.</summary>
    public string ConnectionString { get; set; } = "";

    /// <summary>ADO.NET provider invariant for AdoNet.</summary>
    public string Invariant { get; set; } = "Npgsql";

    public string ClusterId { get; set; } = "ludo-rooms";

    public string ServiceId { get; set; } = "ludo-rooms";

    /// <summary>Silo-to-silo port; 0 picks a free one.</summary>
    public int SiloPort { get; set; }

    /// <summary>Localhost mode: the silo port of the node to join; 0 makes this node the first one.</summary>
    public int PrimarySiloPort { get; set; }

    /// <summary>Address other silos reach this one at (AdoNet and Redis).</summary>
    public string AdvertisedAddress { get; set; } = "127.0.0.1";

    internal void Validate()
    {
        if (!ClusteringModes.All.Contains(Mode, StringComparer.OrdinalIgnoreCase))
            throw Invalid(nameof(Mode), $"must be one of {string.Join(", ", ClusteringModes.All)}");
        if (!IsLocalhost && string.IsNullOrWhiteSpace(ConnectionString))
            throw Invalid(nameof(ConnectionString), $"is needed for {Mode} clustering");
        if (string.IsNullOrWhiteSpace(ClusterId)) throw Invalid(nameof(ClusterId), "must not be empty");
        if (string.IsNullOrWhiteSpace(ServiceId)) throw Invalid(nameof(ServiceId), "must not be empty");
        if (SiloPort is < 0 or > 65535) throw Invalid(nameof(SiloPort), "must be 0 to 65535");
        if (PrimarySiloPort is < 0 or > 65535) throw Invalid(nameof(PrimarySiloPort), "must be 0 to 65535");
        if (!System.Net.IPAddress.TryParse(AdvertisedAddress, out _)) throw Invalid(nameof(AdvertisedAddress), "must be an IP address");
    }

    internal bool IsLocalhost => string.Equals(Mode, ClusteringModes.Localhost, StringComparison.OrdinalIgnoreCase);

    private static ServiceSettingsException Invalid(string name, string rule) =>
        RoomServerOptions.Invalid($"{nameof(RoomServerOptions.Clustering)}:{name}", rule);
}

public static class ClusteringModes
{
    public const string Localhost = "Localhost";
    public const string AdoNet = "AdoNet";
    public const string Redis = "Redis";

    internal static readonly string[] All = [Localhost, AdoNet, Redis];
}
