using System.Security.Cryptography;
using System.Text;
using Microsoft.IdentityModel.Tokens;

namespace Ludo.Identity.Keys;

/// <summary>The service's RSA key pair; its key id is the RFC 7638 thumbprint, so it stays the same across restarts.</summary>
internal sealed class SigningKey : IDisposable
{
    private readonly RSA _rsa;

    public SigningKey(RSA rsa)
    {
        _rsa = rsa;
        var publicPart = rsa.ExportParameters(includePrivateParameters: false);
        Modulus = Base64UrlEncoder.Encode(publicPart.Modulus);
        Exponent = Base64UrlEncoder.Encode(publicPart.Exponent);
        KeyId = Thumbprint(Modulus, Exponent);
        SecurityKey = new RsaSecurityKey(rsa) { KeyId = KeyId };
        Credentials = new SigningCredentials(SecurityKey, SecurityAlgorithms.RsaSha256);
    }

    public string KeyId { get; }

    /// <summary>Base64url modulus <c>n</c> of the public key.</summary>
    public string Modulus { get; }

    /// <summary>Base64url exponent <c>e</c> of the public key.</summary>
    public string Exponent { get; }

    public RsaSecurityKey SecurityKey { get; }

    public SigningCredentials Credentials { get; }

    public string ExportPrivateKeyPem() => _rsa.ExportPkcs8PrivateKeyPem();

    public void Dispose() => _rsa.Dispose();

    private static string Thumbprint(string modulus, string exponent)
    {
        // Members in lexicographic order, no whitespace, as RFC 7638 requires.
        var canonical = $$"""{"e":"{{exponent}}","kty":"RSA","n":"{{modulus}}"}""";
        return Base64UrlEncoder.Encode(SHA256.HashData(Encoding.UTF8.GetBytes(canonical)));
    }
}
