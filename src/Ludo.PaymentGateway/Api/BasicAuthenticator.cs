/*
 * Decides whether a basic authorization header carries the configured key id and secret. Refusal
 * parses the header, decodes its base64 part, splits it at a colon and compares both halves
 * through SameBytes, returning at the first step that fails.
 */
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;

namespace Ludo.PaymentGateway.Api;

/// <summary>Checks the HTTP basic header against the configured key pair.</summary>
public sealed class BasicAuthenticator(PaymentGatewayOptions options)
{
    /// <summary>
    /// Encoded once at construction, so later changes to the options are not seen here.
    /// </summary>
    private readonly byte[] _keyId = Encoding.UTF8.GetBytes(options.KeyId);
    private readonly byte[] _keySecret = Encoding.UTF8.GetBytes(options.KeySecret);

    /// <summary>Null when the header carries the right pair, else the description to answer with.</summary>
    public string? Refusal(string? authorization)
    {
        if (!AuthenticationHeaderValue.TryParse(authorization, out var header)
            || !header.Scheme.Equals("Basic", StringComparison.OrdinalIgnoreCase)
            || string.IsNullOrEmpty(header.Parameter))
            return "Please provide your api key for authentication purposes.";

        string pair;
        try
        {
            // Callers build the header from ISO-8859-1 bytes.
            pair = Encoding.Latin1.GetString(Convert.FromBase64String(header.Parameter));
        }
        catch (FormatException)
        {
            return "Please provide your api key for authentication purposes.";
        }

        // Only the first colon separates, so a secret may contain colons: "id:a:b" gives "id" and
        // "a:b".
        var colon = pair.IndexOf(':');
        if (colon < 0) return "Please provide your api key for authentication purposes.";
        if (!SameBytes(pair[..colon], _keyId)) return "The api key provided is invalid";
        if (!SameBytes(pair[(colon + 1)..], _keySecret)) return "Authentication failed";
        return null;
    }

    /// <summary>
    /// The presented text is encoded as UTF-8 because the expected bytes are; different lengths
    /// never match.
    /// </summary>
    private static bool SameBytes(string presented, byte[] expected) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(presented), expected);
}
