using Ludo.Backend.Api;
using Ludo.ServiceHost;

namespace Ludo.Backend.Hosting;

/// <summary>The backend's answers to a failed request, in the shape the client reads ("status" and "message").</summary>
internal static class ErrorAnswers
{
    public static readonly ErrorBodies Bodies = new(
        Unreadable: _ => new Failure("fail", "The request could not be read"),
        Failed: () => new Failure("error", "Something went wrong, try again"));

    internal sealed record Failure(string Status, string Message);
}
