namespace Ludo.ServiceHost;

/// <summary>
/// The environment a service runs in. Anything but "Development" is production: development keys, development admin keys
/// and the trust-the-form sign-in are refused there.
/// </summary>
public static class ServiceEnvironment
{
    public const string Development = "Development";
    public const string Production = "Production";

    /// <summary>Development values carry this marker, so a service can refuse them wherever they turn up.</summary>
    public const string DevelopmentMarker = "DEVELOPMENT-ONLY";

    public static bool IsDevelopment(string? environment) =>
        string.Equals(environment?.Trim(), Development, StringComparison.OrdinalIgnoreCase);

    public static bool IsDevelopmentValue(string? value) =>
        value is not null && value.Contains(DevelopmentMarker, StringComparison.OrdinalIgnoreCase);
}
