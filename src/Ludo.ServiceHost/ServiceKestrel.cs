namespace Ludo.ServiceHost;

public static class ServiceKestrel
{
    /// <summary>Listens on <paramref name="addresses"/> with <paramref name="limits"/> on, and no Server header.</summary>
    public static IWebHostBuilder ListenWith(this IWebHostBuilder host, IReadOnlyList<ListenAddress> addresses, ServiceLimits limits,
        long defaultBodyBytes)
    {
        limits.Validate();
        return host.ConfigureKestrel(kestrel =>
        {
            foreach (var address in addresses) address.ApplyTo(kestrel);
            kestrel.AddServerHeader = false;
            limits.ApplyTo(kestrel.Limits, defaultBodyBytes);
        });
    }
}
