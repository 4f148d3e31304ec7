using System.Collections;

namespace Ludo.ServiceHost;

/// <summary>
/// A service's settings, read once: <c>appsettings.json</c> beside the program, then <c>appsettings.{Environment}.json</c>, then
/// environment variables with the service's prefix (<c>__</c> between section and key), then the command line. The environment
/// is the <c>Environment</c> setting, else ASPNETCORE_ENVIRONMENT or DOTNET_ENVIRONMENT, else Production.
/// </summary>
public static class ServiceConfiguration
{
    public const string EnvironmentKey = "Environment";

    /// <param name="environmentVariables">The process's variables when null; a test passes its own.</param>
    public static IConfigurationRoot Load(string[] args, string prefix, string baseDirectory, IDictionary? environmentVariables = null)
    {
        var variables = environmentVariables ?? System.Environment.GetEnvironmentVariables();
        var prefixed = Prefixed(variables, prefix);
        var first = Layers(new ConfigurationBuilder(), args, baseDirectory, environmentName: null, prefixed).Build();
        var environment = first[EnvironmentKey];
        if (string.IsNullOrWhiteSpace(environment)) environment = Variable(variables, "ASPNETCORE_ENVIRONMENT");
        if (string.IsNullOrWhiteSpace(environment)) environment = Variable(variables, "DOTNET_ENVIRONMENT");
        if (string.IsNullOrWhiteSpace(environment)) environment = ServiceEnvironment.Production;

        var builder = Layers(new ConfigurationBuilder(), args, baseDirectory, environment, prefixed);
        builder.AddInMemoryCollection([KeyValuePair.Create<string, string?>(EnvironmentKey, environment)]);
        return builder.Build();
    }

    /// <summary>Binds <typeparamref name="T"/> from <paramref name="section"/> and from the root, so a prefixed variable needs no section name.</summary>
    public static T Bind<T>(IConfiguration configuration, string? section) where T : new()
    {
        var options = new T();
        try
        {
            if (section is not null) configuration.GetSection(section).Bind(options);
            configuration.Bind(options);
        }
        catch (InvalidOperationException e)
        {
            // The binder names the key and the type, never the value.
            throw new ServiceSettingsException(FirstLine(e.InnerException?.Message ?? e.Message), "");
        }
        return options;
    }

    private static IConfigurationBuilder Layers(IConfigurationBuilder builder, string[] args, string baseDirectory, string? environmentName,
        IEnumerable<KeyValuePair<string, string?>> prefixed)
    {
        builder.SetBasePath(baseDirectory).AddJsonFile("appsettings.json", optional: true);
        if (environmentName is not null) builder.AddJsonFile($"appsettings.{environmentName}.json", optional: true);
        return builder.AddInMemoryCollection(prefixed).AddCommandLine(args);
    }

    private static List<KeyValuePair<string, string?>> Prefixed(IDictionary variables, string prefix)
    {
        var found = new List<KeyValuePair<string, string?>>();
        foreach (DictionaryEntry entry in variables)
        {
            if (entry.Key is string key && key.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
                found.Add(KeyValuePair.Create(key[prefix.Length..].Replace("__", ConfigurationPath.KeyDelimiter, StringComparison.Ordinal), entry.Value as string));
        }
        return found;
    }

    private static string? Variable(IDictionary variables, string name) => variables.Contains(name) ? variables[name] as string : null;

    private static string FirstLine(string text) => text.Split('\n')[0].Trim();
}
