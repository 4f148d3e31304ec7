using Microsoft.Extensions.Configuration;

namespace Ludo.Client.Common;

/// <summary>Backend settings, bound from the "Backend" configuration section.</summary>
public sealed class BackendOptions
{
    public const string Section = "Backend";

    /// <summary>Base URL of the backend, ending without a slash, e.g. "http://127.0.0.1:5080".</summary>
    public string BaseUrl { get; set; } = "";
}

/// <summary>Payment gateway settings, bound from "PaymentGateway". The key secret is never logged or shown.</summary>
public sealed class PaymentGatewayOptions
{
    public const string Section = "PaymentGateway";

    public string BaseUrl { get; set; } = "";
    public string KeyId { get; set; } = "";
    public string KeySecret { get; set; } = "";

    public override string ToString() => $"PaymentGateway({BaseUrl}, key id set: {KeyId.Length > 0})";
}

/// <summary>Room and chat server settings, bound from "Rooms".</summary>
public sealed class RoomServiceOptions
{
    public const string Section = "Rooms";

    /// <summary>Base URL of the room server (its chat hub is on the same server), e.g. "http://127.0.0.1:5060".</summary>
    public string ServerUrl { get; set; } = "";
}

/// <summary>This device's player, bound from "Player" (a desktop profile names its player).</summary>
public sealed class PlayerOptions
{
    public const string Section = "Player";

    /// <summary>The name a guest signs in with; empty lets the game make one.</summary>
    public string Name { get; set; } = "";
}

/// <summary>Links supplied with the build, bound from "App".</summary>
public sealed class AppLinkOptions
{
    public const string Section = "App";

    public string DownloadPage { get; set; } = "";
    public string SupportEmail { get; set; } = "";

    /// <summary>This build's version, compared with the backend's "version_control".</summary>
    public string Version { get; set; } = "1.0";
}

/// <summary>Every client setting the session state needs, read once from configuration.</summary>
public sealed class ClientSettings
{
    public BackendOptions Backend { get; init; } = new();
    public PaymentGatewayOptions PaymentGateway { get; init; } = new();
    public AppLinkOptions App { get; init; } = new();
    public RoomServiceOptions Rooms { get; init; } = new();
    public PlayerOptions Player { get; init; } = new();
    public Ludo.Client.Tournaments.TournamentOptions Tournaments { get; init; } = new();

    public static ClientSettings From(IConfiguration configuration) => new()
    {
        Backend = configuration.GetSection(BackendOptions.Section).Get<BackendOptions>() ?? new(),
        PaymentGateway = configuration.GetSection(PaymentGatewayOptions.Section).Get<PaymentGatewayOptions>() ?? new(),
        App = configuration.GetSection(AppLinkOptions.Section).Get<AppLinkOptions>() ?? new(),
        Rooms = configuration.GetSection(RoomServiceOptions.Section).Get<RoomServiceOptions>() ?? new(),
        Player = configuration.GetSection(PlayerOptions.Section).Get<PlayerOptions>() ?? new(),
        Tournaments = configuration.GetSection(Ludo.Client.Tournaments.TournamentOptions.Section).Get<Ludo.Client.Tournaments.TournamentOptions>() ?? new(),
    };
}
