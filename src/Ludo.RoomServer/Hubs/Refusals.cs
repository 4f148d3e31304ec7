using Ludo.RoomProtocol;
using Ludo.RoomServer.Grains;
using Microsoft.AspNetCore.SignalR;

namespace Ludo.RoomServer.Hubs;

/// <summary>Turns refusals into the HubException a client sees: its message starts with the error code.</summary>
internal static class Refusals
{
    public static HubException Refuse(string code, string explanation) => new(RoomErrors.Format(code, explanation));

    public static T ValueOrRefuse<T>(this Outcome<T> outcome) =>
        outcome.Succeeded ? outcome.Value! : throw Refuse(outcome.Error!, outcome.Explanation);
}
