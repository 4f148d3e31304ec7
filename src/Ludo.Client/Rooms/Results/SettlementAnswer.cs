using Ludo.Client.Common.Backend;

namespace Ludo.Client.Rooms.Results;

public enum SettlementState
{
    /// <summary>Not answered yet (no connection, a server error, or the room's result is not in): it is sent again.</summary>
    Pending,

    /// <summary>The backend confirmed the result.</summary>
    Confirmed,

    /// <summary>The backend refused it for good; sending it again would change nothing.</summary>
    Refused,
}

/// <summary>How one attempt to settle a match ended, and what it means for the next.</summary>
public sealed record SettlementAnswer(SettlementState State, BackendResponse Response)
{
    /// <summary>The backend's word that the room's result is not in yet.</summary>
    public const string NotYetStatus = "pending";

    public static SettlementAnswer Judge(BackendResponse response) => new(StateOf(response), response);

    private static SettlementState StateOf(BackendResponse response)
    {
        if (response.Outcome == BackendOutcome.NetworkError) return SettlementState.Pending;
        if (response.Outcome == BackendOutcome.HttpError)
        {
            // A timeout, a rate limit or a server fault may pass; any other refusal of the request stands.
            return response.StatusCode is 408 or 429 or >= 500 ? SettlementState.Pending : SettlementState.Refused;
        }
        if (response.IsStatus(BackendStatus.Success)) return SettlementState.Confirmed;
        // An answer that is not the backend's JSON came from something in between: try again.
        if (response.Json is null || response.IsStatus(NotYetStatus)) return SettlementState.Pending;
        return SettlementState.Refused;
    }
}
