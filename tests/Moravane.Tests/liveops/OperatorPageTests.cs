/*
 * Drives the operator's page through headless chromium while the same test reads the server's JSON
 * answers and its store, so what the page shows is checked against what is really kept. One long
 * scenario runs in order: counts, a refused edit, a good edit, a variant edit, then new events.
 * Each step builds on the state left by the one before, so the adsRate of 15 saved for the default
 * is what the variant later shows. WaitFor stands between an action and its assertions, because
 * the page answers in its own time.
 */
using System.Net.Http.Json;
using Moravane.LiveOps;
using Moravane.Tests.Profile;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using OpenQA.Selenium.Support.UI;

namespace Moravane.Tests.LiveOps;

/// <summary>The operator's page in a real browser (headless chromium), against the server on loopback.</summary>
public class OperatorPageTests : IDisposable
{
    /// <summary>
    /// The server's database and the browser's profile live in separate folders, new for each test
    /// because xunit makes a new instance of the class per test.
    /// </summary>
    readonly TempDir server = new(), profile = new();

    /// <summary>
    /// Pooled SQLite connections keep the database file open after use, so the pools are emptied
    /// before the folder is disposed.
    /// </summary>
    public void Dispose() { Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools(); server.Dispose(); profile.Dispose(); }

    ChromeDriver Browser()
    {
        // BrowserFact skips the test when a program is missing outside CI; under CI it runs, and
        // this assertion turns the missing program into a readable failure.
        Assert.True(Requirements.Chromium != null && Requirements.ChromeDriver != null, "chromium and chromium-driver are not installed; .ci/run installs them");
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(Requirements.ChromeDriver)!, Path.GetFileName(Requirements.ChromeDriver));
        service.HideCommandPromptWindow = true;
        service.SuppressInitialDiagnosticInformation = true;
        var o = new ChromeOptions { BinaryLocation = Requirements.Chromium };
        // The own user-data-dir keeps settings and cache apart from any other chromium on the
        // machine, and disable-dev-shm-usage avoids /dev/shm, which is often too small in
        // containers.
        o.AddArguments("--headless=new", "--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage", "--no-first-run",
            "--disable-background-networking", "--disable-component-update", "--disable-sync", "--user-data-dir=" + profile.Path);
        return new ChromeDriver(service, o, TimeSpan.FromSeconds(60));
    }

    /// <summary>
    /// Polls until the condition holds and fails with the given text after 15 seconds. Missing and
    /// stale elements count as "not yet", since the page may redraw between finding an element and
    /// reading it.
    /// </summary>
    static void WaitFor(IWebDriver d, Func<bool> done, string what)
    {
        var wait = new WebDriverWait(d, TimeSpan.FromSeconds(15)) { Message = what };
        wait.IgnoreExceptionTypes(typeof(StaleElementReferenceException), typeof(NoSuchElementException));
        wait.Until(_ => done());
    }

    [BrowserFact]
    public async Task The_operator_sees_counts_and_catalogues_and_edits_the_configuration_with_bad_fields_named()
    {
        // Declared before the browser, so it is disposed after it: the page never outlives its
        // server within the test.
        await using var s = await LiveOpsKit.Start(Stores.Open("sqlite", server.Path));
        var sent = await s.PostEvents(new
        {
            events = new[]
            {
                LiveOpsKit.Event("b1", "earn_currency", time: "2026-12-24T10:00:00Z"),
                LiveOpsKit.Event("b2", "earn_currency", time: "2026-12-24T11:00:00Z"),
                LiveOpsKit.Event("b3", "unlock_weapon", time: "2026-12-25T11:00:00Z"),
            },
        });
        Assert.True(sent.IsSuccessStatusCode);

        using var d = Browser();
        d.Navigate().GoToUrl(s.Url + "/operator");
        WaitFor(d, () => d.FindElement(By.TagName("body")).GetAttribute("data-ready") == "true", "the page did not load its data");

        Assert.Equal("3", d.FindElement(By.Id("total")).Text);
        var rows = d.FindElements(By.CssSelector("#events tbody tr")).Select(r => r.Text).ToList();
        // Three events make two rows, one per day and name with its count, the newest day first.
        Assert.Equal(new[] { "2026-12-25 unlock_weapon 1", "2026-12-24 earn_currency 2" }, rows);
        Assert.Contains("Sky Racer", d.FindElement(By.Id("icons")).Text);
        Assert.Contains("Race the clouds", d.FindElement(By.Id("videos")).Text);
        Assert.Contains("skyracer.mp4", d.FindElement(By.Id("creatives")).Text);

        // a number that is not one is refused, the field marked, nothing stored
        var rate = d.FindElement(By.Id("key-adsRate"));
        Assert.Equal("60", rate.GetAttribute("value"));
        rate.Clear();
        rate.SendKeys("soon");
        d.FindElement(By.Id("save")).Click();
        WaitFor(d, () => d.FindElement(By.Id("message")).Text.StartsWith("Not saved"), "no answer to the bad edit");
        Assert.Contains("adsRate", d.FindElement(By.Id("message")).Text);
        Assert.Contains("bad", d.FindElement(By.CssSelector("#config tr[data-key='adsRate']")).GetAttribute("class"));
        // Asked of the server rather than the page, since the input still holds the refused text
        // and would prove nothing about what was stored.
        Assert.Equal(60, (int)(await s.Json("config"))["adsRate"]!);

        // a good edit is saved and is what the game gets next
        rate = d.FindElement(By.Id("key-adsRate"));
        rate.Clear();
        rate.SendKeys("15");
        var icon = d.FindElement(By.Id("key-showIconAD"));
        // A click toggles the box, so it must be known to be on for the click to mean off.
        Assert.True(icon.Selected);
        icon.Click();
        d.FindElement(By.Id("save")).Click();
        // The message still reads "Not saved" from the earlier edit; matching the start of the
        // text keeps that from passing as "Saved".
        WaitFor(d, () => d.FindElement(By.Id("message")).Text.StartsWith("Saved"), "the good edit was not saved");
        var config = await s.Json("config");
        Assert.Equal(15, (int)config["adsRate"]!);
        Assert.False((bool)config["showIconAD"]!);
        Assert.True((bool)config["showVideoAD"]!);

        // a variant keeps only what it sets: a change there does not copy the default's other keys into it
        s.Store.SaveConfig(new ConfigVariant("beta", new Dictionary<string, string> { ["app.channel"] = "beta" }, """{"version":"2.0"}""", DateTime.UtcNow));
        d.Navigate().Refresh();
        WaitFor(d, () => d.FindElement(By.TagName("body")).GetAttribute("data-ready") == "true", "the page did not load again");
        d.FindElement(By.CssSelector("#variant option[value='beta']")).Click();
        Assert.Contains("app.channel = beta", d.FindElement(By.Id("match")).Text);
        rate = d.FindElement(By.Id("key-adsRate"));
        Assert.Equal("15", rate.GetAttribute("value"));          // what a beta client gets from the default
        rate.Clear();
        rate.SendKeys("3");
        d.FindElement(By.Id("save")).Click();
        WaitFor(d, () => d.FindElement(By.Id("message")).Text.StartsWith("Saved"), "the variant was not saved");
        var beta = s.Store.Configs().Single(c => c.id == "beta");
        // Compared as exact text: the version stays, adsRate is added as a number and not as the
        // string "3", and showIconAD, changed in the default, does not appear.
        Assert.Equal("""{"version":"2.0","adsRate":3}""", beta.valuesJson);
        Assert.Equal("beta", beta.match["app.channel"]);
        // The query parameter selects the variant; without it the default must still answer 15.
        Assert.Equal(3, (int)(await s.Json("config?app.channel=beta"))["adsRate"]!);
        Assert.Equal(15, (int)(await s.Json("config"))["adsRate"]!);

        // new events show after a refresh
        Assert.True((await s.PostEvents(new { events = new[] { LiveOpsKit.Event("b4", "unlock_weapon", time: "2026-12-25T12:00:00Z") } })).IsSuccessStatusCode);
        d.FindElement(By.Id("refresh")).Click();
        WaitFor(d, () => d.FindElement(By.Id("total")).Text == "4", "the counts did not refresh");
        Assert.Equal("2026-12-25 unlock_weapon 2", d.FindElements(By.CssSelector("#events tbody tr"))[0].Text);
    }
}
