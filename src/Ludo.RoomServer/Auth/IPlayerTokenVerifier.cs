namespace Ludo.RoomServer.Auth;

public enum TokenVerdict
{
    Valid,
    Refused,
    /// <summary>The backend could not be asked (down, timed out, failing); the connection is refused for now, nothing is cached.</summary>
    Unavailable,
}

/// <summary>Tells whether a bearer token is the player's: the user id of a connection comes from here, never from the client alone.</summary>
public interface IPlayerTokenVerifier
{
    Task<TokenVerdict> VerifyAsync(string playerId, string token, CancellationToken cancellation);
}
