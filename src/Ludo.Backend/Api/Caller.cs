using Ludo.Backend.Security;

namespace Ludo.Backend.Api;

/// <summary>The player a request's bearer token names, checked before any handler runs.</summary>
internal static class Caller
{
    private const string ItemKey = "ludo.player";

    public static long PlayerId(this HttpContext context) => (long)context.Items[ItemKey]!;

    /// <summary>Endpoint filter of the "/api" group: 401 with a JSON body unless the token is good.</summary>
    public static async ValueTask<object?> RequireToken(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var context = invocation.HttpContext;
        var tokens = context.RequestServices.GetRequiredService<TokenService>();
        var header = context.Request.Headers.Authorization.ToString();
        var token = header.StartsWith("Bearer ", StringComparison.Ordinal) ? header["Bearer ".Length..].Trim() : "";
        var check = tokens.Check(token, out var playerId);
        if (check != TokenCheck.Valid)
        {
            return Answers.Unauthorized(check switch
            {
                TokenCheck.Missing => "A bearer token is required",
                TokenCheck.Expired => "The token has expired, sign in again",
                _ => "The token is not valid",
            });
        }
        context.Items[ItemKey] = playerId;
        return await next(invocation);
    }

    /// <summary>
    /// For requests that act for a player: the form's "player_id" must be the token's own player.
    /// Returns the refusal to send, or null when the request may go on.
    /// </summary>
    public static IResult? RequireSelf(this HttpContext context, RequestForm form)
    {
        if (!form.TryId("player_id", out var claimed))
        {
            return Answers.BadRequest("player_id is required");
        }
        return claimed == context.PlayerId() ? null : Answers.Forbidden("player_id does not belong to this token");
    }
}
