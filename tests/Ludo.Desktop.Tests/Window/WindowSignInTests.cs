/*
 * Walks a new player through sign-in with two programs at once: the app, which follows a script in
 * its window, and a headless Chromium that the test steers. They meet through files in one
 * temporary folder: the app's browser command writes down the address to open, and the test writes
 * the phone code that the script types. The app runs on a background task, so the polling helpers
 * stop at a deadline or as soon as that task ends. Once the script quits, the drawn views and
 * saved preferences are checked, and a second launch on the same folder must reach the menu
 * without a login screen.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Playwright;

namespace Ludo.Desktop.Tests.Window;

/// <summary>
/// A fresh profile signs in the way a player does: the window opens the identity stand-in's page in a browser (Debian's
/// chromium, headless, driven by Playwright), the account comes back to the window's loopback port, the number is proved
/// with the code the stand-in "sends", and the window lands on the menu.
/// </summary>
public sealed class WindowSignInTests
{
    private const string Chromium = "/usr/bin/chromium";

    /// <summary>
    /// The platform attribute informs the analyzer, since setting a Unix file mode is unsupported
    /// on Windows. It does not make xUnit skip the test elsewhere.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task A_fresh_profile_signs_in_through_the_browser_proves_a_number_and_lands_on_the_menu()
    {
        DesktopAppRunner.RequireDisplay();
        Assert.True(File.Exists(Chromium), "The sign-in window test needs Debian's chromium (apt-get install chromium).");
        var folder = Directory.CreateTempSubdirectory("ludo-signin-window-").FullName;
        var urlFile = Path.Combine(folder, "browser-url.txt");
        var codeFile = Path.Combine(folder, "code.txt");
        var profileShot = Path.Combine(folder, "profile.png");
        var menuShot = Path.Combine(folder, "menu.png");
        var views = Path.Combine(folder, "views.json");
        // The window's "browser" only writes down the address it was asked to open; the test's browser opens it.
        var browser = Path.Combine(folder, "browser.sh");
        // The address arrives as the first argument and is printed through '%s', so percent signs
        // in it are not taken as format codes. The target path sits in single quotes and must not
        // contain one itself.
        File.WriteAllText(browser, $"#!/bin/sh\nprintf '%s\\n' \"$1\" > '{urlFile}'\n");
        File.SetUnixFileMode(browser, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var identityPort = FreePort();
        // The upper bound of Next is exclusive and the lower one has eight digits, so the number
        // is ten digits long on each run.
        var mobile = "98" + Random.Shared.Next(10_000_000, 99_999_999).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var script = Path.Combine(folder, "signin.script");
        // The steps depend on their order: each click follows a wait for a control of that screen,
        // and the code is typed only after GetCodeButton has been pressed, because the test can
        // look the code up only then.
        File.WriteAllLines(script,
        [
            // Game time runs far ahead of the clock on the wall in a scripted run; the browser takes real seconds.
            "waitlimit 50000",
            "waitfor SignInButton",
            "wait 0.5",
            "screenshot " + Path.Combine(folder, "signin.png"),
            "click SignInButton",
            "waitfor MobileField/Field",
            "wait 0.5",
            "screenshot " + profileShot,
            "type MobileField/Field " + mobile,
            "click GetCodeButton",
            "waitfor CodeField/Field",
            "screenshot " + Path.Combine(folder, "code.png"),
            "typefile CodeField/Field " + codeFile,
            "click VerifyButton",
            "waitgone VerifyButton",
            "click SubmitButton",
            // The menu: the player's name and balance once the details have loaded.
            "waitfor WalletButton",
            "waittext PlayerName Priya",
            "waittext TopBalance ₹",
            "wait 1",
            "screenshot " + menuShot,
            "quit",
        ]);
        // Both launches use this same dictionary, so the second one finds the preferences that the
        // first one saved. The identity port is kept in a variable because the test opens that
        // service's code page itself.
        var environment = new Dictionary<string, string?>
        {
            ["LUDO_DataFolder"] = folder,
            ["LUDO_Services__BackendPort"] = FreePort(),
            ["LUDO_Services__RoomsPort"] = FreePort(),
            ["LUDO_Services__PaymentGatewayPort"] = FreePort(),
            ["LUDO_Services__IdentityPort"] = identityPort,
            ["LUDO_Desktop__BrowserCommand"] = browser,
        };
        try
        {
            // Run returns only when the app has exited, so it goes to a background task while the
            // test plays the player's part in the browser. The last argument is the timeout in
            // seconds.
            var app = Task.Run(() => DesktopAppRunner.Run(["--services", "--splash", "--script", script, "--views-json", views], environment, 240));

            using var playwright = await Playwright.CreateAsync();
            await using var chromium = await playwright.Chromium.LaunchAsync(new() { ExecutablePath = Chromium, Headless = true, Args = ["--no-sandbox"] });
            var page = await chromium.NewPageAsync();
            await page.GotoAsync(await WaitForText(urlFile, app));
            await page.GetByLabel("E-mail").FillAsync("priya@example.com");
            await page.GetByLabel("Display name").FillAsync("Priya Nair");
            await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickAsync();
            // The page content is read only after the redirect has landed, otherwise the check
            // could still see the sign-in form.
            await page.WaitForURLAsync(new Regex("/signed-in"));
            Assert.Contains("You are signed in", await page.ContentAsync());

            // The "SMS": the stand-in's page of waiting codes, as someone testing reads it.
            var code = await ReadCode(page, $"http://127.0.0.1:{identityPort}/phone/codes", mobile, app);
            File.WriteAllText(codeFile, code);

            // The script ends with quit, so this await finishes once the app has closed. The files
            // read below are complete by then, and the exit code is checked before they are
            // opened.
            var run = await app;
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}\n{run.Output}");
            Assert.True(File.Exists(profileShot) && File.Exists(menuShot));
            var drawn = JsonSerializer.Deserialize<List<WindowScreenshotTests.ViewEntry>>(File.ReadAllText(views))!;
            Assert.Contains(drawn, v => v.Path.StartsWith("Screen/menu/", StringComparison.Ordinal));
            Assert.Contains(drawn, v => v.Path.EndsWith("/PlayerName", StringComparison.Ordinal) && v.Text == "Priya Nair");
            Assert.Contains(drawn, v => v.Path.Contains("/TopBalance", StringComparison.Ordinal) && v.Text == "₹ 0");
            // Reading the saved file shows what outlives the process, which the drawn views alone
            // would not prove.
            var preferences = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "preferences.json"))).RootElement;
            Assert.Equal("yes", preferences.GetProperty("login").GetString());
            Assert.Equal(mobile, preferences.GetProperty("mobilenumber").GetString());
            Assert.Equal("priya@example.com", preferences.GetProperty("email").GetString());

            // The next start goes from the splash straight to the menu.
            var secondViews = Path.Combine(folder, "second.json");
            var second = Path.Combine(folder, "second.script");
            File.WriteAllLines(second, ["waitlimit 50000", "waitfor WalletButton", "waittext PlayerName Priya", "screenshot " + Path.Combine(folder, "second.png"), "quit"]);
            // This launch needs no help from a browser, so it can block the test directly.
            var rerun = DesktopAppRunner.Run(["--services", "--splash", "--script", second, "--views-json", secondViews], environment, 120);
            Assert.True(rerun.ExitCode == 0, $"exit {rerun.ExitCode}: {rerun.Errors}");
            var again = JsonSerializer.Deserialize<List<WindowScreenshotTests.ViewEntry>>(File.ReadAllText(secondViews))!;
            Assert.Contains(again, v => v.Path.StartsWith("Screen/menu/", StringComparison.Ordinal));
            Assert.DoesNotContain(again, v => v.Path.StartsWith("Screen/login/", StringComparison.Ordinal));
        }
        finally
        {
            // LUDO_KEEP_WINDOW_SHOTS=1 keeps the folder, to look at the screenshots.
            if (Environment.GetEnvironmentVariable("LUDO_KEEP_WINDOW_SHOTS") is not { Length: > 0 }) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Polls until the file holds something other than white space. Existence alone is not enough,
    /// because the shell creates the file by redirection before printf has written to it. The task
    /// passed in must be the one returned for DesktopAppRunner.Run, as it is cast back to read the
    /// errors.
    /// </summary>
    private static async Task<string> WaitForText(string file, Task running)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        while (!(File.Exists(file) && File.ReadAllText(file).Trim() is { Length: > 0 }))
        {
            // Tested before the deadline, so an app that has ended is reported at once with its
            // own errors and not as a timeout after 90 seconds.
            if (running.IsCompleted) throw new InvalidOperationException("The window ended before it opened the sign-in page: " + (await (Task<DesktopAppRunner.Result>)running).Errors);
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The window never opened the sign-in page.");
            await Task.Delay(100);
        }
        return File.ReadAllText(file).Trim();
    }

    private static async Task<string> ReadCode(IPage page, string codesPage, string mobile, Task running)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        // The code page shows only the last four digits: 9812345678 is looked up as +91******5678.
        var masked = "+91******" + mobile[^4..];
        while (true)
        {
            // Loaded afresh on each pass, so a code that arrived since the last look is seen.
            await page.GotoAsync(codesPage);
            var row = page.Locator("tr", new() { HasText = masked });
            // Playwright's locators are strict when text is read, so more than one matching code
            // cell would throw and not pick one.
            if (await row.CountAsync() > 0) return (await row.Locator("td.code").InnerTextAsync()).Trim();
            if (running.IsCompleted) throw new InvalidOperationException("The window ended before a code was sent: " + (await (Task<DesktopAppRunner.Result>)running).Errors);
            if (DateTime.UtcNow > deadline) throw new TimeoutException("No code was sent to " + masked);
            await Task.Delay(300);
        }
    }

    private static string FreePort()
    {
        // Port 0 lets the system choose a free port. The listener is disposed on return, which
        // releases the port for the service that is to bind it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
