/*
 * Runs one browser sign-in from start to finish. RunAsync listens on a loopback port, opens the
 * page and accepts connections; AnswerAsync turns each connection's request into an answer, or
 * null to keep waiting. Connections are read side by side and meet in one TaskCompletionSource,
 * where the first answer wins and ends the loop. The listener has to start before the page opens,
 * because its port is part of the return address. A browser that cannot start, a timeout and a
 * cancellation all come back as an IdentityAnswer.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Ludo.Client.Account;
using Microsoft.Extensions.Logging;
using Microsoft.IdentityModel.Tokens;

namespace Ludo.Desktop.Platform;

/// <summary>
/// The desktop's account sign-in: the identity service's sign-in page opens in the system browser with a loopback
/// return address on a port this app listens on for that one answer (the id token and the state it was sent with).
/// An answer with another state is refused and the wait goes on; after <see cref="Patience"/> it is given up.
/// </summary>
public sealed class BrowserAccountSignIn(ILogger log, string browserCommand = BrowserAccountSignIn.DefaultBrowser) : IAccountSignIn
{
    public const string DefaultBrowser = "xdg-open";
    /// <summary>
    /// Used both to build the return address and to recognise the request that comes back, so the
    /// two cannot drift apart.
    /// </summary>
    public const string CallbackPath = "/signed-in";
    /// <summary>
    /// Size of the read buffer, and so the most that is read of one request.
    /// </summary>
    private const int MaxRequestBytes = 16 * 1024;
    /// <summary>
    /// Ends a single silent connection without touching the overall wait.
    /// </summary>
    private static readonly TimeSpan ConnectionPatience = TimeSpan.FromSeconds(10);

    /// <summary>How long the player has to finish in the browser.</summary>
    public TimeSpan Patience { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>
    /// The caller's token goes to RunAsync and not to Task.Run, so cancelling yields a Cancelled
    /// answer instead of a cancelled task.
    /// </summary>
    public Task<IdentityAnswer<AccountToken>> SignInAsync(Uri signInPage, AccountSignInConfiguration configuration, CancellationToken cancellation) =>
        Task.Run(() => RunAsync(signInPage, cancellation), CancellationToken.None);

    private async Task<IdentityAnswer<AccountToken>> RunAsync(Uri signInPage, CancellationToken cancellation)
    {
        // Port 0 lets the system pick a free port; the real number can be read only after Start.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // 24 random bytes become 32 URL-safe characters, new for each attempt, which tie an answer
        // to this sign-in.
        var state = Base64UrlEncoder.Encode(RandomNumberGenerator.GetBytes(24));
        var returnTo = $"http://127.0.0.1:{port}{CallbackPath}";
        // The query is appended with its own question mark, so signInPage must come without one.
        // The return address is escaped because it holds colons and slashes.
        var page = $"{signInPage.AbsoluteUri}?return_to={Uri.EscapeDataString(returnTo)}&state={Uri.EscapeDataString(state)}";
        if (!Open(page, out var failure)) return IdentityAnswer<AccountToken>.Faulted(failure);
        log.LogInformation("Sign-in page opened in the browser; waiting on port {Port}", port);

        // Fires when the caller cancels or when Patience runs out; the catch below tells the two
        // apart by the caller's own token.
        using var patience = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        patience.CancelAfter(Patience);
        // Keeps the accept loop from resuming inside a connection's TrySetResult call.
        var answered = new TaskCompletionSource<IdentityAnswer<AccountToken>>(TaskCreationOptions.RunContinuationsAsynchronously);
        var connections = new List<Task>();
        try
        {
            // Browsers open spare connections that never send a request: each connection is read on its own.
            while (!answered.Task.IsCompleted)
            {
                var accepted = listener.AcceptTcpClientAsync(patience.Token).AsTask();
                // An answer wakes the loop even while an accept is pending; the finally block then
                // cancels that accept.
                if (await Task.WhenAny(accepted, answered.Task) != accepted) break;
                var client = await accepted;
                // Started with no token, so the body runs and disposes the client even if the wait
                // has just been cancelled.
                connections.Add(Task.Run(async () =>
                {
                    using (client)
                    using (var reading = CancellationTokenSource.CreateLinkedTokenSource(patience.Token))
                    {
                        reading.CancelAfter(ConnectionPatience);
                        try
                        {
                            // Two connections may both bring an answer; TrySetResult keeps the
                            // first and ignores the other without throwing.
                            if (await AnswerAsync(client, state, reading.Token) is { } answer) answered.TrySetResult(answer);
                        }
                        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
                        {
                            // A connection that breaks off or stays silent is no answer.
                        }
                    }
                }, CancellationToken.None));
            }
            return await answered.Task;
        }
        catch (OperationCanceledException)
        {
            return IdentityAnswer<AccountToken>.Cancelled(cancellation.IsCancellationRequested ? "started again" : "no answer from the browser in time");
        }
        finally
        {
            // Cancelling first stops silent reads, which could otherwise hold up the return for
            // ten seconds. Waiting next keeps the token source alive until the connections that
            // use it are done. The accepted answer's page is already written by then, since
            // AnswerAsync replies before it returns.
            patience.Cancel();
            await Task.WhenAll(connections);
        }
    }

    /// <summary>Reads one request; null when it was not the answer (another path, another state) and the wait goes on.</summary>
    private static async Task<IdentityAnswer<AccountToken>?> AnswerAsync(TcpClient client, string state, CancellationToken cancellation)
    {
        var stream = client.GetStream();
        var target = await ReadRequestTargetAsync(stream, cancellation);
        // The target is relative, so it is resolved against a base to split path from query. A
        // browser's request for a site icon, for example, has another path, gets 404 and leaves
        // the wait running.
        if (target is null || !Uri.TryCreate(new Uri("http://127.0.0.1/"), target, out var uri) || uri.AbsolutePath != CallbackPath)
        {
            await ReplyAsync(stream, 404, "Not here", "This address only takes the answer of the Ludo sign-in.", cancellation);
            return null;
        }
        var query = ParseQuery(uri.Query);
        // The state is checked before anything else is read from the query, so a request without
        // it can neither complete nor fail the sign-in. The comparison's duration does not depend
        // on where the bytes differ.
        if (!query.TryGetValue("state", out var echoed) || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(echoed), Encoding.UTF8.GetBytes(state)))
        {
            await ReplyAsync(stream, 400, "Sign-in not accepted", "This answer does not belong to the sign-in Ludo started. Start it again from the game.", cancellation);
            return null;
        }
        // The state matched, so this is the real answer: a missing token ends the wait with a
        // fault instead of returning null.
        if (!query.TryGetValue("id_token", out var idToken) || idToken.Length == 0)
        {
            await ReplyAsync(stream, 400, "Sign-in did not complete", "No account came back. Go back to Ludo and try again.", cancellation);
            return IdentityAnswer<AccountToken>.Faulted("The sign-in page answered without an id token.");
        }
        await ReplyAsync(stream, 200, "Signed in", "You are signed in. Go back to Ludo; you can close this tab.", cancellation);
        return IdentityAnswer<AccountToken>.Done(new AccountToken(idToken, PictureOf(idToken)));
    }

    private static async Task<string?> ReadRequestTargetAsync(NetworkStream stream, CancellationToken cancellation)
    {
        var buffer = new byte[MaxRequestBytes];
        var length = 0;
        // One read may bring only part of the request head. Reading stops at the blank line that
        // ends it, at the end of the stream, or when the buffer is full.
        while (length < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(length), cancellation);
            if (read == 0) break;
            length += read;
            // Searches all bytes so far, because the blank line can be split between two reads.
            if (Encoding.ASCII.GetString(buffer, 0, length).Contains("\r\n\r\n", StringComparison.Ordinal)) break;
        }
        var head = Encoding.ASCII.GetString(buffer, 0, length);
        var line = head.Split("\r\n", 2)[0].Split(' ');
        // "GET /signed-in?state=x HTTP/1.1" splits into three parts and gives the middle one;
        // another method or number of parts gives null.
        return line is ["GET", var target, _] ? target : null;
    }

    /// <summary>
    /// Title and text go into the HTML unescaped; the callers pass fixed wording only.
    /// </summary>
    private static async Task ReplyAsync(NetworkStream stream, int status, string title, string text, CancellationToken cancellation)
    {
        var body = $"""
            <!doctype html><html><head><meta charset="utf-8"><title>{title}</title></head>
            <body style="font-family:sans-serif;background:#1b2140;color:#f2f4ff;display:grid;place-items:center;height:90vh">
            <main><h1>{title}</h1><p>{text}</p></main></body></html>
            """;
        var bytes = Encoding.UTF8.GetBytes(body);
        // Any status other than 200 and 400 is labelled Not Found, so a new one needs its own arm.
        var reason = status switch { 200 => "OK", 400 => "Bad Request", _ => "Not Found" };
        // The length counts UTF-8 bytes, not characters. The page's address carries the id token,
        // hence the headers against caching and against passing it on as a referrer.
        var header = $"HTTP/1.1 {status} {reason}\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {bytes.Length}\r\n" +
                     "Cache-Control: no-store\r\nReferrer-Policy: no-referrer\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(header), cancellation);
        await stream.WriteAsync(bytes, cancellation);
    }

    private static Dictionary<string, string> ParseQuery(string query)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the first equals sign only, so "a=b=c" gives "a" the value "b=c".
            var parts = pair.Split('=', 2);
            // Plus signs become spaces before unescaping, so an escaped %2B survives as a plus. A
            // repeated name keeps its last value.
            values[Uri.UnescapeDataString(parts[0])] = parts.Length > 1 ? Uri.UnescapeDataString(parts[1].Replace('+', ' ')) : "";
        }
        return values;
    }

    // The picture address is only shown; the token itself is verified by the identity service and the backend.
    private static string PictureOf(string idToken)
    {
        try
        {
            // The claims are the middle of three dot-separated parts. Any other shape gives an
            // empty payload, which the JSON parser rejects, so the result is an empty string.
            var payload = idToken.Split('.') is [_, var body, _] ? Base64UrlEncoder.DecodeBytes(body) : [];
            using var claims = JsonDocument.Parse(payload);
            return claims.RootElement.TryGetProperty("picture", out var picture) && picture.ValueKind == JsonValueKind.String ? picture.GetString()! : "";
        }
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException)
        {
            return "";
        }
    }

    /// <summary>
    /// True means the command was started, not that a page appeared.
    /// </summary>
    private bool Open(string page, out string failure)
    {
        failure = "";
        // No shell: the address is one argument, whatever it holds.
        var start = new ProcessStartInfo(browserCommand) { UseShellExecute = false, ArgumentList = { page } };
        try
        {
            // Disposing releases only this app's handle; the started program keeps running.
            Process.Start(start)?.Dispose();
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            failure = $"Could not open the browser with {browserCommand}: {e.Message}";
            log.LogWarning("Could not open the sign-in page with {Command}: {Error}", browserCommand, e.Message);
            return false;
        }
    }
}
