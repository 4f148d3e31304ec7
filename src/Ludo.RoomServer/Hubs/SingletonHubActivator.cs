using Microsoft.AspNetCore.SignalR;

namespace Ludo.RoomServer.Hubs;

/// <summary>
/// Makes a hub per call from the process's own services. SignalR's default activator is a scoped service, so every call would
/// fill its scope's table of resolved services just to find it; the hubs here take only singletons, so one activator serves all.
/// </summary>
internal sealed class SingletonHubActivator<THub>(IServiceProvider services) : IHubActivator<THub> where THub : Hub
{
    private static readonly ObjectFactory<THub> Factory = ActivatorUtilities.CreateFactory<THub>([]);

    public THub Create() => Factory(services, null);

    public void Release(THub hub)
    {
        ArgumentNullException.ThrowIfNull(hub);
        hub.Dispose();
    }
}
