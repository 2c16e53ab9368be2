/*
 * Starts the service as a child process with JSON logs, signs in over HTTP under a chosen request
 * id, and checks what came out on standard output. The log is also the test's only source for the
 * service's address, so the start-up lines are read first, then the request is sent, then reading
 * goes on until the login's line appears. All lines gather in one list, which the closing checks
 * go through as a whole.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using Xunit;

namespace Duskflit.Backend.Tests;

/// <summary>The service as an operator starts it, with JSON logs: every line an object, tied to its request.</summary>
public sealed class JsonLogTests
{
    [Fact]
    public async Task Json_logs_are_one_object_a_line_with_the_request_id()
    {
        var dir = Directory.CreateTempSubdirectory("duskflit-jsonlog-").FullName;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system pick a free one, which is why the address has to be read back
        // from the log.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Duskflit.Backend.dll"), "--Urls", "http://127.0.0.1:0",
                     "--SqlitePath", Path.Combine(dir, "b.db"), "--LogFormat", "json", "--PasswordIterations", "600000" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var lines = new List<string>();
        try
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            string? address = null;
            while (address == null)
            {
                var read = p.StandardOutput.ReadLineAsync();
                // A line read has no time limit of its own, so it races a delay that shrinks
                // towards one shared deadline; a failure prints the lines seen so far.
                Assert.True(await Task.WhenAny(read, Task.Delay(deadline - DateTime.UtcNow)) == read, "no start line: " + string.Join("\n", lines));
                // A null line means standard output has closed, so standard error is read for the
                // reason.
                var line = await read ?? throw new Xunit.Sdk.XunitException("the service ended: " + await p.StandardError.ReadToEndAsync());
                lines.Add(line);
                var doc = JsonDocument.Parse(line).RootElement;
                if (doc.GetProperty("Message").GetString()!.Contains("listening"))
                    address = doc.GetProperty("State").GetProperty("Address").GetString();
            }
            using var http = new HttpClient { BaseAddress = new Uri(address!) };
            var req = new HttpRequestMessage(HttpMethod.Post, "/auth/login")
            {
                Content = new StringContent("""{"name":"Log Reader","password":"correct horse","app_id":"duskflit"}""", Encoding.UTF8, "application/json"),
            };
            req.Headers.Add("X-Request-Id", "json-log-1");
            var answer = await http.SendAsync(req);
            Assert.Equal("json-log-1", answer.Headers.GetValues("X-Request-Id").Single());
            // The login's own line, with the request's id among its scopes.
            while (!lines.Any(l => l.Contains("json-log-1") && l.Contains("logged in")))
            {
                var read = p.StandardOutput.ReadLineAsync();
                Assert.True(await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(30))) == read, "no login line: " + string.Join("\n", lines));
                lines.Add(await read ?? "");
            }
            foreach (var line in lines) Assert.Equal(JsonValueKind.Object, JsonDocument.Parse(line).RootElement.ValueKind);
            var login = JsonDocument.Parse(lines.First(l => l.Contains("logged in"))).RootElement;
            // The id may sit in any of the scopes, so one match is enough.
            Assert.Contains(login.GetProperty("Scopes").EnumerateArray(), s => s.TryGetProperty("RequestId", out var id) && id.GetString() == "json-log-1");
            Assert.DoesNotContain("correct horse", string.Join("\n", lines));
        }
        finally
        {
            // The process has to be gone before its folder is deleted, as it may hold the database
            // file open.
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
