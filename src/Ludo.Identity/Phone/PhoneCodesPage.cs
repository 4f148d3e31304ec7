using System.Globalization;
using System.Net;
using System.Text;
using Ludo.Identity.Http;

namespace Ludo.Identity.Phone;

/// <summary>The local "SMS inbox": codes waiting to be typed, for whoever tests on this machine.</summary>
internal static class PhoneCodesPage
{
    /// <summary>
    /// <c>GET /phone/codes</c> — HTML list of pending codes (masked number, code, time left, attempts left), refreshed
    /// every 5 seconds. Served only to loopback clients; anyone else gets 404.
    /// </summary>
    public static IResult Show(HttpContext context, PhoneVerifications verifications, TimeProvider time)
    {
        if (context.Connection.RemoteIpAddress is not { } remote || !IPAddress.IsLoopback(remote))
            return Results.NotFound();

        var now = time.GetUtcNow();
        var pending = verifications.Pending();
        var html = new StringBuilder("""<main class="card wide"><h1>Verification codes</h1><p class="sub">Codes "sent by SMS", newest first</p>""");
        if (pending.Count == 0)
        {
            html.Append("""<p class="empty">No code is waiting.</p>""");
        }
        else
        {
            html.Append("<table><thead><tr><th>Number</th><th>Code</th><th>Expires in</th><th>Attempts left</th></tr></thead><tbody>");
            foreach (var code in pending)
            {
                var left = code.ExpiresAt - now;
                html.Append(CultureInfo.InvariantCulture,
                    $"""<tr><td>{HtmlPage.Encode(code.MaskedNumber)}</td><td class="code">{code.Code}</td><td>{(int)left.TotalMinutes}:{left.Seconds:D2}</td><td>{code.AttemptsLeft}</td></tr>""");
            }
            html.Append("</tbody></table>");
        }
        html.Append("""<p class="note">This page refreshes itself every 5 seconds.</p></main>""");
        return HtmlPage.Result(context, "Verification codes", html.ToString(), extraHead: """<meta http-equiv="refresh" content="5">""");
    }
}
