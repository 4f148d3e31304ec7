/*
 * Runs a scripted top-up in the real window while the test itself acts as the payer over HTTP. The
 * script and PayTheFirstLinkAsync run side by side with no direct signal between them: the payer
 * polls the gateway until a link has the status "created", signing in with the key pair from the
 * services' secrets.json, and the script waits before it presses CheckPayment. Afterwards the
 * dumped views must show the credit, the layout report must be empty and the logs must lack the
 * gateway secret. The second test searches the build output for a key pair and launches nothing.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Ludo.Desktop.Tests.Window;

/// <summary>
/// A top-up in the real window with the services it starts: a coupon applied, the link paid on the gateway's checkout
/// page meanwhile, Check payment pressed, the balance up by the amount and the cash-back. The run's logs and the
/// desktop's build output hold no gateway secret.
/// </summary>
public sealed partial class WindowWalletTests
{
    /// <summary>
    /// Group 1 is the field's name and group 2 its value. The attributes must come in exactly this
    /// order, and a field with an empty value does not match.
    /// </summary>
    [GeneratedRegex("type=\"hidden\" name=\"([^\"]+)\" value=\"([^\"]+)\"")]
    private static partial Regex HiddenField();

    [Fact]
    public async Task A_top_up_with_a_coupon_is_paid_on_the_checkout_page_and_credited_in_the_window()
    {
        DesktopAppRunner.RequireDisplay();
        var folder = Directory.CreateTempSubdirectory("ludo-window-wallet-").FullName;
        try
        {
            var ports = new[] { "BackendPort", "RoomsPort", "PaymentGatewayPort", "IdentityPort" }.ToDictionary(p => p, _ => FreePort());
            var environment = new Dictionary<string, string?> { ["LUDO_DataFolder"] = folder };
            foreach (var (name, port) in ports)
            {
                // Each port name fills two settings: BackendPort sets LUDO_Services__BackendPort
                // to the number and LUDO_Services__BackendUrl to the loopback address with that
                // number.
                environment["LUDO_Services__" + name] = port;
                environment["LUDO_Services__" + name.Replace("Port", "Url", StringComparison.Ordinal)] = "http://127.0.0.1:" + port;
            }
            var shot = Path.Combine(folder, "wallet.png");
            var views = Path.Combine(folder, "views.json");
            var report = Path.Combine(folder, "layout.txt");
            var script = Path.Combine(folder, "wallet.script");
            File.WriteAllLines(script,
            [
                // The menu's wallet page opens the add-money pop-up, whose own Add Money button then covers the page's.
                // The player's name shows once the menu has signed in and loaded the details.
                "waitfor WalletButton", "waittext PlayerName \\S", "click WalletButton", "waitfor AddMoneyButton", "click AddMoneyButton", "waitfor AddAmount/Field", "wait 1",
                "type AddAmount/Field 100", "click Coupon_xtra_ten", "click AddMoneyButton",
                // The payer below pays meanwhile; the wait is game time, many seconds of real time.
                "waitfor CheckPayment", "wait 900", "click CheckPayment", "wait 3", "screenshot " + shot, "quit",
            ]);

            // The same 150 seconds as the app's timeout, so the payer does not go on polling long
            // after a run that hangs.
            using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(150));
            // Started before the app, since the call returns at its first delay and then polls
            // until the services are up.
            var payer = PayTheFirstLinkAsync(folder, "http://127.0.0.1:" + ports["PaymentGatewayPort"], cancel.Token);
            var run = await Task.Run(() => DesktopAppRunner.Run(
                ["--services", "--script", script, "--views-json", views, "--layout-report", report], environment, timeoutSeconds: 150));
            // If the app ended without making a link, this stops the payer's polling. It then
            // returns empty text, and the receipt check fails where the test would otherwise wait
            // on.
            await cancel.CancelAsync();
            var receipt = await payer;

            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
            Assert.Contains("You can go back to the game", receipt);
            var dump = string.Join("\n", Strings(JsonNode.Parse(File.ReadAllText(views))));
            Assert.Contains("Transaction Success", dump);
            Assert.Contains("₹ 100 Added on your wallet", dump);
            // The wallet page's figures, read again by the menu's refresh chain after the credit: 100 and 10 cash-back.
            var deposits = JsonNode.Parse(File.ReadAllText(views))!.AsArray()
                .Where(v => v!["Path"]!.GetValue<string>().EndsWith("/Deposits", StringComparison.Ordinal))
                .Select(v => v!["Text"]?.GetValue<string>());
            Assert.Contains("₹ 110", deposits);
            // The report's own text doubles as the failure message, so the layout problems appear
            // in the test output.
            Assert.True(File.ReadAllText(report).Trim().Length == 0, File.ReadAllText(report));

            var secret = GatewaySecret(folder);
            // Made into a list because the two checks below both go through it, and the log files
            // are then read only once.
            var logs = Directory.EnumerateFiles(Path.Combine(folder, "logs")).Select(File.ReadAllText).Append(run.Output).Append(run.Errors).ToList();
            // Proves that the collected logs cover the payment at all. Without it, the secret
            // check below would also pass on empty logs.
            Assert.Contains(logs, log => log.Contains("plink_", StringComparison.Ordinal));
            Assert.DoesNotContain(logs, log => log.Contains(secret, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_desktop_build_output_holds_no_gateway_key_pair()
    {
        var output = AppContext.BaseDirectory;
        // The settings file may hold comments, which the parser rejects unless it is told to skip
        // them.
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(output, "appsettings.json")), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        // The null-conditional chain lets a settings file without the section, or without either
        // key, pass as well.
        Assert.Equal(("", ""), (settings["PaymentGateway"]?["KeyId"]?.GetValue<string>() ?? "", settings["PaymentGateway"]?["KeySecret"]?.GetValue<string>() ?? ""));
        // The development pair of the separately run services must not travel with the game.
        var textFiles = Directory.EnumerateFiles(output, "*.json", SearchOption.AllDirectories);
        Assert.DoesNotContain(textFiles, file => File.ReadAllText(file).Contains("DEVELOPMENT-ONLY-not-a-secret", StringComparison.Ordinal));
    }

    /// <summary>Waits for the window's link at the gateway, then pays it through the checkout page's own UPI form.</summary>
    private static async Task<string> PayTheFirstLinkAsync(string folder, string gateway, CancellationToken cancel)
    {
        // The cookie container sends back with the form whatever cookies the checkout page set.
        using var http = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer() }) { BaseAddress = new Uri(gateway) };
        while (!cancel.IsCancellationRequested)
        {
            // The delay ignores the cancel token on purpose of the loop's exit: cancellation
            // during it is noticed by the while condition and raises no exception.
            await Task.Delay(200, CancellationToken.None);
            // Without this file there is no key pair to sign in with, so the pass ends here and
            // the next one looks again.
            if (!File.Exists(Path.Combine(folder, "services", "secrets.json"))) continue;
            string? id;
            try
            {
                id = await CreatedLinkAsync(http, folder);
            }
            catch (HttpRequestException)
            {
                continue; // not listening yet
            }
            // Null means either that the gateway refused the request or that no link is waiting
            // yet; both call for another pass.
            if (id is null) continue;
            var page = await http.GetStringAsync("/pay/" + id, cancel);
            var token = HiddenField().Match(page);
            // The hidden value stands HTML-encoded in the page, so it is decoded as a browser
            // would do: an "&amp;" in the markup must be posted as "&".
            using var form = new FormUrlEncodedContent([KeyValuePair.Create(token.Groups[1].Value, WebUtility.HtmlDecode(token.Groups[2].Value)), KeyValuePair.Create("vpa", "asha@okbank")]);
            using var paid = await http.PostAsync($"/pay/{id}/upi", form, cancel);
            return await paid.Content.ReadAsStringAsync(cancel);
        }
        // Reached only when cancellation ends the loop before a link was paid.
        return "";
    }

    private static async Task<string?> CreatedLinkAsync(HttpClient http, string folder)
    {
        var secrets = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "services", "secrets.json")))!;
        using var request = new HttpRequestMessage(HttpMethod.Get, "/v1/payment_links");
        // Basic authentication is the Base64 form of "id:secret". A JSON string node formats
        // without its quotes, so both parts go in as plain text.
        request.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(
            $"{secrets["PaymentGatewayKeyId"]}:{secrets["PaymentGatewayKeySecret"]}")));
        using var answer = await http.SendAsync(request);
        if (!answer.IsSuccessStatusCode) return null;
        var links = JsonNode.Parse(await answer.Content.ReadAsStringAsync())!["payment_links"]!.AsArray();
        // Links in other states are passed over, and an empty list or one with no match gives
        // null.
        return links.FirstOrDefault(l => l!["status"]!.GetValue<string>() == "created")?["id"]!.GetValue<string>();
    }

    /// <summary>
    /// Walks the tree depth first and yields string values only. Property names, numbers, booleans
    /// and nulls are left out, so {"Text":"a","Bold":true} gives just "a".
    /// </summary>
    private static IEnumerable<string> Strings(JsonNode? node) => node switch
    {
        JsonObject o => o.SelectMany(p => Strings(p.Value)),
        JsonArray a => a.SelectMany(Strings),
        JsonValue v when v.TryGetValue<string>(out var text) => [text],
        _ => [],
    };

    /// <summary>
    /// Reads the same entry that CreatedLinkAsync signs in with, so the logs are searched for the
    /// secret this run really used.
    /// </summary>
    private static string GatewaySecret(string folder) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "services", "secrets.json")))!["PaymentGatewayKeySecret"]!.GetValue<string>();

    private static string FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
