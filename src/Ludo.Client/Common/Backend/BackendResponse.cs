using System.Text.Json.Nodes;

namespace Ludo.Client.Common.Backend;

/// <summary>
/// The answer to one backend request, judged as the screens judge it: first the transport outcome,
/// then a member of the body (as a rule "status") against the endpoint's success word.
/// </summary>
public sealed class BackendResponse
{
    private BackendResponse(BackendOutcome outcome, int statusCode, string body, string error, HttpErrorStyle errorStyle)
    {
        Outcome = outcome;
        StatusCode = statusCode;
        Body = body;
        Error = error;
        ErrorStyle = errorStyle;
        Json = BackendJson.ParseObject(body);
    }

    public BackendOutcome Outcome { get; }

    /// <summary>The HTTP status code; 0 when nothing was answered.</summary>
    public int StatusCode { get; }

    /// <summary>The body as text; empty when nothing was answered.</summary>
    public string Body { get; }

    /// <summary>The text a failing routine logs; empty for a completed request.</summary>
    public string Error { get; }

    public HttpErrorStyle ErrorStyle { get; }

    /// <summary>The caller's failure branch: a network error, or an error status unless the caller parses those.</summary>
    public bool Failed => Outcome == BackendOutcome.NetworkError || (Outcome == BackendOutcome.HttpError && ErrorStyle == HttpErrorStyle.Fails);

    /// <summary>The body as one JSON object; null when it is not one (such an answer is never a success).</summary>
    public JsonObject? Json { get; }

    /// <summary>A top-level member as text (see <see cref="BackendJson.Text"/>); null when missing or when the request failed.</summary>
    public string? Text(string member) => Failed ? null : Json.Text(member);

    /// <summary>The member "data" when it is an object (single records).</summary>
    public JsonObject? Data => Failed ? null : Json?["data"] as JsonObject;

    /// <summary>The member "data" when it is an array (lists), in the order the backend sent it.</summary>
    public JsonArray? DataList => Failed ? null : Json?["data"] as JsonArray;

    /// <summary>Whether the member's text is exactly <paramref name="word"/>, case included.</summary>
    public bool IsSuccess(string member, string word) => Text(member) is { } text && string.Equals(text, word, StringComparison.Ordinal);

    /// <summary>Whether "status" is exactly <paramref name="word"/>.</summary>
    public bool IsStatus(string word) => IsSuccess(BackendStatus.Member, word);

    public override string ToString() => Outcome switch
    {
        BackendOutcome.NetworkError => $"network error: {Error}",
        _ => $"{StatusCode}: {Body}",
    };

    /// <summary>Nothing was answered: the server could not be reached or the transfer broke off.</summary>
    public static BackendResponse NetworkFailure(string error, HttpErrorStyle style) =>
        new(BackendOutcome.NetworkError, 0, "", error, style);

    /// <summary>What the server answered; a status of 400 or more is an HTTP error.</summary>
    public static BackendResponse Answer(int statusCode, string statusLine, string body, HttpErrorStyle style) =>
        statusCode >= 400
            ? new(BackendOutcome.HttpError, statusCode, body, statusLine, style)
            : new(BackendOutcome.Completed, statusCode, body, "", style);
}
