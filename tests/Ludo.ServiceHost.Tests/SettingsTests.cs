/*
 * Checks the order in which setting sources override one another, and how the urls setting becomes
 * listen addresses. Variables and arguments are passed in as plain values and the files lie in a
 * temporary folder made for each test case, so the machine's own environment plays no part.
 */
namespace Ludo.ServiceHost.Tests;

public sealed class SettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ludo-settings-").FullName;

    [Theory]
    [InlineData(null, "file", "file")]
    [InlineData("Development", "development file", "development file")]
    [InlineData("Staging", "file", "file")]
    public void Files_then_the_environments_file_then_prefixed_variables_then_the_command_line(string? environment, string expectedA, string expectedB)
    {
        // Each key stops at a different layer: A and B at the environment's file, C at a variable,
        // D at the argument, which also beats a variable. Staging has no file of its own, so A and
        // B stay "file".
        File.WriteAllText(Path.Combine(_folder, "appsettings.json"), """{ "A": "file", "B": "file", "C": "file", "D": "file" }""");
        File.WriteAllText(Path.Combine(_folder, "appsettings.Development.json"), """{ "A": "development file", "B": "development file" }""");
        var variables = new Dictionary<string, string> { ["LUDO_TEST_C"] = "variable", ["LUDO_TEST_D"] = "variable", ["OTHER_D"] = "not ours" };
        if (environment is not null) variables["LUDO_TEST_Environment"] = environment;

        var settings = ServiceConfiguration.Load(["--D=argument"], "LUDO_TEST_", _folder, variables);

        Assert.Equal((environment ?? "Production", expectedA, expectedB, "variable", "argument"),
            (settings["Environment"], settings["A"], settings["B"], settings["C"], settings["D"]));
    }

    /// <summary>
    /// A null expectation marks a value that must be refused; several addresses are separated by
    /// semicolons.
    /// </summary>
    public static TheoryData<string, string?> Addresses => new()
    {
        { "http://127.0.0.1:5081", "127.0.0.1:5081" },
        { "http://localhost:5081", "127.0.0.1:5081" },
        { "http://*:5081;http://[::1]:5082", "0.0.0.0:5081 [::1]:5082" },
        { "https://127.0.0.1:5081", null },
        { "http://127.0.0.1:5081/base", null },
        { "http://example.com:5081", null },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void The_urls_setting_wins_over_host_and_port_and_takes_plain_http_addresses_only(string urls, string? expected)
    {
        if (expected is null)
        {
            // Host and port are valid here, so the exception shows that a bad urls value is not
            // passed over in their favour.
            Assert.Equal("urls", Assert.Throws<ServiceSettingsException>(() => ListenAddress.Resolve("127.0.0.1", 5080, urls)).Setting);
            return;
        }
        var found = ListenAddress.Resolve("127.0.0.1", 5080, urls);

        Assert.Equal(expected, string.Join(" ", found.Select(a => new System.Net.IPEndPoint(a.Address, a.Port).ToString())));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
