using System.Collections;
using Ludo.Engine.Elements;
using Ludo.Engine.Routines;

namespace Ludo.Client.Common.Backend;

/// <summary>
/// One backend request, owned by the routine that sends it:
/// <code>
/// var request = BackendRequest.Post(BackendPaths.WalletHistory).Field("player_id", id);
/// yield return request.Send(this);
/// if (request.Response.Failed) ...
/// </code>
/// The answer is handed over on the main thread when the routine resumes; a routine stopped first
/// (its element disabled or destroyed) never sees it, and the answer has no effect. No timeout, no retry.
/// </summary>
public sealed class BackendRequest
{
    private readonly List<KeyValuePair<string, string>> _fields = new();
    private readonly List<FilePart> _files = new();
    private BackendResponse? _response;

    private BackendRequest(bool isGet, string path, string? baseUrl)
    {
        if (!path.StartsWith(BackendPaths.Prefix, StringComparison.Ordinal))
            throw new ArgumentException($"A backend path starts with \"{BackendPaths.Prefix}\": '{path}'.", nameof(path));
        IsGet = isGet;
        Path = path;
        Url = (baseUrl ?? GameManager.Instance.adminurl) + path;
    }

    /// <summary>A form POST to the base URL setting (read now) + <paramref name="path"/>.</summary>
    /// <param name="baseUrl">A screen's own copy of the base URL (the sign-in screen keeps one); by default the setting.</param>
    public static BackendRequest Post(string path, string? baseUrl = null) => new(isGet: false, path, baseUrl);

    /// <summary>A GET with no body.</summary>
    public static BackendRequest Get(string path, string? baseUrl = null) => new(isGet: true, path, baseUrl);

    public string Path { get; }
    public string Url { get; }
    public bool IsGet { get; }

    /// <summary>Every path but the sign-in carries the bearer header.</summary>
    public bool SendsAuthorization => Path != BackendPaths.Login;

    public HttpErrorStyle ErrorStyle { get; private set; } = HttpErrorStyle.Fails;

    /// <summary>The form fields in the order they were added.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    /// <summary>The attached files; any makes the body a multipart form.</summary>
    public IReadOnlyList<FilePart> Files => _files;

    /// <summary>Adds a text field; fields are sent in the order added.</summary>
    public BackendRequest Field(string name, string value)
    {
        RequireBody();
        _fields.Add(new(name, value));
        return this;
    }

    /// <summary>Attaches a file, which makes the body a multipart form.</summary>
    public BackendRequest File(string field, string fileName, byte[] bytes, string contentType = "application/octet-stream")
    {
        RequireBody();
        _files.Add(new FilePart(field, fileName, bytes, contentType));
        return this;
    }

    /// <summary>Parses an HTTP error page like an answer instead of failing on it.</summary>
    public BackendRequest ParseHttpErrors()
    {
        ErrorStyle = HttpErrorStyle.ParsedAsAnswer;
        return this;
    }

    /// <summary>Sends through the <see cref="IBackendTransport"/> registered with the element's host; yield the result.</summary>
    public IEnumerator Send(Element sender) => Send(sender.Host.GetService<IBackendTransport>());

    /// <summary>Sends at once; the returned routine body ends when the answer has been handed over.</summary>
    public IEnumerator Send(IBackendTransport client)
    {
        if (Transfer is not null) throw new InvalidOperationException($"The request to {Path} was already sent.");
        Transfer = client.Start(this);
        return HandOver(Transfer);
    }

    public bool HasResponse => _response is not null;

    /// <summary>The answer, once the routine that sent the request has resumed.</summary>
    public BackendResponse Response => _response ?? throw new InvalidOperationException($"The request to {Path} has no answer yet.");

    /// <summary>The transfer in flight, for tests that must know the answer arrived.</summary>
    internal Task<BackendResponse>? Transfer { get; private set; }

    private IEnumerator HandOver(Task<BackendResponse> transfer)
    {
        yield return new WaitForTask(transfer);
        _response = transfer.GetAwaiter().GetResult();
    }

    private void RequireBody()
    {
        if (IsGet) throw new InvalidOperationException($"A GET to {Path} carries no body.");
        if (Transfer is not null) throw new InvalidOperationException($"The request to {Path} was already sent.");
    }

    public sealed record FilePart(string Field, string FileName, byte[] Bytes, string ContentType);
}
