namespace Ludo.ServiceHost;

/// <summary>
/// The one error handler of the services: a request that fails answers a short JSON body in the service's own shape, with the
/// stack trace in the log only. A body that cannot be read is the client's fault (400), anything else the service's (500).
/// </summary>
public sealed class JsonErrorHandler(RequestDelegate next, ILogger<JsonErrorHandler> log, ErrorBodies bodies)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The caller went away; nothing to answer.
        }
        catch (Exception error) when (!context.Response.HasStarted && error is BadHttpRequestException or InvalidDataException)
        {
            var status = error is BadHttpRequestException bad ? bad.StatusCode : StatusCodes.Status400BadRequest;
            await WriteAsync(context, status, bodies.Unreadable(status), bodies.Json);
        }
        catch (Exception error) when (!context.Response.HasStarted)
        {
            log.LogError(error, "Request {Method} {Path} failed", context.Request.Method, context.Request.Path);
            await WriteAsync(context, StatusCodes.Status500InternalServerError, bodies.Failed(), bodies.Json);
        }
    }

    private static async Task WriteAsync(HttpContext context, int status, object body, System.Text.Json.JsonSerializerOptions? json)
    {
        context.Response.Clear();
        context.Response.StatusCode = status;
        await context.Response.WriteAsJsonAsync(body, body.GetType(), json);
    }
}

/// <summary>The JSON bodies a service answers with when a request fails, in the shape its clients read.</summary>
public sealed record ErrorBodies(Func<int, object> Unreadable, Func<object> Failed, System.Text.Json.JsonSerializerOptions? Json = null);

public static class JsonErrorHandlerExtensions
{
    /// <summary>Put first in the pipeline, so every later failure passes through it.</summary>
    public static IApplicationBuilder UseJsonErrors(this IApplicationBuilder app, ErrorBodies bodies) =>
        app.UseMiddleware<JsonErrorHandler>(bodies);
}
