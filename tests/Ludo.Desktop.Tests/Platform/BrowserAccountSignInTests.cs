/*
 * Tests BrowserAccountSignIn end to end, with a shell script as the browser and HttpClient sending
 * the answer. Browser makes the script and the signer; SignInAsync runs the script with the
 * sign-in address, which OpenedAddress reads back from a file. Query takes the return address and
 * the state out of it, and the test then calls that loopback address as a browser would. The
 * script needs /bin/sh and Unix file modes.
 */
using System.Net;
using System.Net.Sockets;
using System.Runtime.Versioning;
using Ludo.Client.Account;
using Ludo.Desktop.Platform;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Desktop.Tests.Platform;

/// <summary>The loopback answer of the browser sign-in, with the browser played over plain HTTP.</summary>
[SupportedOSPlatform("linux")]
public sealed class BrowserAccountSignInTests : IDisposable
{
    private static readonly AccountSignInConfiguration Configuration = new("ludo-desktop", true, true, false);
    private static readonly Uri Page = new("http://127.0.0.1:5070/signin");
    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own folder for the script and the
    /// address file.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("ludo-browser-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>A "browser" that writes down the address it was asked to open.</summary>
    private (BrowserAccountSignIn SignIn, string UrlFile) Browser(TimeSpan? patience = null)
    {
        var urlFile = Path.Combine(_folder, "url.txt");
        var script = Path.Combine(_folder, "browser.sh");
        // The address goes to printf as an argument, not as its format, because percent escapes
        // such as %3A would otherwise be read as directives.
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s' \"$1\" > '{urlFile}'\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return (new BrowserAccountSignIn(NullLogger.Instance, script) { Patience = patience ?? TimeSpan.FromSeconds(20) }, urlFile);
    }

    private static async Task<Uri> OpenedAddress(string urlFile)
    {
        // Polls for about 5 seconds (200 × 25 ms). The length is checked because the shell creates
        // the file before printf fills it; if nothing arrives, the next line throws.
        for (var i = 0; i < 200 && !(File.Exists(urlFile) && new FileInfo(urlFile).Length > 0); i++) await Task.Delay(25);
        return new Uri(File.ReadAllText(urlFile));
    }

    /// <summary>
    /// Splitting at the first = only keeps later ones in the value; Single fails if the name is
    /// absent or repeated.
    /// </summary>
    private static string Query(Uri uri, string name) =>
        Uri.UnescapeDataString(uri.Query.TrimStart('?').Split('&').Select(p => p.Split('=', 2)).Single(p => p[0] == name)[1]);

    [Fact]
    public async Task Only_the_answer_with_the_state_it_sent_signs_in_while_silent_and_foreign_connections_are_turned_away()
    {
        var (signIn, urlFile) = Browser();
        var running = signIn.SignInAsync(Page, Configuration, CancellationToken.None);
        var opened = await OpenedAddress(urlFile);
        Assert.Equal("/signin", opened.AbsolutePath);
        var returnTo = new Uri(Query(opened, "return_to"));
        Assert.True(returnTo.IsLoopback);
        var state = Query(opened, "state");
        Assert.True(state.Length >= 32);

        // A spare connection that never sends a request holds nothing up.
        using var silent = new TcpClient();
        await silent.ConnectAsync(IPAddress.Loopback, returnTo.Port);
        // Well inside the time a silent connection is given, so a listener that waited on it would fail here.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(3) };
        // A path starting with / replaces the whole path but keeps the port, so this reaches the
        // same listener.
        using (var elsewhere = await http.GetAsync(new Uri(returnTo, "/favicon.ico"))) Assert.Equal(HttpStatusCode.NotFound, elsewhere.StatusCode);
        using (var forged = await http.GetAsync($"{returnTo}?id_token=forged&state=someone-else")) Assert.Equal(HttpStatusCode.BadRequest, forged.StatusCode);
        // Neither rejected request may end the sign-in; the matching answer must still be accepted
        // afterwards.
        Assert.False(running.IsCompleted);

        using var answer = await http.GetAsync($"{returnTo}?id_token=header.e30.signature&state={Uri.EscapeDataString(state)}");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var result = await running.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(IdentityOutcome.Done, result.Outcome);
        Assert.Equal("header.e30.signature", result.Value!.IdToken);
    }

    [Fact]
    public async Task No_answer_in_time_or_a_new_start_cancels_and_a_browser_that_cannot_start_faults()
    {
        var (patient, _) = Browser(TimeSpan.FromMilliseconds(300));
        // The script records the address but sends no answer, so the wait runs out after 300 ms.
        // WaitAsync only keeps a hang from blocking the test run.
        Assert.Equal(IdentityOutcome.Cancelled, (await patient.SignInAsync(Page, Configuration, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(10))).Outcome);

        var (again, _) = Browser();
        using var restart = new CancellationTokenSource();
        var first = again.SignInAsync(Page, Configuration, restart.Token);
        // A new start is played by cancelling the token; the task must return Cancelled, not
        // throw.
        await restart.CancelAsync();
        Assert.Equal(IdentityOutcome.Cancelled, (await first.WaitAsync(TimeSpan.FromSeconds(10))).Outcome);

        // A failed launch is also reported as an outcome, so the caller needs no catch for it.
        var missing = new BrowserAccountSignIn(NullLogger.Instance, Path.Combine(_folder, "no-such-browser"));
        Assert.Equal(IdentityOutcome.Faulted, (await missing.SignInAsync(Page, Configuration, CancellationToken.None)).Outcome);
    }
}
