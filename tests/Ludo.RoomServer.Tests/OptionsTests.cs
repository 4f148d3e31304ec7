/*
 * Checks that RoomServer.Build refuses a bad setting and says which one it is. Each row of Invalid
 * pairs a setting's name with an action that spoils a fresh set of default options, and the theory
 * runs once per row.
 */
namespace Ludo.RoomServer.Tests;

public sealed class OptionsTests
{
    /// <summary>
    /// A row changes one property and leaves the rest at their defaults. The two ConnectionString
    /// rows only choose a mode, so the refusal must name the connection string that mode lacks, not
    /// the mode.
    /// </summary>
    public static TheoryData<string, Action<RoomServerOptions>> Invalid => new()
    {
        { "Port", o => o.Port = 70000 },
        { "BackendBaseUrl", o => o.BackendBaseUrl = "not a url" },
        { "BackendBaseUrl", o => o.BackendBaseUrl = "ftp://127.0.0.1/" },
        { "KeepAliveSeconds", o => o.KeepAliveSeconds = 0 },
        { "ReconnectGraceSeconds", o => o.ReconnectGraceSeconds = -1 },
        { "MaxMessageBytes", o => o.MaxMessageBytes = 10 },
        { "MessagesPerSecond", o => o.MessagesPerSecond = 0 },
        { "Burst", o => o.Burst = 0 },
        { "Clustering:Mode", o => o.Clustering.Mode = "Zookeeper" },
        { "Clustering:ConnectionString", o => o.Clustering.Mode = "AdoNet" },
        { "Clustering:ConnectionString", o => o.Clustering.Mode = "Redis" },
        { "Clustering:AdvertisedAddress", o => o.Clustering.AdvertisedAddress = "somewhere" },
        { "Referee:TurnSeconds", o => o.Referee.TurnSeconds = 0 },
        { "Referee:TickSeconds", o => o.Referee.TickSeconds = 60 },
        { "Referee:ResultUrl", o => o.Referee.ResultUrl = "backend" },
    };

    [Theory]
    [MemberData(nameof(Invalid))]
    public void A_setting_out_of_range_stops_the_build_and_is_named(string setting, Action<RoomServerOptions> spoil)
    {
        var options = new RoomServerOptions();
        spoil(options);

        var refusal = Assert.Throws<Ludo.ServiceHost.ServiceSettingsException>(() => RoomServer.Build(options));

        // The name is looked for with its section in front: the Port row expects "RoomServer:Port"
        // somewhere in the message.
        Assert.Contains("RoomServer:" + setting, refusal.Message);
    }
}
