/*
 * Runs the built service as a child process under dotnet and judges it by its standard output and
 * the files it leaves behind. The constructor makes a temporary folder with a data and a work
 * subfolder, StartAndStop points the child at both and hands back the printed text, and Dispose
 * deletes the folder. xUnit builds a new instance for each test case, so the cases share neither
 * folder nor database.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Threading.Tasks;
using Xunit;

namespace Duskflit.Backend.Tests;

/// <summary>The service run on its own, as the README's command runs it: where its database goes and what it says.</summary>
public sealed class StartupTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "duskflit-backend-start-" + Guid.NewGuid().ToString("N"));

    public StartupTests()
    {
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        Directory.CreateDirectory(Path.Combine(dir, "work"));
    }

    /// <summary>Starts the service, returns what it printed by the time it is listening (and a line more), then stops it.</summary>
    private async Task<string> StartAndStop(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.Combine(dir, "work"),
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Duskflit.Backend.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Puts the child's data folder under the test's own, so the expected database path is
        // known beforehand.
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(dir, "data");
        using var p = Process.Start(psi)!;
        var printed = new System.Text.StringBuilder();
        try
        {
            // One deadline covers the whole loop: each read waits only for what is left of the 60
            // seconds. A null line means the child closed its output, and the text so far is still
            // returned for the caller's failure message.
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (DateTime.UtcNow < until)
            {
                var read = p.StandardOutput.ReadLineAsync();
                if (!read.Wait(until - DateTime.UtcNow) || read.Result == null) break;
                printed.AppendLine(read.Result);
                if (read.Result.Contains("listening on", StringComparison.Ordinal))
                {
                    // the warning, when there is one, follows at once
                    var next = p.StandardOutput.ReadLineAsync();
                    // Without a warning the service goes silent and this read would stay pending,
                    // hence the two-second limit.
                    if (next.Wait(TimeSpan.FromSeconds(2)) && next.Result != null) printed.AppendLine(next.Result);
                    break;
                }
            }
        }
        finally
        {
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
        }
        return printed.ToString();
    }

    [Fact]
    public async Task By_default_the_database_lives_in_the_data_folder_and_the_start_line_says_where()
    {
        // Port 0 lets the system pick a free port, so runs side by side do not collide.
        var printed = await StartAndStop("--Urls", "http://127.0.0.1:0");
        var db = Path.Combine(dir, "data", "duskflit-backend", "backend.db");
        Assert.Contains("database " + db, printed);
        Assert.True(File.Exists(db), printed);
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(dir, "work")));
        Assert.DoesNotContain("GraphHost", printed);
    }

    [Theory]
    [InlineData("every interface, no graph host", "http://0.0.0.0:0", null, true)]
    [InlineData("every interface, graph host named", "http://0.0.0.0:0", "192.168.1.20:5080", false)]
    [InlineData("loopback only", "http://127.0.0.1:0", null, false)]
    public async Task Listening_on_every_interface_without_a_graph_host_warns_at_start(string row, string urls, string? graphHost, bool warns)
    {
        var args = graphHost == null ? new[] { "--Urls", urls } : new[] { "--Urls", urls, "--GraphHost", graphHost };
        var printed = await StartAndStop(args);
        // Checked first, because a service that never started would also print no warning and pass
        // the rows that expect none.
        Assert.True(printed.Contains("listening on", StringComparison.Ordinal), row + ": " + printed);
        Assert.True(warns == printed.Contains("--GraphHost", StringComparison.Ordinal), row + ": " + printed);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
