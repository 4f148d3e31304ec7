using System.Net;
using System.Net.Sockets;
using Ludo.RoomProtocol;
using Orleans.Configuration;
using Orleans.Serialization;
using Orleans.Serialization.Cloning;

namespace Ludo.RoomServer.Hosting;

/// <summary>The silo that runs inside the server process: its clustering, and JSON for the protocol records grains pass around
/// (copied by reference within the process, see <see cref="ProtocolRecordCopier"/>).</summary>
internal static class SiloSetup
{
    /// <summary>Grains of other silos whose place this one remembers; a lookup beyond it asks the directory again.</summary>
    public const int DirectoryCacheEntries = 100_000;

    /// <summary>Configures the silo on <paramref name="siloPort"/> (see <see cref="ChoosePort"/>).</summary>
    public static void Configure(ISiloBuilder silo, ClusteringOptions clustering, int siloPort)
    {
        silo.Configure<ClusterOptions>(cluster =>
        {
            cluster.ClusterId = clustering.ClusterId;
            cluster.ServiceId = clustering.ServiceId;
        });

        // Clients reach grains through this process's own hubs, so no silo opens a gateway port.
        const int noGateway = 0;
        if (clustering.IsLocalhost)
        {
            var primary = clustering.PrimarySiloPort > 0 ? new IPEndPoint(IPAddress.Loopback, clustering.PrimarySiloPort) : null;
            silo.UseLocalhostClustering(siloPort, noGateway, primary, clustering.ServiceId, clustering.ClusterId);
        }
        else
        {
            silo.ConfigureEndpoints(IPAddress.Parse(clustering.AdvertisedAddress), siloPort, noGateway);
            if (string.Equals(clustering.Mode, ClusteringModes.AdoNet, StringComparison.OrdinalIgnoreCase))
            {
                silo.UseAdoNetClustering(ado =>
                {
                    ado.Invariant = clustering.Invariant;
                    ado.ConnectionString = clustering.ConnectionString;
                });
            }
            else
            {
                silo.UseRedisClustering(clustering.ConnectionString);
            }
        }

        // The cache of where other silos' grains live is sized for a million grains by default and allocated whole (two of
        // them, 18.6 MB); a node's rooms and users live on the node itself, so it looks up few grains elsewhere.
        silo.Configure<GrainDirectoryOptions>(directory => directory.CacheSize = DirectoryCacheEntries);

        var protocol = typeof(RoomSnapshot).Assembly;
        silo.Services.AddSerializer(serializer => serializer.AddJsonSerializer(isSupported: type => type.Assembly == protocol));
        // Consulted before the JSON codec's copy, which would serialize and parse each record for every in-process call.
        silo.Services.AddSingleton<ISpecializableCopier, ProtocolRecordCopier>();
    }

    /// <summary>The configured silo port, or a free one when none is set.</summary>
    public static int ChoosePort(ClusteringOptions clustering) => clustering.SiloPort != 0 ? clustering.SiloPort : FreeTcpPort();

    private static int FreeTcpPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
