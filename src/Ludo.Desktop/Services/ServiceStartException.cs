namespace Ludo.Desktop.Services;

/// <summary>An embedded service could not start; the message says which and what to change.</summary>
internal sealed class ServiceStartException(string message, Exception? inner = null) : Exception(message, inner);
