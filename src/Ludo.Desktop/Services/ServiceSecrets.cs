using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ludo.Desktop.Services;

/// <summary>
/// Secrets of the embedded services. A value set in the settings (the environment) wins; any other is generated on
/// first start and kept in a file only its owner can read, so every window and every restart uses the same ones.
/// </summary>
internal sealed record ServiceSecrets
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    public string BackendTokenSigningKey { get; init; } = "";
    public string BackendAdminKey { get; init; } = "";
    public string PaymentGatewayKeyId { get; init; } = "";
    public string PaymentGatewayKeySecret { get; init; } = "";

    /// <summary>The room server's key for reporting match results to the backend.</summary>
    public string RoomResultKey { get; init; } = "";

    [JsonIgnore]
    public GatewayKey GatewayKey => new(PaymentGatewayKeyId, PaymentGatewayKeySecret);

    public override string ToString() => $"ServiceSecrets(gateway key {PaymentGatewayKeyId})";

    /// <summary>Reads the file (creating or completing it when needed), then lays the configured values over it.</summary>
    public static ServiceSecrets LoadOrCreate(string path, ServicesSettings settings)
    {
        var stored = File.Exists(path) ? Read(path) : new ServiceSecrets();
        var complete = stored with
        {
            BackendTokenSigningKey = Or(stored.BackendTokenSigningKey, () => Random(48)),
            BackendAdminKey = Or(stored.BackendAdminKey, () => Random(24)),
            PaymentGatewayKeyId = Or(stored.PaymentGatewayKeyId, () => "rzp_test_" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(7))),
            PaymentGatewayKeySecret = Or(stored.PaymentGatewayKeySecret, () => Random(24)),
            RoomResultKey = Or(stored.RoomResultKey, () => Random(24)),
        };
        if (complete != stored) Write(path, complete);
        else TightenPermissions(path);

        return complete with
        {
            BackendTokenSigningKey = Or(settings.BackendTokenSigningKey, () => complete.BackendTokenSigningKey),
            BackendAdminKey = Or(settings.BackendAdminKey, () => complete.BackendAdminKey),
            PaymentGatewayKeyId = Or(settings.PaymentGatewayKeyId, () => complete.PaymentGatewayKeyId),
            PaymentGatewayKeySecret = Or(settings.PaymentGatewayKeySecret, () => complete.PaymentGatewayKeySecret),
            RoomResultKey = Or(settings.RoomResultKey, () => complete.RoomResultKey),
        };
    }

    private static string Or(string value, Func<string> fallback) => string.IsNullOrWhiteSpace(value) ? fallback() : value;

    private static string Random(int bytes) => Convert.ToBase64String(RandomNumberGenerator.GetBytes(bytes))
        .TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static ServiceSecrets Read(string path)
    {
        try
        {
            return JsonSerializer.Deserialize<ServiceSecrets>(File.ReadAllText(path), Json) ?? new ServiceSecrets();
        }
        catch (JsonException)
        {
            // The message names the file only: its text may hold a secret.
            throw new InvalidOperationException($"The service secrets file {path} is not readable JSON; fix or delete it.");
        }
    }

    private static void Write(string path, ServiceSecrets secrets)
    {
        var temporary = $"{path}.{Guid.NewGuid():N}.tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        using (var writer = new StreamWriter(temporary, System.Text.Encoding.UTF8, options))
        {
            writer.Write(JsonSerializer.Serialize(secrets, Json));
        }
        File.Move(temporary, path, overwrite: true);
    }

    private static void TightenPermissions(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        if ((File.GetUnixFileMode(path) & ~OwnerOnly) != 0) File.SetUnixFileMode(path, OwnerOnly);
    }
}
