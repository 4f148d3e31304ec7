using System.Reflection;

namespace Ludo.Desktop.Tests.Services;

/// <summary>
/// The services are web projects with an appsettings.json each; a build must still leave the app's own file beside
/// the app, both in its output and here, where the window tests start it.
/// </summary>
public sealed class AppSettingsOutputTests
{
    [Fact]
    public void The_built_app_and_the_tests_carry_the_apps_own_settings_file()
    {
        var desktopOutput = typeof(AppSettingsOutputTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(attribute => attribute.Key == "DesktopOutput").Value!;
        var source = Path.Combine(desktopOutput, "..", "..", "..", "..", "appsettings.json");
        var expected = File.ReadAllText(source);
        Assert.Contains("\"Services\"", expected);

        Assert.Equal(expected, File.ReadAllText(Path.Combine(desktopOutput, "appsettings.json")));
        Assert.Equal(expected, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "appsettings.json")));
    }
}
