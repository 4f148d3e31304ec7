/*
 * Runs a service from build to shutdown and turns the outcome into an exit code. RunAsync builds
 * and starts the app inside one try; an exception from either step goes to Describe, whose code it
 * returns after writing the line. A started app runs until shutdown, is disposed and gives 0.
 */
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;

namespace Ludo.ServiceHost;

/// <summary>
/// The body of a service's executable: build, run until stopped, and turn a failed start into one line on standard error
/// (naming the setting at fault) and a non-zero exit code instead of a stack trace.
/// </summary>
public static class ServiceMain
{
    public const int BadSettings = 2;
    public const int StartFailed = 3;

    public static async Task<int> RunAsync(string service, Func<CancellationToken, Task<WebApplication>> build, TextWriter? errors = null)
    {
        errors ??= Console.Error;
        WebApplication app;
        try
        {
            app = await build(CancellationToken.None);
            await app.StartAsync();
        }
        catch (Exception failure)
        {
            var (code, line) = Describe(failure);
            await errors.WriteLineAsync($"{service}: cannot start: {line}");
            return code;
        }
        // Outside the try, so an exception from here on reaches the caller instead of being
        // reported as a failed start.
        await app.WaitForShutdownAsync();
        await app.DisposeAsync();
        return 0;
    }

    internal static (int Code, string Line) Describe(Exception failure)
    {
        // Walks from the outermost exception inwards and the first known type wins: an IOException
        // around an AddressInUseException matches nothing in round one, then gives 3 in round two.
        for (var current = failure; current is not null; current = current.InnerException)
        {
            switch (current)
            {
                case ServiceSettingsException settings:
                    return (BadSettings, settings.Message);
                case Microsoft.Extensions.Options.OptionsValidationException options:
                    return (BadSettings, OneLine(string.Join("; ", options.Failures)));
                case ServiceStartException start:
                    return (StartFailed, OneLine(start.Message));
                case AddressInUseException or SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse }:
                    return (StartFailed, "the port is taken by another program: set Port (or urls) to a free one");
            }
        }
        // No known type in the chain, so the outermost exception is reported.
        return (StartFailed, OneLine($"{failure.GetType().Name}: {failure.Message}"));
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}
