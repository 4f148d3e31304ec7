using Ludo.Engine.Elements;
using Ludo.Engine.Hosting;
using Ludo.Engine.Views;

namespace Ludo.Client.Rooms.Offline;

/// <summary>
/// Delivers the room service's notifications once a frame. It lives in the persistent layer, so it is
/// registered before any screen's elements and they hear the notifications in the same frame.
/// </summary>
public sealed class RoomServicePump(IRoomService service) : Element
{
    public const string ViewName = "RoomService";

    public IRoomService Service => service;

    /// <summary>Registers <paramref name="service"/> as the host's room service and starts pumping it.</summary>
    public static RoomServicePump Install(EngineHost host, IRoomService service)
    {
        host.AddService<IRoomService>(service);
        return host.PersistentLayer.AddChild(new View(ViewName)).AddElement(new RoomServicePump(service));
    }

    protected override void Update() => service.DispatchPending();
}
