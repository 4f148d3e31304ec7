namespace Ludo.ServiceHost;

/// <summary>A setting that is missing or out of range. The message is one line naming the setting, and never holds its value.</summary>
public sealed class ServiceSettingsException(string setting, string rule) : Exception(rule.Length == 0 ? setting : $"{setting} {rule}")
{
    public string Setting { get; } = setting;
}

/// <summary>A start that cannot go on for a reason outside the settings (an unreadable database, a taken port).</summary>
public sealed class ServiceStartException(string message, Exception? inner = null) : Exception(message, inner);
