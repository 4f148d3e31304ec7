/*
 * Wraps a page's body markup in a complete HTML document with shared styles and restrictive
 * headers. Result sets the headers on the response at once and returns the document as a result
 * that is written later. Callers build the body themselves and must pass plain text in it through
 * Encode, since only the title is encoded here.
 */
using System.Net;
using System.Text;

namespace Ludo.Identity.Http;

/// <summary>Self-contained HTML answers: inline styles only, nothing loaded from elsewhere, never cached.</summary>
internal static class HtmlPage
{
    /// <summary>
    /// default-src 'none' blocks scripts, images and other loads that have no directive of their
    /// own. The style exception is needed for the inline style block; form-action does not fall
    /// back to default-src, so forms can still be submitted.
    /// </summary>
    private const string Policy = "default-src 'none'; style-src 'unsafe-inline'; frame-ancestors 'none'; base-uri 'none'";

    public static IResult Result(HttpContext context, string title, string body, int status = StatusCodes.Status200OK, string extraHead = "")
    {
        NoStore(context);
        context.Response.Headers.ContentSecurityPolicy = Policy;
        context.Response.Headers["Referrer-Policy"] = "no-referrer";
        context.Response.Headers.XContentTypeOptions = "nosniff";
        // body and extraHead go in as raw markup, which is how the codes page adds its refresh
        // tag. Styles is inserted as a value, so its braces need no escaping in the interpolated
        // string.
        var html = $"""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            {extraHead}
            <title>{Encode(title)}</title>
            <style>{Styles}</style>
            </head>
            <body>
            {body}
            </body>
            </html>
            """;
        return Results.Content(html, "text/html; charset=utf-8", Encoding.UTF8, status);
    }

    public static void NoStore(HttpContext context)
    {
        context.Response.Headers.CacheControl = "no-store";
        context.Response.Headers.Pragma = "no-cache";
    }

    /// <summary>
    /// Null gives an empty string. Quotes are encoded too, so the result also fits inside a quoted
    /// attribute.
    /// </summary>
    public static string Encode(string? text) => WebUtility.HtmlEncode(text ?? "");

    /// <summary>
    /// The class names must match the markup callers write, such as card wide, sub, code and empty
    /// on the codes page, so rename both together. The card takes the smaller of two widths: a
    /// 400px window gives 376px, a 1000px one 440px.
    /// </summary>
    private const string Styles = """
        *{box-sizing:border-box}
        body{margin:0;min-height:100vh;display:flex;align-items:center;justify-content:center;
          background:#f1f3f4;font:15px/1.45 system-ui,-apple-system,"Segoe UI",Roboto,sans-serif;color:#202124}
        .card{background:#fff;width:min(440px,94vw);border-radius:12px;padding:32px 32px 24px;
          box-shadow:0 1px 3px rgba(60,64,67,.3),0 4px 12px rgba(60,64,67,.15)}
        .card.wide{width:min(720px,96vw)}
        h1{font-size:22px;font-weight:500;margin:0 0 4px;text-align:center}
        .sub{color:#5f6368;text-align:center;margin:0 0 24px}
        .error{background:#fce8e6;color:#a50e0e;border-radius:6px;padding:10px 12px;margin:0 0 16px}
        .accounts{list-style:none;margin:0 0 16px;padding:0;border-top:1px solid #dadce0}
        .accounts li{border-bottom:1px solid #dadce0}
        .accounts form{margin:0}
        .account{display:flex;gap:12px;align-items:center;width:100%;padding:12px 8px;border:0;background:none;
          text-align:left;font:inherit;color:inherit;cursor:pointer}
        .account:hover,.account:focus{background:#f8f9fa;outline:none}
        .avatar{flex:none;width:36px;height:36px;border-radius:50%;color:#fff;font-weight:600;
          display:flex;align-items:center;justify-content:center}
        .who{display:flex;flex-direction:column;min-width:0}
        .who span{overflow:hidden;text-overflow:ellipsis;white-space:nowrap}
        .who .mail{color:#5f6368;font-size:13px}
        h2{font-size:15px;font-weight:500;margin:8px 0 12px}
        label{display:block;font-size:13px;color:#5f6368;margin:0 0 12px}
        input{display:block;width:100%;margin-top:4px;padding:10px 12px;border:1px solid #dadce0;border-radius:6px;font:inherit}
        input:focus{outline:2px solid #1a73e8;border-color:transparent}
        button.primary{display:block;margin:16px 0 0 auto;padding:9px 24px;border:0;border-radius:6px;
          background:#1a73e8;color:#fff;font:inherit;font-weight:500;cursor:pointer}
        button.primary:hover{background:#1765cc}
        .note{color:#5f6368;font-size:12px;text-align:center;margin:20px 0 0}
        table{width:100%;border-collapse:collapse}
        th,td{text-align:left;padding:10px 8px;border-bottom:1px solid #dadce0}
        th{font-size:12px;color:#5f6368;font-weight:500;text-transform:uppercase;letter-spacing:.04em}
        .code{font:600 22px/1 ui-monospace,"DejaVu Sans Mono",monospace;letter-spacing:.12em}
        .empty{color:#5f6368;text-align:center;padding:24px 0}
        """;
}
