/*
 * Drives the public board pages in a headless Chromium against a running service and checks what a
 * visitor would see. The Browser fixture launches one Chromium for the test class or records a
 * reason to skip, and SeededBoard supplies the service and its rows. Each test goes through Open,
 * which makes a fresh browser context, loads a path and asserts that the page reported no error;
 * the test then inspects the page through locators. xUnit builds a new test object per test, so
 * contexts and problems belong to one test, while the seeded service is shared and keeps what a
 * test adds.
 */
using System;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Microsoft.Playwright;
using Xunit;

namespace Duskflit.Backend.Tests;

/// <summary>Debian's Chromium driven by Playwright, or the reason it cannot be.</summary>
public sealed class Browser : IAsyncLifetime
{
    public IPlaywright? Playwright { get; private set; }
    public IBrowser? Chromium { get; private set; }
    /// <summary>
    /// Set when no executable was found. Chromium then stays null, so this has to be checked before
    /// Chromium is used, as Open does.
    /// </summary>
    public string? SkipReason { get; private set; }

    public static string? FindChromium()
    {
        // PATH order decides, and within one directory "chromium" wins over "chromium-browser". An
        // unset PATH counts as empty and gives null.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            foreach (var name in new[] { "chromium", "chromium-browser" })
                if (File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        return null;
    }

    public async Task InitializeAsync()
    {
        var exe = FindChromium();
        if (exe == null)
        {
            SkipReason = "chromium is not installed";
            return;
        }
        Playwright = await Microsoft.Playwright.Playwright.CreateAsync();
        // No browser download here: the system's Chromium. As root it refuses to start with its sandbox.
        Chromium = await Playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions { ExecutablePath = exe, Headless = true, Args = ["--no-sandbox"] });
    }

    public async Task DisposeAsync()
    {
        // Either may be null after a skipped start. The browser is closed first, because it is
        // controlled through the Playwright driver that goes next.
        if (Chromium != null) await Chromium.DisposeAsync();
        Playwright?.Dispose();
    }
}

/// <summary>The public board as a visitor's browser shows it, against a real service seeded through its own calls.</summary>
[Collection("sqlite")]
public sealed class BoardBrowserTests(SeededBoard board, Browser browser) : IClassFixture<SeededBoard>, IClassFixture<Browser>, IAsyncLifetime
{
    private SqliteBackend F => board.Backend;
    private readonly System.Collections.Generic.List<IBrowserContext> contexts = new();
    /// <summary>
    /// Filled by page event handlers, which can run while the test is awaiting something else,
    /// hence a concurrent queue. It spans all Open calls of one test, so a later Open also fails on
    /// an error from an earlier page.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> problems = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var c in contexts) await c.DisposeAsync();
    }

    private async Task<IPage> Open(string path, int width = 1280, int height = 800)
    {
        Skip.If(browser.SkipReason != null, browser.SkipReason);
        var context = await browser.Chromium!.NewContextAsync(new BrowserNewContextOptions
        {
            BaseURL = F.Server!.Address.ToString(),
            ViewportSize = new ViewportSize { Width = width, Height = height },
        });
        contexts.Add(context);
        var page = await context.NewPageAsync();
        // A hostile name that ran as script would open a dialog or break the policy: both fail the test.
        page.Dialog += (_, d) => throw new InvalidOperationException("a page script opened a dialog: " + d.Message);
        // The handlers are attached before GotoAsync, so errors raised during the first load are
        // caught too.
        page.Console += (_, m) => { if (m.Type == "error") problems.Enqueue(m.Text); };
        page.PageError += (_, e) => problems.Enqueue(e);
        page.SetDefaultTimeout(15_000);
        await page.GotoAsync(path);
        await page.WaitForLoadStateAsync(LoadState.NetworkIdle);
        // No script error, no resource refused by the policy, nothing missing.
        Assert.Empty(problems);
        return page;
    }

    /// <summary>
    /// Keeps the rows in document order but drops any called "Zed", so a comparison of the whole
    /// list does not depend on such a row. Result does not block here: the continuation runs after
    /// the task has finished.
    /// </summary>
    private static Task<string[]> Names(IPage page) =>
        page.Locator("#rows td.name").AllTextContentsAsync().ContinueWith(t => t.Result.Where(n => n != "Zed").ToArray());

    [SkippableFact]
    public async Task The_board_shows_the_seeded_rows_in_order_and_a_hostile_name_as_text()
    {
        var page = await Open("/");
        // Text content is already decoded, so a name escaped twice would read "Quinn &amp; Co" and
        // fail.
        Assert.Equal(["Quill", "Marlo", SeededBoard.Hostile, "Quinn & Co"], await Names(page));
        Assert.Equal(0, await page.Locator("#rows script").CountAsync());
        Assert.Equal("1", await page.Locator("#rows tr").First.Locator("td.rank").TextContentAsync());
        // The font and the stylesheet came from the service itself.
        Assert.Equal("Comfortaa", (await page.EvaluateAsync<string>("getComputedStyle(document.body).fontFamily")).Split(',')[0].Trim('"'));
    }

    [SkippableFact]
    public async Task The_search_finds_a_player_and_marks_the_row()
    {
        var page = await Open("/");
        await page.FillAsync("input[name=q]", "marlo");
        await page.PressAsync("input[name=q]", "Enter");
        await page.WaitForURLAsync("**/leaderboard?page=1&player=*");
        // A locator that matches several elements makes TextContentAsync throw, so this also
        // proves that just one row is marked.
        var marked = page.Locator("#rows tr.marked td.name");
        Assert.Equal("Marlo", await marked.TextContentAsync());
    }

    [SkippableFact]
    public async Task A_new_best_shows_without_a_reload()
    {
        var page = await Open("/");
        // A value on window is lost on navigation or reload; still reading 42 at the end proves
        // the document was never replaced.
        await page.EvaluateAsync("window.sameDocument = 42");
        string stamp = (await page.Locator("#updated").TextContentAsync())!;
        var newcomer = await WebSeed.Player(F, "Nova", 5000);
        // Only the first row is watched, so Nova's 5000 has to beat the seeded scores. The wait
        // ends with the 15 second default timeout from Open.
        await page.Locator("#rows tr").First.Locator("td.name", new LocatorLocatorOptions { HasText = "Nova" }).WaitForAsync();
        Assert.Equal(42, await page.EvaluateAsync<int>("window.sameDocument"));
        Assert.NotEqual(stamp, await page.Locator("#updated").TextContentAsync());
        Assert.Equal("5,000", await page.Locator($"#p-{newcomer.PlayerId} td.score").TextContentAsync());
    }

    [SkippableTheory]
    [InlineData("phone", 390, 844)]
    [InlineData("desktop", 1280, 800)]
    public async Task Screenshots_at_phone_and_desktop_widths(string name, int width, int height)
    {
        foreach (var (what, path) in new[] { ("board", "/"), ("player", "/players/" + board.Players[0].PlayerId) })
        {
            var page = await Open(path, width, height);
            // Nothing spills sideways at either width.
            Assert.True(await page.EvaluateAsync<bool>("document.documentElement.scrollWidth <= window.innerWidth"), $"{what} scrolls sideways at {width}");
            // Page and size together name the file, such as "board-phone.png", so the four
            // pictures do not overwrite each other.
            var file = Path.Combine(AppContext.BaseDirectory, "screenshots", $"{what}-{name}.png");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var png = await page.ScreenshotAsync(new PageScreenshotOptions { Path = file, FullPage = true });
            Assert.True(png.Length > 1000);
        }
    }
}
