/*
 * Gives the service one lasting RSA key. LoadOrCreate reads the file if it exists; otherwise it
 * generates a key, writes it to a temporary file and moves that into place, so another instance
 * does not meet a half-written key. If another instance creates the file first, the new key is
 * discarded and the existing one loaded. The returned SigningKey owns its RSA object and disposes
 * it.
 */
using System.Security.Cryptography;

namespace Ludo.Identity.Keys;

/// <summary>Loads the signing key from its PEM file, creating the file on first start.</summary>
internal static class SigningKeyFile
{
    private const int KeySizeBits = 2048;
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static SigningKey LoadOrCreate(string path, ILogger logger)
    {
        if (File.Exists(path)) return Load(path, logger);

        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var rsa = RSA.Create(KeySizeBits);
        var key = new SigningKey(rsa);
        // Lies in the target's directory, so the move is a plain rename there; the GUID keeps
        // concurrent instances off each other's file.
        var temporary = $"{path}.{Guid.NewGuid():N}.tmp";
        try
        {
            WriteOwnerOnly(temporary, key.ExportPrivateKeyPem());
            // A second instance may have won the race; its key is then the one to keep.
            File.Move(temporary, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Reached only when a key file now exists at path; other I/O failures pass the filter
            // by and go to the caller.
            File.Delete(temporary);
            key.Dispose();
            return Load(path, logger);
        }
        logger.LogInformation("Created signing key {KeyId} in {KeyFile}", key.KeyId, path);
        return key;
    }

    private static SigningKey Load(string path, ILogger logger)
    {
        TightenPermissions(path, logger);
        var rsa = RSA.Create();
        try
        {
            rsa.ImportFromPem(File.ReadAllText(path));
        }
        catch (ArgumentException)
        {
            rsa.Dispose();
            throw new InvalidOperationException($"The signing key file {path} does not hold a PEM RSA private key.");
        }
        catch (CryptographicException)
        {
            rsa.Dispose();
            throw new InvalidOperationException($"The signing key file {path} does not hold a readable RSA private key.");
        }
        var key = new SigningKey(rsa);
        logger.LogInformation("Loaded signing key {KeyId} from {KeyFile}", key.KeyId, path);
        return key;
    }

    private static void WriteOwnerOnly(string path, string contents)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // Setting the mode at creation leaves no moment when the key is on disk with wider rights.
        // The property is not supported on Windows, hence the test.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        using var writer = new StreamWriter(path, System.Text.Encoding.ASCII, options);
        writer.Write(contents);
    }

    private static void TightenPermissions(string path, ILogger logger)
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(path);
        // Only bits beyond owner read and write count: 0644 leaves 0044 and is reset, while 0400
        // leaves nothing and stays.
        if ((mode & ~OwnerOnly) == 0) return;
        File.SetUnixFileMode(path, OwnerOnly);
        logger.LogWarning("Signing key file {KeyFile} was readable by others; its mode is now 0600", path);
    }
}
