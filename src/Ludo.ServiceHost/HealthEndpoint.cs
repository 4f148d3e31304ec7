namespace Ludo.ServiceHost;

/// <summary><c>GET /health</c>: 200 with the service's own facts when its check passes, 503 naming the failure when it does not.</summary>
public static class HealthEndpoint
{
    public const string Path = "/health";

    /// <param name="check">Reads what the service depends on (its database) and returns fields to add to the answer.</param>
    public static IEndpointConventionBuilder MapServiceHealth(this IEndpointRouteBuilder app, string service,
        Func<HttpContext, CancellationToken, Task<IReadOnlyDictionary<string, object?>>>? check = null) =>
        app.MapGet(Path, async (HttpContext http, ILoggerFactory loggers) =>
        {
            var answer = new Dictionary<string, object?> { ["status"] = "ok", ["service"] = service };
            if (check is null) return Results.Json(answer);
            try
            {
                foreach (var (key, value) in await check(http, http.RequestAborted)) answer[key] = value;
                return Results.Json(answer);
            }
            catch (Exception failure) when (failure is not OperationCanceledException)
            {
                loggers.CreateLogger(typeof(HealthEndpoint).FullName!).LogWarning("Health check of the {Service} failed: {Failure}", service, failure.Message);
                return Results.Json(new { status = "unavailable", service, reason = failure.GetType().Name }, statusCode: StatusCodes.Status503ServiceUnavailable);
            }
        });
}
