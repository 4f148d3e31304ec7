using System.Net;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Ludo.ServiceHost;

/// <summary>
/// Where a service listens: its host and port settings, or ASP.NET's <c>urls</c> setting (<c>--urls http://127.0.0.1:5081</c>)
/// when given, which wins. Plain http only: anything public goes behind a proxy that ends TLS.
/// </summary>
public sealed record ListenAddress(IPAddress Address, int Port)
{
    public const string UrlsKey = "urls";

    /// <param name="section">The settings section of host and port, for the message naming a bad one.</param>
    public static IReadOnlyList<ListenAddress> Resolve(string host, int port, string? urls, string? section = null)
    {
        var prefix = string.IsNullOrEmpty(section) ? "" : section + ":";
        if (string.IsNullOrWhiteSpace(urls)) return [new ListenAddress(ParseHost(host, prefix + "Host"), CheckPort(port, prefix + "Port"))];
        var found = new List<ListenAddress>();
        foreach (var text in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Uri refuses "*" and "+" as hosts; ASP.NET reads them as every address.
            var normal = text.Replace("://*:", "://0.0.0.0:", StringComparison.Ordinal).Replace("://+:", "://0.0.0.0:", StringComparison.Ordinal);
            if (!Uri.TryCreate(normal, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp || uri.AbsolutePath != "/")
                throw new ServiceSettingsException(UrlsKey, $"must be http://HOST:PORT addresses separated by ';' (got \"{text}\")");
            found.Add(new ListenAddress(ParseHost(uri.Host, UrlsKey), CheckPort(uri.Port, UrlsKey)));
        }
        return found;
    }

    public void ApplyTo(KestrelServerOptions kestrel) => kestrel.Listen(Address, Port);

    public bool IsLoopback => IPAddress.IsLoopback(Address);

    private static IPAddress ParseHost(string host, string setting)
    {
        var trimmed = host.Trim().Trim('[', ']');
        if (trimmed is "" or "localhost") return IPAddress.Loopback;
        return IPAddress.TryParse(trimmed, out var address)
            ? address
            : throw new ServiceSettingsException(setting, "must be an IP address or localhost");
    }

    private static int CheckPort(int port, string setting) =>
        port is >= 0 and <= 65535 ? port : throw new ServiceSettingsException(setting, "must be a port from 0 to 65535");
}
