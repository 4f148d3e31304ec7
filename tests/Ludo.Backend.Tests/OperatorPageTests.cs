/*
 * Drives the operator's tournament page in headless Chromium from typing the key to a saved
 * tournament, then checks the result through the HTTP API. The browser and the API calls meet at
 * the same backend fixture, so a tournament saved on the page must show up in the admin list.
 * Browser results are collected first, and most assertions follow at the end.
 */
using System.Net;
using Ludo.Backend.Tests.Support;
using Microsoft.Playwright;

namespace Ludo.Backend.Tests;

/// <summary>The operator's tournament page in a real browser (Debian's chromium, headless), against the real backend.</summary>
public sealed class OperatorPageTests(SqliteBackend b) : IClassFixture<SqliteBackend>
{
    /// <summary>
    /// The environment variable wins over the Debian path, so a machine with Chromium elsewhere can
    /// still run the test.
    /// </summary>
    private static readonly string Chromium = Environment.GetEnvironmentVariable("LUDO_TEST_CHROMIUM") ?? "/usr/bin/chromium";

    /// <summary>
    /// SkippableFact makes Skip.IfNot report a skip; under a plain Fact a missing browser would
    /// count as a failure.
    /// </summary>
    [SkippableFact]
    public async Task The_operator_types_the_key_once_sees_the_schedule_and_creates_a_paid_tournament_after_confirming_its_guaranteed_pool()
    {
        Skip.IfNot(File.Exists(Chromium), "no chromium at " + Chromium);
        // A free tournament must exist before the page opens, because the wait for a "₹ 0" cell
        // below is how the test knows that the key was accepted and the rows were loaded.
        await b.TournamentAsync("0");
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions { ExecutablePath = Chromium, Headless = true });
        var page = await browser.NewPageAsync();
        var dialogs = new List<string>();
        // Subscribe before the first click. Playwright dismisses dialogs itself when nobody
        // listens, which would answer the pool question with a no and leave the tournament
        // unsaved.
        page.Dialog += async (_, dialog) =>
        {
            dialogs.Add(dialog.Message);
            await dialog.AcceptAsync();
        };

        await page.GotoAsync(b.Server.BaseUrl + "/admin/tournaments");
        await page.FillAsync("#key", BackendFixture.AdminKey);
        await page.ClickAsync("#useKey");
        await page.WaitForSelectorAsync("#rows tr td:text-is('₹ 0')");

        // Fee 10 at two seats brings in 20: a prize of 25 needs the operator's word.
        await page.FillAsync("#name", "Browser Cup");
        await page.FillAsync("#fee", "10");
        await page.FillAsync("#two", "25");
        await page.FillAsync("#interval", "5");
        await page.ClickAsync("#save");
        // A bare timeout would not say why the save failed, so it is turned into an error that
        // carries the page's status text and the dialogs seen so far.
        try
        {
            await page.WaitForSelectorAsync("#status.ok", new PageWaitForSelectorOptions { Timeout = 10_000 });
        }
        catch (TimeoutException)
        {
            throw new InvalidOperationException("Not saved: " + await page.TextContentAsync("#status") + " / dialogs: " + string.Join(" | ", dialogs));
        }
        await page.WaitForSelectorAsync("#rows tr td:text-is('Browser Cup')");
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(Path.GetTempPath(), "ludo-operator-tournaments.png"), FullPage = true });

        // The key stays in this tab only: a reload lists the schedule without asking again.
        await page.ReloadAsync();
        await page.WaitForSelectorAsync("#rows tr td:text-is('Browser Cup')");
        // sessionStorage outlives a reload of the same tab, which is why the schedule came back
        // without filling in #key again.
        var kept = await page.EvaluateAsync<string>("sessionStorage.getItem('ludo-admin-key')");

        // Exactly one dialog over the whole run: the pool question, with nothing further asked on
        // the reload.
        var dialog = Assert.Single(dialogs);
        Assert.Contains("exceed what its entry fees bring in", dialog);
        Assert.Equal(BackendFixture.AdminKey, kept);
        var list = await b.AdminAsync(HttpMethod.Get, "/admin/tournaments");
        var made = list.Data.Single(t => t.GetProperty("tournament").GetProperty("tournament_name").GetString() == "Browser Cup");
        // The page takes the interval in minutes and the backend keeps seconds: 5 typed becomes 5
        // × 60 = 300.
        Assert.Equal(("10", "25", 300L), (made.GetProperty("tournament").GetProperty("bet_amount").GetString(),
            made.GetProperty("tournament").GetProperty("two_player_winning").GetString(), made.GetProperty("interval_seconds").GetInt64()));
        Assert.Equal(HttpStatusCode.OK, list.Code);
    }
}
