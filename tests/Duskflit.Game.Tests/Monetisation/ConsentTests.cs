/*
 * Starts the menu with monetisation on and a prepared store, then checks whether the privacy
 * question shows and what an answer leaves behind. The GDPR key says whether the question was
 * answered, with 3 as the only value that counts, and GDPRConsent holds the answer itself. The ad
 * manager comes up only once an answer exists and then stays through scene changes, so the tests
 * count its copies as well as reading its static instance.
 */
using System.Linq;
using Duskflit.Engine;
using Duskflit.Game.Monetisation;
using Xunit;
using static Duskflit.Game.Tests.Monetisation.MonetisationKit;

namespace Duskflit.Game.Tests.Monetisation;

/// <summary>The privacy question before the menu: asked once, recorded, and the ad manager comes up with the answer.</summary>
public sealed class ConsentTests
{
    private static GameHarness Menu(IKeyValueStore store, bool resetAll = false)
    {
        var h = new GameHarness(startScene: 0, store: store, settings: Quick(resetAll: resetAll), monetised: true);
        h.AllowedErrors.Add("VORLA");
        h.Step();
        return h;
    }

    /// <summary>
    /// Counts inactive managers too, so a duplicate that was merely switched off is still caught.
    /// </summary>
    private static int AdManagers(GameHarness h) => h.Engine.Objects.Count(o => !o.IsDestroyed && o.GetComponent<AdManager>() != null);

    [Theory]
    [InlineData("missing", null)]
    [InlineData("zero", 0)]
    [InlineData("another value", 2)]
    public void WithoutTheAnswerThree_TheQuestionShows_AndNothingElseHappens(string row, int? gdpr)
    {
        var store = new MemoryStore();
        // A null row writes no key at all, which keeps a missing record apart from a stored zero.
        if (gdpr is int g) store.SetInt("GDPR", g);
        using var h = Menu(store);
        h.Seconds(1f);
        Assert.True(Shown(h, "GdprMenu"), row);
        Assert.Equal(0, AdManagers(h));
        Assert.Null(AdManager._instance);
        Assert.Equal(0, h.Scene);
        Assert.False(store.HasKey("GDPRConsent"));
    }

    [Theory]
    [InlineData("ConsentYesButton", 1)]
    [InlineData("ConsentNoButton", 0)]
    public void AnAnswer_IsRecorded_BringsUpOneAdManager_AndUncoversTheMenu(string button, int value)
    {
        var store = new MemoryStore();
        using var h = Menu(store);
        h.Click(button);
        // The default of -1 tells a recorded refusal, 0, from no record.
        Assert.Equal(value, store.GetInt("GDPRConsent", -1));
        Assert.Equal(GDPRConsent.Answered, store.GetInt("GDPR"));
        Assert.False(Shown(h, "GdprMenu"));
        Assert.Equal(0, h.Scene);
        h.Step(2);
        Assert.Equal(1, AdManagers(h));
        Assert.NotNull(AdManager._instance);
        // the menu under it takes presses again
        h.Click("PlayButton");
        h.RunUntil(() => h.Scene == 1, 10, "the cave flight");
        Assert.Equal(1, AdManagers(h));
    }

    [Fact]
    public void AlreadyAnswered_TheQuestionIsSkipped_AndEachMenuVisitsSpawnedCopyRemovesItself()
    {
        var store = new MemoryStore();
        store.SetInt("GDPR", 3);
        using var h = Menu(store);
        Assert.False(Shown(h, "GdprMenu"));
        h.Step(2);
        var first = AdManager._instance!;
        Assert.NotNull(first);
        h.Engine.LoadScene(1);
        h.Step(2);
        h.Engine.LoadScene(0);
        // The second menu visit spawns another manager, which needs these frames to remove itself
        // before the count.
        h.Step(2);
        Assert.Same(first, AdManager._instance);
        Assert.Equal(1, AdManagers(h));
        Assert.Equal(0, h.Scene);
    }

    [Fact]
    public void ResetAll_ErasesTheWholeRecord_SoTheQuestionComesBack()
    {
        var store = new MemoryStore();
        store.SetInt("GDPR", 3);
        store.SetInt("Highest Score", 80);
        using var h = Menu(store, resetAll: true);
        // The store already held the answer 3, so the question can only show if the erasing ran
        // before the check.
        Assert.True(Shown(h, "GdprMenu"));
        Assert.False(store.HasKey("Highest Score"));
        Assert.False(store.HasKey("GDPR"));
    }
}
