namespace Ludo.Client.Common.Backend;

/// <summary>How a request ended on the wire.</summary>
public enum BackendOutcome
{
    /// <summary>No answer: no connection, the connection closed, TLS failure, malformed URL.</summary>
    NetworkError,

    /// <summary>An answer with a status code of 400 or above.</summary>
    HttpError,

    /// <summary>An answer with a status code below 400.</summary>
    Completed,
}

/// <summary>What a caller makes of an HTTP error status.</summary>
public enum HttpErrorStyle
{
    /// <summary>An error status is a transport failure, like a network error (most screens).</summary>
    Fails,

    /// <summary>Only a network error fails; an error page is parsed like any answer and judged by its members.</summary>
    ParsedAsAnswer,
}
