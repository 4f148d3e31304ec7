using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Ludo.ServiceHost;

/// <summary>
/// Kestrel's limits, on by default, so a flood of half-sent requests from one program is refused instead of exhausting memory.
/// Bound from the <c>Limits</c> section of a service's settings (<c>LUDO_BACKEND_Limits__MaxConnections=2000</c>).
/// </summary>
public sealed class ServiceLimits
{
    public const string Section = "Limits";

    /// <summary>
    /// HTTP connections held at once; further ones are closed as soon as they are accepted. Upgraded ones (WebSockets) stop
    /// counting here and are held to a limit of the same size of their own.
    /// </summary>
    public long MaxConnections { get; set; } = 1000;

    /// <summary>Time a client has to send the whole request head.</summary>
    public double RequestHeadersTimeoutSeconds { get; set; } = 10;

    /// <summary>A body that arrives slower than this (after the grace period) is cut off.</summary>
    public double MinRequestBodyBytesPerSecond { get; set; } = 240;

    public double MinDataRateGraceSeconds { get; set; } = 5;

    /// <summary>An idle kept-alive connection is closed after this long.</summary>
    public double KeepAliveTimeoutSeconds { get; set; } = 60;

    /// <summary>Largest request body; 0 keeps the service's own default.</summary>
    public long MaxRequestBodyBytes { get; set; }

    public void Validate()
    {
        if (MaxConnections < 1) throw Invalid(nameof(MaxConnections), "must be at least 1");
        if (!(RequestHeadersTimeoutSeconds > 0)) throw Invalid(nameof(RequestHeadersTimeoutSeconds), "must be positive");
        if (!(MinRequestBodyBytesPerSecond > 0)) throw Invalid(nameof(MinRequestBodyBytesPerSecond), "must be positive");
        if (!(MinDataRateGraceSeconds >= 1)) throw Invalid(nameof(MinDataRateGraceSeconds), "must be at least 1");
        if (!(KeepAliveTimeoutSeconds > 0)) throw Invalid(nameof(KeepAliveTimeoutSeconds), "must be positive");
        if (MaxRequestBodyBytes < 0) throw Invalid(nameof(MaxRequestBodyBytes), "must not be negative");
    }

    /// <param name="defaultBodyBytes">The service's own body limit, used when <see cref="MaxRequestBodyBytes"/> is 0.</param>
    public void ApplyTo(KestrelServerLimits limits, long defaultBodyBytes)
    {
        Validate();
        limits.MaxConcurrentConnections = MaxConnections;
        limits.MaxConcurrentUpgradedConnections = MaxConnections;
        limits.RequestHeadersTimeout = TimeSpan.FromSeconds(RequestHeadersTimeoutSeconds);
        limits.KeepAliveTimeout = TimeSpan.FromSeconds(KeepAliveTimeoutSeconds);
        limits.MinRequestBodyDataRate = new MinDataRate(MinRequestBodyBytesPerSecond, TimeSpan.FromSeconds(MinDataRateGraceSeconds));
        limits.MaxRequestBodySize = MaxRequestBodyBytes > 0 ? MaxRequestBodyBytes : defaultBodyBytes;
    }

    private static ServiceSettingsException Invalid(string name, string rule) => new($"{Section}:{name}", rule);
}
