/*
 * Plays the backend for tests: it reads one request per connection, records it and answers with
 * whatever Answer returns. The constructor starts AcceptLoop, which gives each connection its own
 * Serve task, so requests are handled alongside the test's own thread. They share the request
 * queue, the reply counter and the hold, a task that Serve awaits between recording a request and
 * answering it. Tests set Answer or call HoldReplies before sending, then inspect Requests, whose
 * records decode forms and multipart parts on demand.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Ludo.Client.Tests.Backend;

/// <summary>What the server answers: a status and body, or closing the connection without a word.</summary>
public sealed record Reply(int Status, string Body, bool Closes = false)
{
    public const string SuccessBody = """{"status":"Success"}""";

    public static Reply Json(string body, int status = 200) => new(status, body);

    /// <summary>
    /// Status and body are placeholders: Serve writes nothing when Closes is set.
    /// </summary>
    public static readonly Reply CloseConnection = new(0, "", Closes: true);
}

/// <summary>One request as it came over the wire.</summary>
public sealed record ReceivedRequest(string Method, string Target, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[] Body)
{
    /// <summary>The header's value exactly as sent (nothing trimmed after the colon's blanks); null when absent.</summary>
    public string? Header(string name) =>
        Headers.Where(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).FirstOrDefault();

    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>The URL-encoded form, decoded, in the order sent.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Form =>
        BodyText.Length == 0
            ? []
            : BodyText.Split('&').Select(pair => pair.Split('=', 2)).Select(kv => KeyValuePair.Create(WebUtility.UrlDecode(kv[0]), WebUtility.UrlDecode(kv.Length > 1 ? kv[1] : ""))).ToList();

    /// <summary>The form as "name=value|name=value", for comparing against a table.</summary>
    public string FormLine => string.Join("|", Form.Select(kv => kv.Key + "=" + kv.Value));

    /// <summary>The parts of a multipart form, in the order sent.</summary>
    public IReadOnlyList<FormPart> Parts()
    {
        var type = MediaTypeHeaderValue.Parse(Header("Content-Type")!);
        // The boundary may arrive quoted, and the quotes are not part of the separator used in the
        // body.
        var boundary = type.Parameters.Single(p => p.Name == "boundary").Value!.Trim('"');
        // Latin-1 maps every byte to one char, so file bytes survive the split.
        var body = Encoding.Latin1.GetString(Body);
        // For boundary b, a body "--b…--b…--b--" splits into an empty start, two parts and a rest
        // beginning with "--". Skip drops the first and the filter drops the last.
        return body.Split("--" + boundary)
            .Skip(1)
            .Where(chunk => !chunk.StartsWith("--", StringComparison.Ordinal))
            .Select(FormPart.Parse)
            .ToList();
    }
}

public sealed record FormPart(string Name, string? FileName, string? ContentType, byte[] Content)
{
    public string Text => Encoding.UTF8.GetString(Content);

    internal static FormPart Parse(string chunk)
    {
        // The first blank line ends the part's headers; later ones belong to the content.
        var split = chunk.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        var headers = chunk[..split].Split("\r\n", StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split(':', 2))
            .ToDictionary(kv => kv[0].Trim(), kv => kv[1].Trim(), StringComparer.OrdinalIgnoreCase);
        var content = chunk[(split + 4)..^2]; // the part ends with CRLF before the next boundary
        var disposition = ContentDispositionHeaderValue.Parse(headers["Content-Disposition"]);
        return new FormPart(disposition.Name!.Trim('"'), disposition.FileName?.Trim('"'),
            headers.GetValueOrDefault("Content-Type"), Encoding.Latin1.GetBytes(content));
    }
}

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 and a free port, written on a plain socket so tests see the
/// request bytes as sent. One request per connection; every answer closes the connection.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private static readonly byte[] HeaderEnd = "\r\n\r\n"u8.ToArray();

    /// <summary>
    /// Port 0 asks the system for a free port, so the real number is known only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<ReceivedRequest> _requests = new();
    /// <summary>
    /// A completed hold lets answers go at once and a pending one delays them. A completion source
    /// completes only once, so HoldReplies replaces it instead of resetting it.
    /// </summary>
    private TaskCompletionSource _hold = new();
    private int _replies;

    public LoopbackServer()
    {
        // Starts released, so a test that never calls HoldReplies gets its answers without
        // waiting.
        _hold.SetResult();
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }
    public string BaseUrl => "http://127.0.0.1:" + Port;

    /// <summary>
    /// Called on a Serve task, not the test's thread, and only after the hold is released, so a
    /// handler set during a hold still applies to the waiting requests.
    /// </summary>
    public Func<ReceivedRequest, Reply> Answer { get; set; } = _ => Reply.Json(Reply.SuccessBody);

    /// <summary>
    /// A snapshot: requests arriving later do not appear in a list already taken.
    /// </summary>
    public IReadOnlyList<ReceivedRequest> Requests => _requests.ToArray();

    /// <summary>Answers (or deliberate closes) that went out.</summary>
    public int RepliesSent => Volatile.Read(ref _replies);

    /// <summary>Requests received from now on wait for <see cref="ReleaseReplies"/> before they are answered.</summary>
    public void HoldReplies() => _hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void ReleaseReplies() => _hold.TrySetResult();

    public void Dispose()
    {
        // Cancelling comes first, because the catch filters test this token to tell a shutdown
        // from a real failure.
        _stop.Cancel();
        _listener.Stop();
        _hold.TrySetResult();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            // Not awaited, so a held request does not keep further connections from being
            // accepted.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        // Leaving this block closes the connection, which is all a CloseConnection reply does.
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                // Taken before the request becomes visible, so a test that sees it in Requests and
                // then calls HoldReplies cannot hold this one back.
                var hold = _hold.Task;
                _requests.Enqueue(request);
                await hold.WaitAsync(_stop.Token);
                var reply = Answer(request);
                if (!reply.Closes)
                {
                    var body = Encoding.UTF8.GetBytes(reply.Body);
                    // The length counts UTF-8 bytes, not characters: a "₹" adds three.
                    var head = $"HTTP/1.1 {reply.Status} {Reason(reply.Status)}\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                    await stream.WriteAsync(body);
                    await stream.FlushAsync();
                }
                Interlocked.Increment(ref _replies);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                // stopped while a request waited
            }
        }
    }

    private static async Task<ReceivedRequest> ReadRequest(NetworkStream stream)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int headerEnd;
        // Headers may arrive over several reads. Searching the whole buffer each time also finds a
        // blank line that was split between two of them.
        while ((headerEnd = buffer.ToArray().AsSpan().IndexOf(HeaderEnd)) < 0)
        {
            var read = await stream.ReadAsync(chunk);
            if (read == 0) throw new IOException("The client closed the connection before its headers ended.");
            buffer.Write(chunk, 0, read);
        }

        var bytes = buffer.ToArray();
        var lines = Encoding.Latin1.GetString(bytes, 0, headerEnd).Split("\r\n");
        var requestLine = lines[0].Split(' ');
        // Only leading blanks are trimmed, so a value such as "Bearer " keeps its trailing one for
        // the tests to see.
        var headers = lines.Skip(1)
            .Select(line => line.Split(':', 2))
            .Select(kv => KeyValuePair.Create(kv[0], kv[1].TrimStart(' ', '\t')))
            .ToList();
        if (headers.Any(h => h.Key.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase)))
            throw new NotSupportedException("The test server reads bodies by Content-Length only.");

        // Without a Content-Length, as in a GET, the body counts as empty.
        var length = int.Parse(headers.Where(h => h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).FirstOrDefault() ?? "0");
        var body = new MemoryStream();
        // The last header read may already hold body bytes. With headerEnd 100 and 150 bytes read,
        // the body starts at 104 and 46 bytes are carried over.
        body.Write(bytes, headerEnd + HeaderEnd.Length, bytes.Length - headerEnd - HeaderEnd.Length);
        while (body.Length < length)
        {
            var read = await stream.ReadAsync(chunk);
            // A client that stops early leaves a shorter body in the record instead of raising an
            // error.
            if (read == 0) break;
            body.Write(chunk, 0, read);
        }
        return new ReceivedRequest(requestLine[0], requestLine[1], headers, body.ToArray());
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        404 => "Not Found",
        500 => "Internal Server Error",
        _ => "Status",
    };
}
