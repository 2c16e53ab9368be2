/*
 * Checks that SettingsFile.Parse takes the addresses it accepts and keeps the defaults for the
 * rest, with an error logged for broken or refused input, and that Load copes with a directory
 * that does not exist.
 */
using System;
using System.IO;
using Duskflit.Engine;
using Xunit;

namespace Duskflit.Game.Tests.Settings;

public sealed class SettingsFileTests
{
    [Theory]
    [InlineData("valid", "{\"storeUrl\":\"https://a.example/s\",\"privacyUrl\":\"http://b.example/p\"}", "https://a.example/s", "http://b.example/p", false)]
    [InlineData("not json", "{nope", null, null, true)]
    [InlineData("not an object", "[1,2]", null, null, true)]
    [InlineData("script address refused", "{\"storeUrl\":\"javascript:alert(1)\"}", null, null, true)]
    [InlineData("file address refused", "{\"privacyUrl\":\"file:///etc/passwd\"}", null, null, true)]
    [InlineData("unknown keys ignored", "{\"other\":1}", null, null, false)]
    public void Parse_KeepsGoodAddresses_AndFallsBackWithALogLine(string row, string json, string? store, string? privacy, bool logsError)
    {
        var log = new MemoryLog();
        // The sink list is static, so the finally block has to remove this log even when an
        // assertion fails.
        Log.AddSink(log);
        try
        {
            var defaults = new GameSettings();
            var s = SettingsFile.Parse(json, defaults);
            Assert.Equal(store ?? defaults.StoreUrl, s.StoreUrl);
            Assert.Equal(privacy ?? defaults.PrivacyUrl, s.PrivacyUrl);
            // Presence of an error must match in both directions: the unknown-key row also fails
            // if ignoring the key logs one.
            Assert.True(logsError == (log.Errors.Count > 0), row);
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Load_WithoutAFile_GivesTheDefaults()
    {
        var dir = Path.Combine(Path.GetTempPath(), "duskflit-cfg-" + Guid.NewGuid().ToString("N"));
        // Two separate instances are compared, so this relies on GameSettings having value
        // equality.
        Assert.Equal(new GameSettings(), SettingsFile.Load(dir));
    }
}
