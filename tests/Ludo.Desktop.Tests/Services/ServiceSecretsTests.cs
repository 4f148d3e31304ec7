/*
 * Tests how ServiceSecrets.LoadOrCreate creates, rereads and overrides the secrets file. Each test
 * calls it on a path in a temporary folder of its own, since xUnit builds a new instance per test
 * and disposes it afterwards.
 */
using System.Runtime.Versioning;
using Ludo.Desktop.Services;

namespace Ludo.Desktop.Tests.Services;

public sealed class ServiceSecretsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ludo-secrets-").FullName;
    private string File_ => Path.Combine(_folder, "secrets.json");

    [Fact]
    [SupportedOSPlatform("linux")]
    public void Secrets_are_generated_once_into_an_owner_only_file_and_read_back_after()
    {
        var first = ServiceSecrets.LoadOrCreate(File_, new ServicesSettings());
        // Loosens the file to be readable by everyone, so the mode check below passes only if the
        // second load tightened it again.
        File.SetUnixFileMode(File_, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var second = ServiceSecrets.LoadOrCreate(File_, new ServicesSettings());

        Assert.Equal(first, second);
        // Four distinct values rule out one generated value being reused for several purposes.
        Assert.Equal(4, new[] { first.BackendTokenSigningKey, first.BackendAdminKey, first.PaymentGatewayKeyId, first.PaymentGatewayKeySecret }.Distinct().Count());
        Assert.True(first.BackendTokenSigningKey.Length >= 32, "the backend wants at least 32 bytes of key");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(File_));
        // A record-like dump of the object could end up in a log, so its text must leave the
        // secret out.
        Assert.DoesNotContain(first.PaymentGatewayKeySecret, first.ToString());
    }

    [Fact]
    public void A_configured_secret_wins_over_the_file_and_is_not_written_to_it()
    {
        var stored = ServiceSecrets.LoadOrCreate(File_, new ServicesSettings());
        // The file already exists here, so this shows the override applied on a read; the key id
        // still comes from the file.
        var configured = ServiceSecrets.LoadOrCreate(File_, new ServicesSettings { PaymentGatewayKeySecret = "from-the-environment-0123456789" });

        Assert.Equal("from-the-environment-0123456789", configured.PaymentGatewayKeySecret);
        Assert.Equal(stored.PaymentGatewayKeyId, configured.PaymentGatewayKeyId);
        Assert.DoesNotContain("from-the-environment", File.ReadAllText(File_));
    }

    [Fact]
    public void A_broken_file_is_refused_without_repeating_its_text()
    {
        // The JSON stops inside a string, as after an interrupted write. The unfinished value
        // serves as a marker to look for in the error.
        File.WriteAllText(File_, "{ \"BackendAdminKey\": \"half-written-secret");

        var failure = Assert.Throws<InvalidOperationException>(() => ServiceSecrets.LoadOrCreate(File_, new ServicesSettings()));

        // The path tells the player which file to repair, while the contents must stay out because
        // they may hold a real secret.
        Assert.Contains(File_, failure.Message);
        Assert.DoesNotContain("half-written-secret", failure.Message);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
