using Ludo.Backend.Api;

namespace Ludo.Backend.Hosting;

/// <summary>Turns failures into a short JSON answer; the stack trace goes to the log, never to the client.</summary>
internal sealed class ErrorAnswers(RequestDelegate next, ILogger<ErrorAnswers> log)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (Exception error) when (!context.Response.HasStarted && error is BadHttpRequestException or InvalidDataException)
        {
            context.Response.StatusCode = error is BadHttpRequestException bad ? bad.StatusCode : StatusCodes.Status400BadRequest;
            await context.Response.WriteAsJsonAsync(new { status = "fail", message = "The request could not be read" }, Answers.Json);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The caller went away; nothing to answer.
        }
        catch (Exception error) when (!context.Response.HasStarted)
        {
            log.LogError(error, "Request {Method} {Path} failed", context.Request.Method, context.Request.Path);
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            await context.Response.WriteAsJsonAsync(new { status = "error", message = "Something went wrong, try again" }, Answers.Json);
        }
    }
}
