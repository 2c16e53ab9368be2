/*
 * Feeds small JSON texts to SettingsFile.Parse and checks the monetisation settings that come out.
 * A well-formed value replaces the default, while a malformed one leaves the default in place and
 * puts an error in a MemoryLog attached for the length of the test.
 */
using Duskflit.Engine;
using Duskflit.Game.Monetisation;
using Xunit;

namespace Duskflit.Game.Tests.Monetisation;

public sealed class MonetisationSettingsTests
{
    /// <summary>
    /// The "no section" row shows the defaults: 3 packs, rate 0, no reset. The four rows below it
    /// expect those same values plus an error.
    /// </summary>
    [Theory]
    [InlineData("packs and rates", "{\"monetisation\":{\"packs\":[{\"amount\":3,\"price\":\"$1\"},{\"amount\":9,\"price\":\"$2\"}],\"adFailureRate\":0.5,\"resetAll\":true}}", 2, 0.5f, true, false)]
    [InlineData("no section", "{}", 3, 0f, false, false)]
    [InlineData("a pack without a price", "{\"monetisation\":{\"packs\":[{\"amount\":3}]}}", 3, 0f, false, true)]
    [InlineData("a rate above one", "{\"monetisation\":{\"adFailureRate\":2}}", 3, 0f, false, true)]
    [InlineData("an id of another form", "{\"monetisation\":{\"rewardVideoAdId\":\"x y/1\"}}", 3, 0f, false, true)]
    [InlineData("reset as text", "{\"monetisation\":{\"resetAll\":\"yes\"}}", 3, 0f, false, true)]
    public void TheSection_OverridesGoodValues_AndFallsBackWithALogLine(string row, string json, int packs, float failureRate, bool resetAll, bool logsError)
    {
        var log = new MemoryLog();
        Log.AddSink(log);
        // Log is static, so the sink must come out again even when an assertion fails.
        try
        {
            var s = SettingsFile.Parse(json, new GameSettings()).Monetisation;
            Assert.Equal(packs, s.Packs.Count);
            Assert.Equal(failureRate, s.AdFailureRate);
            Assert.Equal(resetAll, s.ResetAll);
            Assert.True(logsError == (log.Errors.Count > 0), row);
            Assert.True(MonetisationSettings.IsId(s.RewardVideoAdId, '/') && MonetisationSettings.IsId(s.AppId, '~'), row);
        }
        finally { Log.RemoveSink(log); }
    }
}
