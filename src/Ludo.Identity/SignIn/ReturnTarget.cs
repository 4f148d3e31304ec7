using System.Net;

namespace Ludo.Identity.SignIn;

/// <summary>
/// Where the sign-in page may send its result: only a plain http URL on this machine
/// (127.0.0.0/8, localhost, [::1]), so an id token can never be handed to another host.
/// </summary>
internal static class ReturnTarget
{
    private const int MaxLength = 2048;

    public static bool TryParse(string? raw, out Uri target)
    {
        target = null!;
        if (string.IsNullOrEmpty(raw) || raw.Length > MaxLength) return false;
        if (!Uri.TryCreate(raw, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp || uri.UserInfo.Length > 0 || uri.Fragment.Length > 0) return false;
        if (!IsLoopbackHost(uri)) return false;
        target = uri;
        return true;
    }

    /// <summary>The target with <c>id_token</c> and, when given, <c>state</c> added to its query.</summary>
    public static string WithResult(Uri target, string idToken, string? state)
    {
        var separator = target.Query.Length > 1 ? "&" : target.Query.Length == 1 ? "" : "?";
        var result = $"{target.AbsoluteUri}{separator}id_token={Uri.EscapeDataString(idToken)}";
        return state is null ? result : $"{result}&state={Uri.EscapeDataString(state)}";
    }

    private static bool IsLoopbackHost(Uri uri) => uri.HostNameType switch
    {
        UriHostNameType.Dns => string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase),
        UriHostNameType.IPv4 or UriHostNameType.IPv6 =>
            IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address),
        _ => false,
    };
}
