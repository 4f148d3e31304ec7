using Ludo.RoomProtocol;

namespace Ludo.Client.Network.Rooms;

/// <summary>A room call the server refused; <see cref="Code"/> is one of <see cref="RoomErrors"/> (null when it named none).</summary>
public sealed class RoomServiceException(string? code, string message, Exception? inner = null) : Exception(message, inner)
{
    public string? Code { get; } = code;

    internal static Exception From(Exception failure) => failure switch
    {
        Microsoft.AspNetCore.SignalR.HubException hub => new RoomServiceException(RoomErrors.CodeOf(hub.Message), hub.Message, hub),
        _ => failure,
    };
}
