/*
 * Opens a run's page and its player's page in a real browser, at a phone's size and a desktop's,
 * and checks what only layout and styling can show. The shared board supplies the service and its
 * runs, and the browser fixture supplies Chromium or a reason to skip. Open loads a page and fails
 * on any script or console error, then hands the live context to the test, which measures the plot
 * and saves screenshots beside the test binaries.
 */
using System;
using System.IO;
using System.Threading.Tasks;
using Microsoft.Playwright;
using Xunit;

namespace Duskflit.Backend.Tests;

/// <summary>A run's page as a visitor's browser shows it: the plot drawn, readable at a phone's width and a desktop's.</summary>
[Collection("sqlite")]
public sealed class RunBrowserTests(RunBoard board, Browser browser) : IClassFixture<RunBoard>, IClassFixture<Browser>
{
    /// <summary>
    /// The caller owns the returned context and must dispose it.
    /// </summary>
    private async Task<(IBrowserContext Context, IPage Page)> Open(string path, int width, int height)
    {
        // A skip leaves the method here, so the browser is used below only when there is no reason
        // against it.
        Skip.If(browser.SkipReason != null, browser.SkipReason);
        var context = await browser.Chromium!.NewContextAsync(new BrowserNewContextOptions
        {
            BaseURL = board.Backend.Server!.Address.ToString(), ViewportSize = new ViewportSize { Width = width, Height = height },
        });
        var page = await context.NewPageAsync();
        // The handlers are attached before the page is loaded, so errors during loading are
        // caught; they may run on another thread, hence the concurrent queue.
        var problems = new System.Collections.Concurrent.ConcurrentQueue<string>();
        page.Dialog += (_, d) => throw new InvalidOperationException("a page script opened a dialog: " + d.Message);
        page.Console += (_, m) => { if (m.Type == "error") problems.Enqueue(m.Text); };
        page.PageError += (_, e) => problems.Enqueue(e);
        page.SetDefaultTimeout(15_000);
        await page.GotoAsync(path);
        await page.WaitForLoadStateAsync(LoadState.NetworkIdle);
        // No script error and nothing the policy refused (an inline style would be).
        Assert.Empty(problems);
        return (context, page);
    }

    [SkippableTheory]
    [InlineData("phone", 390, 844)]
    [InlineData("desktop", 1280, 800)]
    public async Task The_run_page_draws_its_plot_at_phone_and_desktop_widths(string name, int width, int height)
    {
        var (context, page) = await Open($"/players/{board.Ren.PlayerId}/runs/{board.VerifiedRun}", width, height);
        await using (context)
        {
            var line = page.Locator("svg.score-plot polyline.line");
            Assert.Equal(1, await line.CountAsync());
            // Drawn: its points parsed into a line of some length, stroked by the stylesheet, and the plot on screen.
            Assert.True(await line.EvaluateAsync<int>("l => l.points.numberOfItems") >= 10);
            Assert.True(await line.EvaluateAsync<double>("l => l.getTotalLength()") > 100);
            // Stroke is "none" unless something sets it, so this fails if the stylesheet did not
            // load or its rule no longer matches.
            Assert.NotEqual("none", await line.EvaluateAsync<string>("l => getComputedStyle(l).stroke"));
            var box = await page.Locator("svg.score-plot").BoundingBoxAsync();
            // The box is null for an element that is not visible, and the pattern refuses that
            // too.
            Assert.True(box is { Width: > 200, Height: > 60 }, $"plot is {box?.Width}x{box?.Height}");
            Assert.True(box!.X + box.Width <= width, "the plot spills off the page");
            // Content wider than the window is what makes a page scroll sideways.
            Assert.True(await page.EvaluateAsync<bool>("document.documentElement.scrollWidth <= window.innerWidth"), $"run page scrolls sideways at {width}");
            // The hostile name is text in the heading.
            Assert.Equal(RunBoard.Hostile, await page.Locator("h1 a").TextContentAsync());
            var file = Path.Combine(AppContext.BaseDirectory, "screenshots", $"run-{name}.png");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            Assert.True((await page.ScreenshotAsync(new PageScreenshotOptions { Path = file, FullPage = true })).Length > 1000);

            // The player's page with its runs, for the eye.
            await page.GotoAsync("/players/" + board.Ren.PlayerId);
            // Three rows: the verified, the refused and the waiting run. The other player's run
            // must not be among them.
            Assert.Equal(3, await page.Locator("table.runs tbody tr").CountAsync());
            Assert.True(await page.EvaluateAsync<bool>("document.documentElement.scrollWidth <= window.innerWidth"), $"player page scrolls sideways at {width}");
            await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(AppContext.BaseDirectory, "screenshots", $"player-runs-{name}.png"), FullPage = true });
        }
    }
}
